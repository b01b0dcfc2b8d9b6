using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Round;

namespace CrowdSleuth.Game.Tests.Screens;

public sealed class LossScreensTests
{
    const float F = LossScreenWorld.F;

    static Vector2 CentreOf(NuvUIBase screen, string widget) => screen.GetComp<RectTransform>(widget)!.Rect.Center;

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }

    static GameController StartPlain(LossScreenWorld world)
    {
        world.Player.level = FlowWorld.PlainLevel();
        LevelController.Inst.StartGame();
        GameController round = GameController.Inst!;
        Assert.True(world.Host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 2000, F), "play did not start");
        return round;
    }

    static GamePlayObj PickWrong(GameController round)
    {
        PlayController play = round.playController!;
        GamePlayObj wrong = play.gamePlayObjList.First(o => o.objId != play.winObjId);
        play.OnHitObj(wrong);
        return wrong;
    }

    public static TheoryData<int, int, float, float, float, float, float, float, float> Projections => new()
    {
        // game area (px), camera position and half height, figure's world position → its layout point
        { 1080, 1920, 0f, 0f, 9.6f, 2f, -3f, 740f, 1260f },
        // half the pixels, same layout: the canvas is 1080 units wide whatever the window
        { 540, 960, 0f, 0f, 9.6f, 2f, -3f, 740f, 1260f },
        { 720, 1280, 1f, 2f, 8f, -1.5f, 4f, 240f, 720f },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void The_markers_stand_over_their_figures_as_the_camera_shows_them_in_the_game_area(int w, int h, float camX, float camY, float camSize, float x, float y, float lx, float ly)
    {
        using var world = new LossScreenWorld();
        world.Host.SetScreen(w, h);
        Camera cam = world.Host.MainCamera!;
        cam.gameObject.Position = new Vector3(camX, camY, -10f);
        cam.orthographicSize = camSize;
        // The wrong pick stands 300 units lower on the field than the wanted face.
        var picked = new Vector3(x + 1f, y - 300f / (h / (2f * camSize)) / (1080f / w), 0f);

        var panel = world.Open<UIWrongEmojiPanel>(UIEnum.UIWrongEmojiPanel, new UIWrongEmojiPanelData(picked, new Vector3(x, y, 0f)));
        world.Draw();

        Assert.True(panel.ShowsMarkers);
        // The correct marker's centre is 140 units above the wanted face, its ring on the face.
        AssertNear(new Vector2(lx, ly - UIWrongEmojiPanel.CORRECT_MARKER_RISE), CentreOf(panel, "R_Correct_Rect"));
        AssertNear(new Vector2(lx, ly), Assert.Single(world.Drawn("Ring")).Center);
        // The wrong banner keeps its horizontal place (centred) and stands 120 units above the picked figure.
        AssertNear(new Vector2(540f, ly + 300f - UIWrongEmojiPanel.WRONG_MARKER_RISE), CentreOf(panel, "R_Wrong_Rect"));
        Assert.NotEmpty(world.Drawn("R_Content_Text"));

        // A window resized while the screen is up keeps the markers on the figures.
        world.Host.SetScreen(w * 2, h * 2);
        world.Draw();
        AssertNear(new Vector2(lx, ly), Assert.Single(world.Drawn("Ring")).Center);
    }

    [Theory]
    // how far below the wanted face the pick stands (layout units) → the banner's centre relative to the face
    [InlineData(300f, 180f)] // apart: above its figure, as designed
    [InlineData(60f, 180f)] // above would cover the label: below its figure
    [InlineData(-60f, -310f)] // both would: beyond the label, on the pick's side
    [InlineData(-400f, -520f)] // apart the other way: above its figure
    public void The_wrong_banner_never_covers_the_correct_marker(float pickLower, float bannerAt)
    {
        using var world = new LossScreenWorld();
        world.Host.SetScreen(1080, 1920);
        Camera cam = world.Host.MainCamera!;
        cam.gameObject.Position = new Vector3(0f, 0f, -10f);
        cam.orthographicSize = 9.6f; // 100 layout units a world unit
        var wanted = new Vector3(2f, -3f, 0f); // layout (740, 1260)
        var picked = new Vector3(1f, -3f - pickLower / 100f, 0f);

        var panel = world.Open<UIWrongEmojiPanel>(UIEnum.UIWrongEmojiPanel, new UIWrongEmojiPanelData(picked, wanted));
        world.Draw();

        AssertNear(new Vector2(540f, 1260f + bannerAt), CentreOf(panel, "R_Wrong_Rect"));
        UiRect banner = UiSystem.RectOf(panel.GetComp("R_Wrong_Rect")!);
        foreach (string part in new[] { "Bubble", "Ring" })
        {
            // The ring breathes by 6 %: it may graze the banner's edge by that much.
            DrawItem drawn = Assert.Single(world.Drawn(part));
            const float Breath = 8f;
            Assert.True(banner.Bottom <= drawn.Min.Y + Breath || banner.Y >= drawn.Max.Y - Breath, $"the banner {banner} covers the {part} ({drawn.Min}..{drawn.Max})");
        }
    }

    [Fact]
    public void A_pick_far_to_the_left_still_shows_the_markers_and_the_game_over_screen_follows_after_four_seconds()
    {
        using var world = new LossScreenWorld();
        GameSetting.Current!.data.language = EnLanguage.CH;
        double opened = world.Host.Time.TimeExact;
        var panel = world.Open<UIWrongEmojiPanel>(UIEnum.UIWrongEmojiPanel, new UIWrongEmojiPanelData(new Vector3(-9999f, 0f, 0f), Vector3.Zero));
        Assert.True(world.Played("Audio1007"));
        Assert.Contains("广告未准备好，尝试加载广告", world.Host.LogCapture.Messages);
        Assert.Equal("抓错人了！", panel.GetComp<Text>("R_Content_Text")!.text);
        Assert.Equal("通缉犯在这里！", panel.GetComp<Text>("R_Correct_Text")!.text);

        world.Host.RunFor((float)(opened + UIWrongEmojiPanel.END_PANEL_DELAY - 0.1 - world.Host.Time.TimeExact), F);
        Assert.True(panel.ShowsMarkers);
        Assert.True(panel.GetComp("R_Wrong_Rect")!.ActiveSelf);
        Assert.True(panel.GetComp("R_Correct_Rect")!.ActiveSelf);
        Assert.False(world.UI.IsOpen(UIEnum.UIWrongEndPanel));

        world.Host.RunFor(0.15f, F);
        Assert.False(world.UI.IsOpen(UIEnum.UIWrongEmojiPanel));
        Assert.True(world.UI.IsOpen(UIEnum.UIWrongEndPanel));
        Assert.Equal(new[] { "R_Content_Text", "R_Correct_Rect", "R_Correct_Text", "R_Wrong_Rect" }, panel.FetchedNames.Order());
    }

    [Theory]
    [InlineData(EnLanguage.EN, "Time's up!")]
    [InlineData(EnLanguage.CH, "时间到！")]
    public void A_timed_out_round_says_so_and_rings_the_wanted_face_where_it_stands_until_game_over(EnLanguage language, string banner)
    {
        using var world = new LossScreenWorld();
        GameSetting.Current!.data.language = language;
        GameController round = StartPlain(world);
        while (round.gameStage == EnGameStage.Gaming)
        {
            world.Host.Step(F);
        }

        double ended = world.Host.Time.TimeExact;
        Assert.True(round.gameTicker >= round.playData!.levelConfigData.levelTime);
        var panel = Assert.IsType<UIWrongEmojiPanel>(world.UI.GetOpened(UIEnum.UIWrongEmojiPanel));
        Assert.True(panel.TimedOut);
        Assert.True(world.Played("Audio1007"));
        Assert.Equal(banner, panel.GetComp<Text>("R_Content_Text")!.text);
        GamePlayObj wanted = FlowWorld.Wanted(round.playController!);
        Vector3 stood = wanted.gameObject.Position;
        Assert.Equal(stood, panel.panelData!.correctPos);

        // Just before the wrong-pick screen's time is up the crowd still stands where the round ended, under its ring.
        world.Host.RunFor((float)(ended + UIWrongEmojiPanel.END_PANEL_DELAY - 0.5 - world.Host.Time.TimeExact), F);
        world.Draw();
        Assert.True(world.Host.Time.TimeExact < ended + UIWrongEmojiPanel.END_PANEL_DELAY);
        Assert.Equal(stood, wanted.gameObject.Position);
        Assert.All(round.playController!.gamePlayObjList, o => Assert.False(o.GetComponent<GamePlayFlock>()!.started));
        DrawItem ring = Assert.Single(world.Drawn("Ring"));
        Vector2 onScreen = world.Host.MainCamera!.WorldToScreenPoint(stood) / (world.Host.Screen.Width / UiSystem.ReferenceWidth);
        AssertNear(onScreen, ring.Center);
        DrawItem bannerDrawn = world.Drawn("R_Wrong_Rect").OrderByDescending(i => (i.Max.X - i.Min.X) * (i.Max.Y - i.Min.Y)).First();
        Assert.True(bannerDrawn.Max.Y <= ring.Min.Y || bannerDrawn.Min.Y >= ring.Max.Y, $"the banner {bannerDrawn.Min}..{bannerDrawn.Max} covers the ring {ring.Min}..{ring.Max}");
        Assert.False(world.UI.IsOpen(UIEnum.UIWrongEndPanel));

        world.Host.RunFor(0.6f, F);
        Assert.False(world.UI.IsOpen(UIEnum.UIWrongEmojiPanel));
        Assert.True(world.UI.IsOpen(UIEnum.UIWrongEndPanel));
    }

    [Fact]
    public void With_neither_a_pick_nor_a_wanted_face_to_show_the_game_over_screen_opens_at_once()
    {
        using var world = new LossScreenWorld();
        var none = new UIWrongEmojiPanelData(UIWrongEmojiPanelData.NoPosition, UIWrongEmojiPanelData.NoPosition);
        var panel = world.Open<UIWrongEmojiPanel>(UIEnum.UIWrongEmojiPanel, none);

        Assert.False(panel.ShowsMarkers);
        Assert.False(world.UI.IsOpen(UIEnum.UIWrongEmojiPanel));
        Assert.True(world.UI.IsOpen(UIEnum.UIWrongEndPanel));
    }

    [Fact]
    public void A_wrong_pick_in_a_round_rings_the_wanted_face_where_the_camera_shows_it()
    {
        using var world = new LossScreenWorld();
        GameController round = StartPlain(world);
        world.Host.RunFor(1f, F);
        PickWrong(round);
        Vector3 stood = FlowWorld.Wanted(round.playController!).gameObject.Position;
        world.Draw();

        var panel = Assert.IsType<UIWrongEmojiPanel>(world.UI.GetOpened(UIEnum.UIWrongEmojiPanel));
        // Where the wanted face stood when the round ended (it hops about gloating since, the more frames the longer
        // the loads of a busy machine take to land).
        Vector3 wanted = panel.panelData!.correctPos;
        Assert.True(Vector3.Distance(stood, wanted) < 0.2f);
        Vector2 onScreen = world.Host.MainCamera!.WorldToScreenPoint(wanted) / (world.Host.Screen.Width / UiSystem.ReferenceWidth);
        AssertNear(onScreen, Assert.Single(world.Drawn("Ring")).Center);
    }

    static void ToGameOver(LossScreenWorld world, GameController round)
    {
        world.Host.RunFor(0.5f, F);
        PickWrong(round);
        world.Host.RunFor(UIWrongEmojiPanel.END_PANEL_DELAY + 0.1f, F);
        Assert.True(world.UI.IsOpen(UIEnum.UIWrongEndPanel));
        world.Draw();
    }

    static Vector2 ScreenPointOf(SceneObject node) => UiSystem.LayoutToScreen(node, node.GetComponent<RectTransform>()!.Rect.Center);

    [Fact]
    public void Relive_plays_the_video_first_and_after_any_close_replays_the_same_level_with_the_run_score_kept()
    {
        using var world = new LossScreenWorld();
        GameSetting.Current!.data.language = EnLanguage.EN;
        GameController lost = StartPlain(world);
        int level = world.Player.level;
        world.Player.totalScore = 420;
        ToGameOver(world, lost);
        var end = Assert.IsType<UIWrongEndPanel>(world.UI.GetOpened(UIEnum.UIWrongEndPanel));
        Assert.Equal("Watch a video to retry", end.GetComp<Text>("R_Replay_Text")!.text);
        Assert.Equal("Start over", end.GetComp<Text>("R_Restart_Text")!.text);
        Assert.Equal("Leaderboard", end.GetComp<Text>("R_Rank_Text")!.text);
        Assert.NotEmpty(world.Drawn("R_VideoIcon"));
        Assert.True(world.Global.adAgent.IsADReady());

        // First press: the video plays and nothing is relived yet.
        world.TapWidget("R_Replay_Button");
        world.Host.Step(F);
        RewardedVideoOverlay overlay = Assert.IsType<RewardedVideoOverlay>(RewardedVideoOverlay.Current);
        Assert.Same(lost, GameController.Inst);

        // Closed after a moment, not watched to the end: the relive is granted all the same.
        world.Host.RunFor(1f, F);
        world.Host.Tap(ScreenPointOf(overlay.gameObject.Find(RewardedVideoOverlay.CLOSE_NAME)!));
        world.Host.Step(F);
        world.Draw();
        Assert.Null(RewardedVideoOverlay.Current);
        Assert.True(end.watchADEnd);
        Assert.Equal("Retry", end.GetComp<Text>("R_Replay_Text")!.text);
        // The label now reads as "Start over" does: the same size, centred on its button the same way.
        Text relive = end.GetComp<Text>("R_Replay_Text")!;
        Assert.Equal(end.GetComp<Text>("R_Restart_Text")!.fontSize, relive.fontSize);
        Vector2 Centre(string widget)
        {
            List<DrawItem> items = world.Drawn(widget).Where(i => i.Source == widget).ToList();
            Assert.NotEmpty(items);
            return new Vector2((items.Min(i => i.Min.X) + items.Max(i => i.Max.X)) / 2, (items.Min(i => i.Min.Y) + items.Max(i => i.Max.Y)) / 2);
        }

        Vector2 reliveInButton = Centre("R_Replay_Text") - Centre("R_Replay_Button");
        Vector2 restartInButton = Centre("R_Restart_Text") - Centre("R_Restart_Button");
        Assert.InRange(reliveInButton.X, -3f, 3f);
        Assert.InRange(reliveInButton.Y - restartInButton.Y, -3f, 3f);
        Assert.Empty(world.Drawn("R_VideoIcon"));
        Assert.Same(lost, GameController.Inst);

        world.TapWidget("R_Replay_Button");
        Assert.False(world.UI.IsOpen(UIEnum.UIWrongEndPanel));
        GameController relived = Assert.IsType<GameController>(GameController.Inst);
        Assert.NotSame(lost, relived);
        Assert.Equal(level, relived.playData!.level);
        Assert.Equal(420, world.Player.totalScore);
        Assert.Equal(2, world.Host.Sound.Plays.Count(p => p.ClipName == "Audio1016"));
    }

    [Fact]
    public void Without_a_closed_video_every_relive_press_asks_for_the_video_again_and_restart_starts_a_new_run()
    {
        using var world = new LossScreenWorld();
        GameController lost = StartPlain(world);
        world.Player.totalScore = 300;
        ToGameOver(world, lost);

        world.TapWidget("R_Replay_Button");
        world.Host.Step(F);
        Assert.NotNull(RewardedVideoOverlay.Current);
        world.Host.Keys.QueuePress(GameKey.Escape);
        world.Host.Step(F);
        world.Host.Step(F);
        Assert.Null(RewardedVideoOverlay.Current);
        var end = Assert.IsType<UIWrongEndPanel>(world.UI.GetOpened(UIEnum.UIWrongEndPanel));
        Assert.True(end.watchADEnd);

        world.TapWidget("R_Restart_Button");
        Assert.False(world.UI.IsOpen(UIEnum.UIWrongEndPanel));
        GameController fresh = Assert.IsType<GameController>(GameController.Inst);
        Assert.NotSame(lost, fresh);
        Assert.Equal(1, fresh.playData!.level);
        Assert.Equal(0, world.Player.totalScore);
    }

    [Fact]
    public void A_relive_press_with_no_video_to_show_plays_none_and_relives_nothing()
    {
        using var world = new LossScreenWorld();
        var end = world.Open<UIWrongEndPanel>(UIEnum.UIWrongEndPanel);
        world.Draw();
        world.TapWidget("R_Replay_Button");
        world.Host.RunFor(0.5f, F);
        world.TapWidget("R_Replay_Button");
        world.Host.RunFor(0.5f, F);

        Assert.False(end.watchADEnd);
        Assert.True(world.UI.IsOpen(UIEnum.UIWrongEndPanel));
        Assert.Null(GameController.Inst);
        Assert.Equal(2, world.Host.LogCapture.Messages.Count(m => m == "播放广告"));
    }

    public static TheoryData<bool> NoVideoCauses => new() { true, false };

    [Theory]
    [MemberData(nameof(NoVideoCauses))]
    public void With_no_video_to_show_the_relive_says_so_in_both_languages_asks_again_and_start_over_still_works(bool loadsFail)
    {
        using var world = new LossScreenWorld();
        GameSetting.Current!.data.language = EnLanguage.EN;
        var agent = Assert.IsType<ADAgentForSigmob>(world.Global.adAgent);
        if (loadsFail)
        {
            agent.sdk.FailLoads = true;
        }
        else
        {
            agent.sdk.Presenter = _ => false;
        }

        GameController lost = StartPlain(world);
        world.Player.totalScore = 250;
        ToGameOver(world, lost);
        world.Host.RunFor(agent.sdk.LoadDelay + 0.2f, F);
        var end = Assert.IsType<UIWrongEndPanel>(world.UI.GetOpened(UIEnum.UIWrongEndPanel));
        Text message = end.GetComp<Text>("R_NoVideo_Text")!;
        Assert.Equal("", message.text);
        int ReadyAsks() => world.Host.LogCapture.Messages.Count(m => m is "广告未准备好，尝试加载广告" or "广告已准备好，等待播放");
        int asks = ReadyAsks();

        world.TapWidget("R_Replay_Button");
        world.Host.RunFor(0.2f, F);
        world.Draw();

        Assert.Equal("No video right now. Try again soon, or start over.", message.text);
        Assert.NotEmpty(world.Drawn("R_NoVideo_Text"));
        Assert.True(end.noVideoShown);
        Assert.Equal(asks + 1, ReadyAsks());
        Assert.Null(RewardedVideoOverlay.Current);
        Assert.False(end.watchADEnd);
        Assert.Same(lost, GameController.Inst);
        Assert.NotEmpty(world.Drawn("R_VideoIcon"));
        GameSetting.Current.data.language = EnLanguage.CH;
        world.UI.RefreshUI();
        Assert.Equal("现在没有可播放的视频，请稍后再试，或重新开始。", message.text);
        GameSetting.Current.data.language = EnLanguage.EN;
        world.UI.RefreshUI();

        // Once a video can be had again, a press plays it and the message goes. After failed loads the loaded ad
        // comes from the load this press asks for again.
        agent.sdk.FailLoads = false;
        agent.sdk.Presenter = RewardedVideoOverlay.Show;
        world.TapWidget("R_Replay_Button");
        world.Host.Step(F);
        if (loadsFail)
        {
            Assert.Null(RewardedVideoOverlay.Current);
            world.Host.RunFor(agent.sdk.LoadDelay + 0.2f, F);
            Assert.True(agent.IsADReady());
            world.TapWidget("R_Replay_Button");
            world.Host.Step(F);
        }

        Assert.NotNull(RewardedVideoOverlay.Current);
        Assert.Equal("", message.text);
        RewardedVideoOverlay.Current!.Playback!.Close();
        world.Host.Step(F);

        world.TapWidget("R_Restart_Button");
        GameController fresh = Assert.IsType<GameController>(GameController.Inst);
        Assert.NotSame(lost, fresh);
        Assert.Equal((1, 0), (fresh.playData!.level, world.Player.totalScore));
    }

    [Fact]
    public void The_game_over_row_says_when_the_leaderboard_cannot_be_reached_and_its_retry_asks_again()
    {
        using var world = new LossScreenWorld();
        GameSetting.Current!.data.language = EnLanguage.CH;
        var end = world.Open<UIWrongEndPanel>(UIEnum.UIWrongEndPanel);
        UIRankListWidget list = end.gameObject.GetComponentInChildren<UIRankListWidget>()!;
        Assert.True(world.Host.RunUntil(() => list.Failed, 3000, F));
        world.Draw();

        Assert.Equal("无法连接排行榜", list.failedText!.text);
        Assert.Equal("重试", list.retryText!.text);
        Assert.NotEmpty(world.Drawn("Message"));
        Assert.Empty(world.Drawn("Loading"));
        int failures = world.Errors.Count(e => e == "请求排行榜列表");

        world.TapWidget("Retry");
        Assert.False(list.Failed);
        Assert.True(list.loadingObj!.ActiveSelf);
        Assert.True(world.Host.RunUntil(() => list.Failed, 3000, F));
        Assert.Equal(failures + 1, world.Errors.Count(e => e == "请求排行榜列表"));
        Assert.True(world.UI.IsOpen(UIEnum.UIWrongEndPanel));
    }

    [Fact]
    public void The_game_over_loop_plays_on_its_own_player_with_every_switch_off_and_ends_with_the_screen()
    {
        using var world = new LossScreenWorld();
        GameSettingData settings = GameSetting.Current!.data;
        settings.audioIsOn = false;
        settings.musicIsOn = false;
        AudioPlayer.Inst.PlayGameAudio("Audio1002");
        var end = world.Open<UIWrongEndPanel>(UIEnum.UIWrongEndPanel);
        Assert.False(AudioPlayer.Inst.gameAudioPlayed);
        Assert.True(world.Host.RunUntil(() => world.Host.Sound.Plays.Any(p => p.ClipName == "Audio1003"), 2000, F));

        var loop = world.Host.Sound.Plays.Single(p => p.ClipName == "Audio1003");
        Assert.True(loop.Loop);
        Assert.Equal(1f, loop.Volume);
        Assert.True(loop.Voice.IsPlaying);
        Assert.Same(end.gameObject, end.LoopPlayer!.gameObject);

        world.UI.CloseUI(UIEnum.UIWrongEndPanel);
        world.Host.Step(F);
        Assert.False(loop.Voice.IsPlaying);
        Assert.Equal(
            new[]
            {
                "R_Home_Button", "R_Home_Text", "R_NoVideo_Text", "R_Rank_Text", "R_RankItem", "R_Replay_Button", "R_Replay_Text",
                "R_Restart_Button", "R_Restart_Text", "R_Title_Text", "R_VideoIcon", "R_Waiting_Text",
            },
            end.FetchedNames.Order());
    }
}
