using System.Text.Json;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Online;
using CrowdSleuth.Tests.Shared;

namespace CrowdSleuth.Game.Tests.Screens;

[Collection(OnlineCollection.Name)]
public sealed class RankPanelTests
{
    const string RowSecond = "\"rankInfo2\": \"List/Top/Second\", ";

    /// <summary>A leaderboard answer of <paramref name="count"/> rows, best first; the player's uid at <paramref name="mine"/> (0-based) if not -1.</summary>
    static string Answer(int count, int mine, string myUid)
    {
        var data = new List<string>();
        for (int i = 0; i < count; i++)
        {
            data.Add(i == mine ? myUid : $"P{i + 1}_FACE_LINEUP_d{i}");
            data.Add((20000 - i * 100).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return JsonSerializer.Serialize(new { code = 0, data });
    }

    static string Line(UIRankItem row) =>
        $"{row.rankText?.text ?? "·"} {row.nameText!.text} {row.scoreText!.text}";

    static UIRankListWidget Widget(UIRankPanel panel) => panel.gameObject.GetComponentInChildren<UIRankListWidget>()!;

    /// <summary>Opens the screen against a server answering <paramref name="reply"/> and runs until the answer is shown.</summary>
    static (LossScreenWorld World, ScriptedHttpServer Server, UIRankPanel Panel) OpenWith(Func<LossScreenWorld, ScriptedReply> reply, bool withoutRow2 = false, EnLanguage lang = EnLanguage.EN)
    {
        LossScreenWorld? world = null;
        var server = new ScriptedHttpServer(_ => reply(world!));
        world = new LossScreenWorld(leaderboard: server.BaseAddress);
        GameSetting.Current!.data.language = lang;
        if (withoutRow2)
        {
            NuvResManager res = NuvResManager.Inst!;
            string json = File.ReadAllText(Path.Combine(world.Host.Assets.RootDir, "templates", "UIRankPanel.json"));
            Assert.Contains(RowSecond, json);
            res.rawObjDict["UIRankPanel"] = Template.Parse("UIRankPanel", json.Replace(RowSecond, "", StringComparison.Ordinal));
        }

        UIRankPanel panel = world.Open<UIRankPanel>(UIEnum.UIRankPanel);
        return (world, server, panel);
    }

    public static TheoryData<string, int, int, bool, string, string, string> Layouts => new()
    {
        // case, rows answered, player's row (-1: absent), layout without the second top row,
        // top three as "rank name score|…", ranks of the rows made from the sample, own row
        { "two rows", 2, -1, false, "1 P1 20000|2 P2 19900|-- -- --", "", "-- Tester --" },
        { "ten rows", 10, -1, false, "1 P1 20000|2 P2 19900|3 P3 19800", "4 5 6 7 8 9 10", "-- Tester --" },
        { "no row 2", 5, -1, true, "1 P1 20000|·|3 P3 19800", "2 4 5", "-- Tester --" },
        { "own row at 57", 60, 56, false, "1 P1 20000|2 P2 19900|3 P3 19800", string.Join(" ", Enumerable.Range(4, 57)), "57 Tester 14400" },
        { "rank 100 or more", 101, 100, false, "1 P1 20000|2 P2 19900|3 P3 19800", string.Join(" ", Enumerable.Range(4, 96).Select(r => r.ToString()).Concat(new[] { "--", "--" })), "-- Tester 10000" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_answer_fills_the_top_three_the_sample_rows_and_the_own_row(string name, int count, int mine, bool withoutRow2, string top, string sampleRanks, string own)
    {
        var (world, server, panel) = OpenWith(w => ScriptedReply.Json(Answer(count, mine, w.Player.uid)), withoutRow2);
        using (world)
        using (server)
        {
            UIRankListWidget list = Widget(panel);
            Assert.True(world.Host.RunUntil(() => list.Delivered, 3000, LossScreenWorld.F), name + ": no answer shown");
            world.Host.RunUntilSettled(600, LossScreenWorld.F);
            world.Draw();

            Assert.Equal("/get_ranklist/99", Assert.Single(server.Requests, r => r.RawTarget.StartsWith("/get_ranklist/", StringComparison.Ordinal)).RawTarget);
            string[] tops = { "First", "Second", "Third" };
            Assert.Equal(top, string.Join("|", tops.Select(t => ReferenceEquals(list.rankInfo2, null) && t == "Second" ? "·" : Line(TopRow(list, t)))));
            Assert.Equal(sampleRanks, string.Join(" ", list.Rows.Select(r => r.rankText!.text)));
            Assert.All(list.content!.Children, c => Assert.NotNull(c.GetComponent<UIRankItem>()));
            Assert.Equal(list.Rows.Count, list.content!.Children.Count);
            Assert.False(list.itemSample!.gameObject.ActiveSelf);
            Assert.Equal(own, Line(list.myRankInfo!));
            Assert.True(list.myRankInfo!.gameObject.ActiveInHierarchy);
            Assert.False(list.loadingObj!.ActiveSelf);
            Assert.NotEmpty(world.Drawn("MyRank"));

            // Fewer than four players: the board says so instead of standing empty.
            Assert.Equal(list.Rows.Count == 0, list.emptyText!.gameObject.ActiveInHierarchy);
            Assert.Equal(list.Rows.Count == 0, world.Drawn("Empty").Count > 0);
            Assert.Equal(list.Rows.Count == 0 ? "No other players yet" : "", list.Rows.Count == 0 ? list.emptyText.text : "");

            // Every filled row shows an avatar of the table; the own row found in the list has that row's avatar.
            var avatars = AvatarConfigTable.Inst.dataList.Select(a => a.resName).ToHashSet();
            foreach (UIRankItem row in list.Rows.Concat(new[] { list.rankInfo1!, list.myRankInfo! }))
            {
                Assert.Contains(row.iconImage!.sprite!.Name, avatars);
            }

            if (mine >= 0 && mine < 99)
            {
                Assert.Equal(list.Rows[mine - 3].iconImage!.sprite!.Name, list.myRankInfo!.iconImage!.sprite!.Name);
            }

            // The title line of a filled row goes with its score.
            PlayerTitleConfigData title = PlayerTitleConfigTable.Inst.GetByScore(20000)!;
            Assert.Equal("Title: " + GameUtil.GetLanguageStr(title.nameId), list.rankInfo1!.titleText!.text);
            Assert.Equal(UIRankItem.TITLE_FONT_SIZE_EN, list.rankInfo1.titleText.fontSize);
            Assert.DoesNotContain(world.Errors, e => e.Contains("Avatar", StringComparison.Ordinal));
        }
    }

    static UIRankItem TopRow(UIRankListWidget list, string which) => which switch
    {
        "First" => list.rankInfo1!,
        "Second" => list.rankInfo2!,
        _ => list.rankInfo3!,
    };

    [Fact]
    public void Rows_from_the_sample_show_a_page_at_a_time_and_the_arrows_turn_pages()
    {
        var (world, server, panel) = OpenWith(w => ScriptedReply.Json(Answer(99, -1, w.Player.uid)));
        using (world)
        using (server)
        {
            UIRankListWidget list = Widget(panel);
            Assert.True(world.Host.RunUntil(() => list.Delivered, 3000, LossScreenWorld.F));
            world.Draw();
            Assert.Equal(16, list.PageCount);
            Assert.Equal("1 / 16", list.pageText!.text);
            Assert.Equal(new[] { "4", "5", "6", "7", "8", "9" }, list.Rows.Where(r => r.gameObject.ActiveSelf).Select(r => r.rankText!.text));
            Assert.False(list.prevButton!.interactable);

            world.TapWidget("Next");
            world.Draw();
            Assert.Equal(new[] { "10", "11", "12", "13", "14", "15" }, list.Rows.Where(r => r.gameObject.ActiveSelf).Select(r => r.rankText!.text));
            // The rows drawn are the page's, in rank order, inside the list area.
            Assert.Equal(new[] { "10", "11", "12", "13", "14", "15" }, world.Drawn("Rank").Where(d => d.Min.Y > 780 && d.Min.Y < 1680).Select(d => d.Text));

            for (int i = 0; i < 20; i++)
            {
                list.ShowPage(list.Page + 1);
            }

            Assert.Equal(new[] { "94", "95", "96", "97", "98", "99" }, list.Rows.Where(r => r.gameObject.ActiveSelf).Select(r => r.rankText!.text));
            Assert.False(list.nextButton!.interactable);
        }
    }

    public static TheoryData<string> Failures => new() { "refused", "status 500", "time-out", "not HTTP" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_leaderboard_that_fails_says_it_cannot_be_reached_and_retry_asks_again_and_back_still_closes(string failure)
    {
        bool answer = false;
        // The answer to the retry waits for the test, so the indicator can be seen before it lands.
        var release = new TaskCompletionSource();
        var (world, server, panel) = OpenWith(w => answer ? ScriptedReply.Json(Answer(5, -1, w.Player.uid), release.Task) : failure switch
        {
            "status 500" => ScriptedReply.WithStatus(500),
            "time-out" => ScriptedReply.Silent(),
            _ => ScriptedReply.Garbage("\u0001\u0002garbage, not a reply\r\n\r\n"),
        });
        using (world)
        using (server)
        {
            if (failure == "refused")
            {
                world.Global.appConfig.UseLeaderboardAt($"http://127.0.0.1:{ScriptedHttpServer.UnusedPort()}");
            }

            UIRankListWidget list = Widget(panel);
            Assert.True(world.Host.RunUntil(() => list.Failed, 3000, LossScreenWorld.F));
            world.Draw();

            Assert.Contains("请求排行榜列表", world.Errors);
            Assert.False(list.Delivered);
            Assert.False(list.loadingObj!.ActiveInHierarchy);
            Assert.Empty(world.Drawn("Loading"));
            Assert.Equal("The leaderboard cannot be reached", list.failedText!.text);
            Assert.Equal("Retry", list.retryText!.text);
            Assert.NotEmpty(world.Drawn("Message"));
            Assert.False(list.myRankInfo!.gameObject.ActiveSelf);
            Assert.Equal("-- -- --", Line(list.rankInfo1!));
            Assert.Empty(list.Rows);

            // Retry: the indicator again, and this time the answer comes.
            answer = true;
            world.Global.appConfig.UseLeaderboardAt(server.BaseAddress);
            world.TapWidget("Retry");
            Assert.False(list.Failed);
            Assert.True(list.loadingObj!.ActiveSelf);
            release.SetResult();
            Assert.True(world.Host.RunUntil(() => list.Delivered, 3000, LossScreenWorld.F));
            world.Draw();
            Assert.Empty(world.Drawn("Message"));
            Assert.Equal("1 P1 20000", Line(list.rankInfo1!));
            Assert.Equal(2, list.Rows.Count);

            world.TapWidget("R_Back_Button");
            Assert.False(world.UI.IsOpen(UIEnum.UIRankPanel));
            Assert.False(panel.IsAlive);
        }
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"code\":0,\"data\":[]}")]
    public void An_unreadable_or_empty_list_shows_the_own_row_with_placeholders(string body)
    {
        var (world, server, panel) = OpenWith(_ => ScriptedReply.Json(body), lang: EnLanguage.CH);
        using (world)
        using (server)
        {
            UIRankListWidget list = Widget(panel);
            Assert.True(world.Host.RunUntil(() => list.Delivered, 3000, LossScreenWorld.F));
            world.Draw();
            Assert.Equal("-- Tester --", Line(list.myRankInfo!));
            Assert.Equal("", list.myRankInfo!.titleText!.text);
            Assert.Equal(new[] { "-- -- --", "-- -- --", "-- -- --" }, new[] { list.rankInfo1!, list.rankInfo2!, list.rankInfo3! }.Select(Line));
            Assert.False(list.loadingObj!.ActiveSelf);
            Assert.Equal("排行榜", panel.GetComp<Text>("R_Title_Text")!.text);
            Assert.False(list.pager!.ActiveSelf);
            Assert.Equal(new[] { "R_Back_Button", "R_Title_Text" }, panel.FetchedNames.Order());
        }
    }

    [Fact]
    public void While_the_request_runs_the_screen_shows_the_loading_indicator_and_Esc_closes_it()
    {
        var release = new TaskCompletionSource();
        var (world, server, panel) = OpenWith(w => ScriptedReply.Json(Answer(3, -1, w.Player.uid), release.Task));
        using (world)
        using (server)
        {
            UIRankListWidget list = Widget(panel);
            world.Host.RunUntil(() => server.Requests.Count >= 1, 3000, LossScreenWorld.F);
            world.Draw();
            Assert.NotEmpty(world.Drawn("Loading"));
            Assert.Empty(world.Drawn("MyRank"));
            Assert.Equal(new[] { "--", "--", "--" }, new[] { list.rankInfo1!, list.rankInfo2!, list.rankInfo3! }.Select(r => r.scoreText!.text));
            Assert.False(list.rankInfo1!.iconImage!.gameObject.ActiveSelf);

            world.Host.Keys.QueuePress(GameKey.Escape);
            world.Host.Step(LossScreenWorld.F);
            world.Host.Step(LossScreenWorld.F);
            Assert.False(world.UI.IsOpen(UIEnum.UIRankPanel));
            Assert.True(world.Played("Audio1001"));

            // The late answer finds the widget gone and changes nothing.
            release.SetResult();
            world.Host.RunFor(0.5f, LossScreenWorld.F);
            Assert.DoesNotContain(world.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        }
    }
}
