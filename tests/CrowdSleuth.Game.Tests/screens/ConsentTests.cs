using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Screens;

namespace CrowdSleuth.Game.Tests.Screens;

public sealed class ConsentTests
{
    /// <summary>One consent flow: the steps taken, and what stands at the end.</summary>
    public sealed record Flow(string Name, bool HoldLoading, string[] Steps, bool MainOpen, bool Stored, bool Quit, bool Privacy = true)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Flow> Flows => new()
    {
        new Flow("agree before loading ends", HoldLoading: true, new[] { "agree", "check:start only", "end loading" }, MainOpen: true, Stored: true, Quit: false),
        new Flow("agree after loading ends", HoldLoading: false, new[] { "loaded", "check:start and consent", "agree" }, MainOpen: true, Stored: true, Quit: false),
        new Flow("decline then back", HoldLoading: false, new[] { "loaded", "decline", "esc", "back", "agree" }, MainOpen: true, Stored: true, Quit: false),
        new Flow("decline then quit", HoldLoading: false, new[] { "loaded", "decline", "quit" }, MainOpen: false, Stored: false, Quit: true),
        new Flow("Privacy false", HoldLoading: false, new[] { "loaded", "check:no consent" }, MainOpen: true, Stored: false, Quit: false, Privacy: false),
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void Consent_flows(Flow flow)
    {
        using var w = new MenuWorld(agreed: false, holdLoading: flow.HoldLoading, prepare: g => g.appConfig.Privacy = flow.Privacy);
        if (flow.Privacy)
        {
            // The start screen at step 7 and the consent screen above it at step 9.
            Assert.Equal(1, w.Ui.GetOpened(UIEnum.UIInitPanel)!.gameObject.GetComponent<Canvas>()!.sortingOrder);
            Assert.Equal(2, w.Ui.GetOpened(UIEnum.UIPrivacyPanel)!.gameObject.GetComponent<Canvas>()!.sortingOrder);
        }

        foreach (string step in flow.Steps)
        {
            switch (step)
            {
                case "loaded":
                    Assert.True(w.RunUntil(() => w.Global.loadingEnd));
                    w.Settle();
                    break;
                case "end loading":
                    w.Host.RunFor(1f);
                    Assert.False(w.IsOpen<UIMainPanel>());
                    w.ReleaseLoading();
                    Assert.True(w.RunUntil(() => w.Global.loadingEnd));
                    w.Settle();
                    break;
                case "agree":
                    w.Press("R_AgreeOk_Button");
                    break;
                case "decline":
                    w.Press("R_AgreeDis_Button");
                    var consent = w.Screen<UIPrivacyPanel>();
                    Assert.False(consent.GetComp("R_Agree")!.ActiveSelf);
                    Assert.True(consent.GetComp("R_Disagree")!.ActiveSelf);
                    Assert.Equal("Just so you know", consent.GetComp<Text>("R_DisTitle_Text")!.text);
                    Assert.Empty(w.Drawn("R_AgreeOk_Button"));
                    break;
                case "back":
                    w.Press("R_DisagreeView_Button");
                    Assert.True(w.Screen<UIPrivacyPanel>().GetComp("R_Agree")!.ActiveSelf);
                    Assert.False(w.Screen<UIPrivacyPanel>().GetComp("R_Disagree")!.ActiveSelf);
                    break;
                case "quit":
                    w.Press("R_DisagreeDis_Button");
                    break;
                case "esc":
                    // Esc never skips consent.
                    w.PressKey(GameKey.Escape);
                    Assert.True(w.IsOpen<UIPrivacyPanel>());
                    Assert.False(w.IsOpen<UIMainPanel>());
                    break;
                case "check:start only":
                    Assert.Equal(new[] { (int)UIEnum.UIInitPanel }, w.Ui.openedUIDict.Keys);
                    break;
                case "check:start and consent":
                    Assert.Equal(new[] { (int)UIEnum.UIInitPanel, (int)UIEnum.UIPrivacyPanel }, w.Ui.openedUIDict.Keys.Order());
                    break;
                case "check:no consent":
                    Assert.False(w.IsOpen<UIPrivacyPanel>());
                    break;
                default:
                    throw new ArgumentException(step);
            }
        }

        Assert.Equal(flow.MainOpen, w.IsOpen<UIMainPanel>());
        Assert.Equal(!flow.MainOpen, w.IsOpen<UIInitPanel>());
        Assert.Equal(flow.Stored, w.Host.Prefs.HasKey(AppConfig.PRIVACY_AGREE_KEY));
        Assert.Equal(flow.Quit, w.Host.QuitRequested);
        Assert.False(w.Global.appConfig.ShowPrivacy() && w.IsOpen<UIMainPanel>());
        // The privacy screens' buttons play no sound.
        Assert.DoesNotContain("Audio1001", w.Played);
        Assert.DoesNotContain("Audio1016", w.Played);
    }

    static void SetWritable(string file, bool writable)
    {
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(file, writable ? FileAttributes.Normal : FileAttributes.ReadOnly);
        }
        else
        {
            File.SetUnixFileMode(file, writable ? UnixFileMode.UserRead | UnixFileMode.UserWrite : UnixFileMode.UserRead);
        }
    }

