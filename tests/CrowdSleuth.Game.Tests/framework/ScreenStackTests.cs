using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Tests.Framework;

/// <summary>A screen opened by id that notes its life on the stack in its host's log, and answers back as told.</summary>
public sealed class StackProbeScreen : UIBasePanel
{
    public BackAnswer answer { get; set; } = BackAnswer.Ignored;

    public bool refusesExit { get; set; }

    public const string Prefix = "Probe ";

    void Note(string what) => Log.Info(Prefix + "{0}.{1}", gameObject.Name, what);

    protected override void OnEnter() => Note("enter");

    protected override void OnSuspend() => Note("suspend");

    protected override void OnResume() => Note("resume");

    protected override bool OnExiting()
    {
        Note("exiting");
        return !refusesExit;
    }

    protected override void OnExit() => Note("exit");

    protected override void OnClosed()
    {
        base.OnClosed();
        Note("closed");
    }

    protected override BackAnswer OnBack(BackKey key)
    {
        Note("back:" + key);
        return answer;
    }
}

public sealed class ScreenStackTests : IDisposable
{
    /// <summary>A screen built in code, as the overlays are.</summary>
    sealed class Overlay(string name, List<string> log) : IStackScreen
    {
        public BackAnswer answer = BackAnswer.Taken;

        public bool IsAlive => true;

        public void OnEnter() => log.Add(name + ".enter");

        public void OnSuspend() => log.Add(name + ".suspend");

        public void OnResume() => log.Add(name + ".resume");

        public void OnExit() => log.Add(name + ".exit");

        public BackAnswer OnBack(BackKey key)
        {
            log.Add(name + ".back:" + key);
            return answer;
        }
    }

    readonly HeadlessHost host = new(new HostOptions { LogToConsole = false, LogToFile = false });
    readonly GameUIManager ui;

    public ScreenStackTests()
    {
        NuvResManager res = NuvResManager.CreateInstance<NuvResManager>();
        GameUIConfigs.Init();
        foreach (GameUIConfig row in GameUIConfigs.All)
        {
            res.rawObjDict[row.assetName] = Template.Parse(row.assetName, $$"""
                { "name": "{{row.uIEnum}}", "components": [ { "type": "Canvas" }, { "type": "StackProbeScreen" } ] }
                """);
        }

        ui = GameUIManager.Create(host);
    }

    public void Dispose() => host.Dispose();

    /// <summary>What the probe screens noted, in order.</summary>
    string[] Notes() => host.LogCapture.Lines.Where(l => l.Message.StartsWith(StackProbeScreen.Prefix, StringComparison.Ordinal))
        .Select(l => l.Message[StackProbeScreen.Prefix.Length..]).ToArray();

    StackProbeScreen Open(UIEnum id) => (StackProbeScreen)ui.OpenUI(id)!;

    [Theory]
    [InlineData("+A", "A.enter")]
    [InlineData("+A +B", "A.enter A.suspend B.enter")]
    [InlineData("+A +B -B", "A.enter A.suspend B.enter B.exit A.resume")]
    [InlineData("+A +B -A", "A.enter A.suspend B.enter A.exit")] // a covered screen leaves: nobody resumes
    [InlineData("+A +B +C -B -C", "A.enter A.suspend B.enter B.suspend C.enter B.exit C.exit A.resume")]
    [InlineData("+A +A -B", "A.enter")] // pushed again it keeps its place; one not on the stack cannot leave
    public void Screens_enter_suspend_resume_and_exit_in_stack_order(string steps, string expected)
    {
        var log = new List<string>();
        var stack = new ScreenStack();
        var screens = new Dictionary<char, Overlay>();
        foreach (string step in steps.Split(' '))
        {
            Overlay s = screens.TryGetValue(step[1], out Overlay? known) ? known : screens[step[1]] = new Overlay(step[1].ToString(), log);
            if (step[0] == '+')
            {
                stack.Push(s);
            }
            else
            {
                stack.Remove(s);
            }
        }

        Assert.Equal(expected.Split(' '), log);
    }

