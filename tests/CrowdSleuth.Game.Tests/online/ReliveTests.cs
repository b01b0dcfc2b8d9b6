using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Tests.Round;

namespace CrowdSleuth.Game.Tests.Online;

public sealed class ReliveTests
{
    const float F = FlowWorld.F;

    static Vector2 ScreenPointOf(SceneObject node) =>
        UiSystem.LayoutToScreen(node, node.GetComponent<RectTransform>()!.Rect.Center);

    static SceneObject Widget(RewardedVideoOverlay overlay, string name) =>
        overlay.gameObject.Find(name) ?? throw new InvalidOperationException(name + " is missing");

    [Fact]
    public void A_video_closed_early_then_one_watched_to_the_end_and_the_relive_are_traced_in_order()
    {
        using var world = new FlowWorld(seed: 6);
        NuvADAgent agent = world.Global.adAgent;
        var closes = new List<bool>();
        NuvEventManager.Inst.RegisterEvent((int)GameEvent.OnADClosed, (_, p) => closes.Add(((ADClosedParam)p!).watchCompleted));

        // A level without the map intro keeps the round's steps and the ad loads in a fixed order.
        int level = FlowWorld.PlainLevel();
        world.Player.level = level;
        int reportsFrom = world.Reports().Count;

        LevelController.Inst.StartGame();
        agent.TryReadyAD();
        GameController lost = world.LoseAt(GameController.Inst!, 1f);
        int run = world.Player.totalScore;
        world.Host.RunFor(2f, F);
        Assert.True(agent.IsADReady());

        // Closed early with the close button: the close is announced without a complete view.
        agent.ShowAD();
        world.Host.Step(F);
        RewardedVideoOverlay overlay = Assert.IsType<RewardedVideoOverlay>(RewardedVideoOverlay.Current);
        Assert.Equal(RewardedVideoOverlay.SORTING_ORDER, overlay.gameObject.GetComponent<Canvas>()!.sortingOrder);
        world.Host.RunFor(1f, F);
        Assert.Equal("5", Widget(overlay, RewardedVideoOverlay.COUNTDOWN_NAME + "/R_Countdown_Label").GetComponent<Text>()!.text);
        world.Host.Tap(ScreenPointOf(Widget(overlay, RewardedVideoOverlay.CLOSE_NAME)));
        world.Host.Step(F);
        Assert.Null(RewardedVideoOverlay.Current);
        Assert.Equal(new[] { false }, closes);
        Assert.Same(lost, GameController.Inst);

        // The next ad loads by itself after the close; this one is watched to the end, then the relive tap plays the
        // same level again with the run score kept.
        world.Host.RunFor(1.2f, F);
        Assert.True(agent.IsADReady());
        agent.ShowAD();
        world.Host.Step(F);
        overlay = Assert.IsType<RewardedVideoOverlay>(RewardedVideoOverlay.Current);
        world.Host.RunFor(overlay.Playback!.length + 0.1f, F);
        Assert.Null(RewardedVideoOverlay.Current);
        Assert.Equal(new[] { false, true }, closes);
        Assert.Same(lost, GameController.Inst);
        LevelController.Inst.RestartGame();
        GameController relived = Assert.IsType<GameController>(GameController.Inst);
        Assert.NotSame(lost, relived);
        Assert.Equal(level, relived.playData!.level);
        Assert.Equal(run, world.Player.totalScore);
        world.WinAt(relived, 1f);

        string l = level.ToString();
        string[] expected =
        {
            "missionBegin:ADLoadRequest", "missionBegin:" + l, "missionBegin:ADLoadSuccess", "missionFailed:" + l,
            "missionBegin:ADPlaying", "missionBegin:ADClosed", "missionBegin:ADLoadRequest", "missionBegin:ADLoadSuccess",
            "missionBegin:ADPlaying", "missionBegin:ADPlayEnd", "missionBegin:ADClosed", "missionBegin:ADLoadRequest", "missionCompleted:WatchAD",
            "missionBegin:" + l, "missionBegin:ADLoadSuccess", "missionCompleted:" + l,
        };
        Assert.Equal(expected, world.Reports().Skip(reportsFrom).Select(r => r.Report + ":" + r.Mission));
    }

    [Fact]
    public void A_click_on_the_video_is_reported_and_does_not_close_it_and_Esc_closes_it_early()
    {
        using var world = new FlowWorld();
        NuvADAgent agent = world.Global.adAgent;
        agent.TryReadyAD();
        world.Host.RunFor(1.2f, F);
        agent.ShowAD();
        world.Host.Step(F);
        RewardedVideoOverlay overlay = Assert.IsType<RewardedVideoOverlay>(RewardedVideoOverlay.Current);

        world.Host.Tap(ScreenPointOf(Widget(overlay, RewardedVideoOverlay.VIDEO_NAME)));
        world.Host.Step(F);
        Assert.Same(overlay, RewardedVideoOverlay.Current);
        Assert.Equal(("missionBegin", "ADClicked"), world.Reports()[^1]);
        Assert.Contains("广告被点击", world.Host.LogCapture.Messages);

        world.Host.Keys.QueuePress(GameKey.Escape);
        world.Host.Step(F);
        world.Host.Step(F);
        Assert.Null(RewardedVideoOverlay.Current);
        Assert.Contains("广告被关闭, 完整看完: False", world.Host.LogCapture.Messages);
    }
}
