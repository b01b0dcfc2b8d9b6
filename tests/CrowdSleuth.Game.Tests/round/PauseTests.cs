using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;

namespace CrowdSleuth.Game.Tests.Round;

public sealed class PauseTests
{
    const float F = RoundWorld.Frame;

    [Fact]
    public void Esc_in_play_stops_the_clock_covers_the_board_and_takes_every_press_and_resuming_deals_anew()
    {
        using HeadlessHost host = RoundWorld.Create(seed: 3);
        GameUIManager.Create(host);
        GameController round = GameController.InitNewGame(2);
        PlayController play = round.playController!;
        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 2000, F));
        host.RunFor(0.5f, F);

        host.Keys.QueuePress(GameKey.Escape);
        host.Step(F);
        Assert.True(round.isPause);
        float clock = round.gameTicker;
        host.RunFor(1f, F);
        Assert.Equal(clock, round.gameTicker);

        // The cover spans the whole game area, above the board.
        DrawItem cover = host.DrawList.OverlayNamed("PauseScreen").First();
        Assert.Equal((0f, 0f, 1080f, 1920f), (cover.Min.X, cover.Min.Y, cover.Max.X, cover.Max.Y));

        // A press where a figure is drawn (away from the panel and its buttons) picks nothing. The panel's and the
        // button's pictures load in the background, each in its own time: wait until both are drawn.
        Assert.True(host.RunUntil(
            () => host.DrawList.OverlayNamed("R_Resume_Button").Count > 0 && host.DrawList.OverlayNamed("R_Pause_Panel").Count > 0,
            2000, F));
        Assert.True(round.isPause);
        DrawItem panel = host.DrawList.OverlayNamed("R_Pause_Panel").First();
        var panelRect = new UiRect(panel.Min.X, panel.Min.Y, panel.Max.X - panel.Min.X, panel.Max.Y - panel.Min.Y);
        GamePlayObj? target = play.gamePlayObjList
            .OrderBy(o => o.objId == play.winObjId ? 0 : 1)
            .FirstOrDefault(o => !panelRect.Contains(host.MainCamera!.WorldToScreenPoint(o.gameObject.Position)));
        if (target == null)
        {
            // The whole crowd stands behind the panel: put the wanted face below it (the crowd is still while paused).
            target = play.gamePlayObjList.First(o => o.objId == play.winObjId);
            target.gameObject.Position = host.MainCamera!.ScreenToWorldPoint(new System.Numerics.Vector2(540f, panel.Max.Y + 150f));
        }

        host.TapWorld(target.gameObject.Position);
        host.Step(F);
        Assert.Equal(EnGameStage.Gaming, round.gameStage);
        Assert.Equal(-1, play.clickedObjId);

        // Resuming re-deals the faces: over a few pauses the wanted face moves to another figure.
        var seen = new HashSet<int> { play.winObjId };
        for (int i = 0; i < 8; i++)
        {
            host.Keys.QueuePress(i % 2 == 0 ? GameKey.Escape : GameKey.Pause);
            host.Step(F);
            Assert.False(round.isPause);
            Assert.Null(PauseScreen.Current);
            seen.Add(play.winObjId);
            host.Keys.QueuePress(GameKey.Escape);
            host.Step(F);
            Assert.True(round.isPause);
        }

        Assert.True(seen.Count > 1, "resuming never dealt the faces anew");
        PauseScreen.Current!.Resume();
        host.RunFor(0.5f, F);
        Assert.True(round.gameTicker > clock);
    }

    [Fact]
    public void Esc_outside_play_pauses_nothing()
    {
        using HeadlessHost host = RoundWorld.Create(seed: 4);
        GameUIManager.Create(host);
        GameController round = GameController.InitNewGame(1);
        Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Ready, 2000, F));

        host.Keys.QueuePress(GameKey.Escape);
        host.Step(F);
        Assert.False(round.isPause);
        Assert.Null(PauseScreen.Current);
    }
}