    [Fact]
    public void Screens_opened_by_id_live_on_their_layers_stack_and_leave_it_before_their_close_hook()
    {
        Open(UIEnum.UIMainPanel);
        Open(UIEnum.AudioSettingPanel);
        Open(UIEnum.UIMainPanel); // open already: its hooks run in place, the stack does not change
        var log = new List<string>();
        var overlay = new Overlay("Overlay", log);
        ui.PushScreen(overlay, UILayerEnum.System);
        Assert.Same(overlay, ui.TopScreen);

        ui.CloseScreen(overlay);
        ui.CloseUI(UIEnum.AudioSettingPanel);
        Assert.Equal(
            new[] { "UIMainPanel.enter", "UIMainPanel.suspend", "AudioSettingPanel.enter", "AudioSettingPanel.exit", "AudioSettingPanel.closed", "UIMainPanel.resume" },
            Notes());
        Assert.Equal(new[] { "Overlay.enter", "Overlay.exit" }, log); // the other layer's screens were not suspended
        Assert.Equal(new[] { (int)UIEnum.UIMainPanel }, ui.openedUIDict.Keys);
        Assert.Equal(new IStackScreen[] { ui.GetOpened(UIEnum.UIMainPanel)! }, ui.ScreensOn((int)UILayerEnum.Panel));
    }

    [Fact]
    public void A_screen_may_refuse_a_requested_exit_but_not_a_close()
    {
        StackProbeScreen main = Open(UIEnum.UIMainPanel);
        StackProbeScreen consent = Open(UIEnum.UIPrivacyPanel);
        consent.refusesExit = true;

        Assert.False(ui.RequestExit(consent));
        Assert.Same(consent, ui.TopScreen);
        Assert.True(ui.IsOpen(UIEnum.UIPrivacyPanel));

        consent.refusesExit = false;
        Assert.True(ui.RequestExit(consent));
        Assert.False(ui.IsOpen(UIEnum.UIPrivacyPanel));
        Assert.True(consent.gameObject.IsMarkedForDestroy);
        Assert.Same(main, ui.TopScreen);

        main.refusesExit = true;
        ui.CloseUI(UIEnum.UIMainPanel);
        Assert.Null(ui.TopScreen);
        Assert.Equal(
            new[]
            {
                "UIMainPanel.enter", "UIMainPanel.suspend", "UIPrivacyPanel.enter", "UIPrivacyPanel.exiting",
                "UIPrivacyPanel.exiting", "UIPrivacyPanel.exit", "UIPrivacyPanel.closed", "UIMainPanel.resume",
                "UIMainPanel.exit", "UIMainPanel.closed",
            },
            Notes());
    }

    [Theory]
    [InlineData(null, BackAnswer.Ignored, GameKey.Escape, "AudioSettingPanel.back:Back", false)]
    [InlineData(null, BackAnswer.Taken, GameKey.Escape, "AudioSettingPanel.back:Back", true)]
    [InlineData(null, BackAnswer.Taken, GameKey.Pause, "AudioSettingPanel.back:Pause", true)]
    [InlineData(BackAnswer.Taken, BackAnswer.Taken, GameKey.Escape, "Overlay.back:Back", true)]
    [InlineData(BackAnswer.Ignored, BackAnswer.Taken, GameKey.Escape, "Overlay.back:Back", false)]
    [InlineData(BackAnswer.PassDown, BackAnswer.Ignored, GameKey.Pause, "Overlay.back:Pause AudioSettingPanel.back:Pause", false)]
    [InlineData(BackAnswer.PassDown, BackAnswer.Taken, GameKey.Escape, "Overlay.back:Back AudioSettingPanel.back:Back", true)]
    public void A_key_asks_the_top_screen_only_and_is_taken_when_that_screen_acted(
        BackAnswer? overlayAnswer, BackAnswer topAnswer, GameKey key, string asked, bool taken)
    {
        Open(UIEnum.UIMainPanel).answer = BackAnswer.Taken; // beneath the top one: never asked
        Open(UIEnum.AudioSettingPanel).answer = topAnswer;
        var log = new List<string>();
        if (overlayAnswer is BackAnswer a)
        {
            ui.PushScreen(new Overlay("Overlay", log) { answer = a }, UILayerEnum.System);
        }

        host.Keys.QueuePress(key);
        host.Step();

        Assert.Equal(asked.Split(' '), log.Concat(Notes()).Where(n => n.Contains(".back:", StringComparison.Ordinal)));
        Assert.Equal(!taken, host.Keys.WasPressed(key));
    }
}