    [Fact]
    public void Consent_given_with_a_store_that_cannot_be_written_holds_for_the_run_and_the_player_is_told_progress_is_not_saved()
    {
        // A player who quit on the consent screen earlier: the file has a nickname and no consent, and is read-only.
        string dir = Path.Combine(Path.GetTempPath(), "cs-consent-ro-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (var earlier = new SqliteKeyValueStore(Path.Combine(dir, PrefsStore.FileName)))
            {
                earlier.SetString(PlayerData.NICKNAME_KEY, "Tester");
            }

            SetWritable(Path.Combine(dir, PrefsStore.FileName), false);
            using var w = new MenuWorld(agreed: false, dataDir: dir);
            Assert.True(w.RunUntil(() => w.Global.loadingEnd));
            w.Settle();
            Assert.True(w.IsOpen<UIPrivacyPanel>());

            w.Press("R_AgreeOk_Button");
            w.Settle();
            Assert.True(w.IsOpen<UIMainPanel>());
            Assert.False(w.IsOpen<UIInitPanel>());
            Assert.False(w.Global.appConfig.ShowPrivacy());
            Assert.False(w.Host.Prefs.HasKey(AppConfig.PRIVACY_AGREE_KEY));
            Assert.Contains(w.Errors, e => e.Contains("read-only", StringComparison.Ordinal));
            var notices = new List<PlayerNotice>();
            w.Host.Scene.FindComponents(notices);
            Assert.Contains("not being saved", Assert.Single(notices).Current?.Replace("\n", " ") ?? "", StringComparison.Ordinal);
        }
        finally
        {
            SetWritable(Path.Combine(dir, PrefsStore.FileName), true);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void With_Privacy_false_the_viewing_screen_still_opens_from_the_main_screen()
    {
        using var w = new MenuWorld(agreed: false, prepare: g => g.appConfig.Privacy = false);
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Press("R_Privacy_Button");
        Assert.True(w.IsOpen<PrivacyViewPanel>());
        Assert.False(w.IsOpen<UIPrivacyPanel>());
    }

    [Fact]
    public void In_English_the_consent_texts_and_the_terms_are_English_with_their_links()
    {
        using var w = new MenuWorld(agreed: false);
        var consent = w.Screen<UIPrivacyPanel>();
        Assert.Equal("User Agreement and Privacy Policy", consent.GetComp<Text>("R_AgreeTitle_Text")!.text);
        Assert.Equal("Agree", consent.GetComp<Text>("R_AgreeOk_Text")!.text);
        RichText terms = consent.GetComp<RichText>("R_AgreeContent_RichText")!;
        Assert.StartsWith("Welcome to CrowdSleuth!", terms.text, StringComparison.Ordinal);
        Assert.Contains("<link=UserPact>", terms.text, StringComparison.Ordinal);
        Assert.Contains("<link=PrivacyPack>", terms.text, StringComparison.Ordinal);
        Assert.Equal("Latin", terms.font);
    }

    [Theory]
    [InlineData(UIPrivacyPanel.KEY_USERPACT, "https://crowdsleuth.example.org/legal/user-agreement")]
    [InlineData(UIPrivacyPanel.KEY_PRIVACYPACT, "https://crowdsleuth.example.org/legal/privacy-policy")]
    public void A_link_of_the_terms_opens_its_page_in_the_browser(string link, string url)
    {
        using var w = new MenuWorld(agreed: false);
        w.Settle();
        RichText terms = w.Screen<UIPrivacyPanel>().GetComp<RichText>("R_AgreeContent_RichText")!;
        PlacedRun run = terms.Placed.First(r => r.Link == link && r.Text.Trim().Length > 0);
        var at = new Vector2(run.X + run.Width / 2, run.Y + run.Height / 2) * UiSystem.ScaleOf(terms.gameObject);
        w.Host.Tap(at);
        w.Settle();

        Assert.Equal(new[] { url }, w.OpenedUrls);
        Assert.Contains("Click: " + link, w.Host.LogCapture.Messages);
        Assert.True(w.IsOpen<UIPrivacyPanel>());
    }

    [Fact]
    public void The_viewing_screen_opens_both_pages_and_closes_without_a_sound()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Press("R_Privacy_Button");
        Assert.True(w.RunUntil(() => w.Played.Contains("Audio1001") && w.Played.Contains("Audio1002")));
        int clicks = w.Played.Count;
        w.Press("R_UserPact_Button");
        w.Press("R_PrivacyPact_Button");
        Assert.Equal(new[] { DevAppConfig.USER_AGREEMENT, DevAppConfig.PRIVACY_POLICY }, w.OpenedUrls);
        w.Press("R_Cloth_Button");
        Assert.False(w.IsOpen<PrivacyViewPanel>());
        w.Settle(60);
        Assert.Equal(clicks, w.Played.Count);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/terms")]
    [InlineData("/legal/terms.html")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData("xdg-open; rm -rf ~")]
    public void A_page_address_that_is_not_http_or_https_is_refused_and_logged(string address)
    {
        using var w = new MenuWorld(agreed: false, prepare: g => g.appConfig.URL_USER_AGREEMENT = address);
        UIPrivacyPanel.OpenUserPactUrl();
        Assert.Empty(w.OpenedUrls);
        Assert.Contains($"Refused to open \"{address}\": only http and https addresses are opened in the browser", w.Errors);
    }

    [Theory]
    [InlineData("http://127.0.0.1:3001/terms", "http://127.0.0.1:3001/terms")]
    [InlineData("HTTPS://Example.org/a b", "https://example.org/a%20b")]
    public void An_http_or_https_address_is_opened_as_one_normalised_address(string address, string opened)
    {
        using var w = new MenuWorld(agreed: false, prepare: g => g.appConfig.URL_PRIVACY_POLICY = address);
        UIPrivacyPanel.OpenPrivacyPactUrl();
        Assert.Equal(new[] { opened }, w.OpenedUrls);
    }

    [Fact]
    public void An_unknown_link_name_is_only_logged()
    {
        using var w = new MenuWorld(agreed: false);
        UIPrivacyPanel.OnClickText("Elsewhere");
        Assert.Contains("Click: Elsewhere", w.Host.LogCapture.Messages);
        Assert.Empty(w.OpenedUrls);
    }
}
