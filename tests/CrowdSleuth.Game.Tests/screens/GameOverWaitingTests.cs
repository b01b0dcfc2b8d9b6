using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Online;
using CrowdSleuth.Game.Tests.Round;
using CrowdSleuth.Tests.Shared;

namespace CrowdSleuth.Game.Tests.Screens;

/// <summary>A waiting best score goes again when a round ends, and the game-over screen says it waits.</summary>
[Collection(OnlineCollection.Name)]
public sealed class GameOverWaitingTests
{
    const float F = LossScreenWorld.F;

    static UIWrongEndPanel LoseRound(LossScreenWorld world)
    {
        world.Player.level = FlowWorld.PlainLevel();
        LevelController.Inst.StartGame();
        GameController round = GameController.Inst!;
        Assert.True(world.Host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 2000, F), "play did not start");
        world.Host.RunFor(0.5f, F);
        PlayController play = round.playController!;
        play.OnHitObj(play.gamePlayObjList.First(o => o.objId != play.winObjId));
        world.Host.RunFor(UIWrongEmojiPanel.END_PANEL_DELAY + 0.1f, F);
        return Assert.IsType<UIWrongEndPanel>(world.UI.GetOpened(UIEnum.UIWrongEndPanel));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_round_the_waiting_score_goes_again_and_the_game_over_screen_says_it_waits(bool onTheBoard)
    {
        bool up = false;
        using var server = new ScriptedHttpServer(r => !r.RawTarget.StartsWith("/update_score/", StringComparison.Ordinal)
            ? ScriptedReply.Json("{\"code\":0,\"data\":[]}")
            : up ? ScriptedReply.Json("{\"rank\":9,\"score\":1200}") : ScriptedReply.WithStatus(503));
        using var world = new LossScreenWorld(leaderboard: server.BaseAddress);
        GameSetting.Current!.data.language = EnLanguage.EN;
        world.Global.appConfig.AgreePrivacy();
        world.Host.Prefs.SetInt(DataRequester.WAITING_SCORE_KEY, 1200);
        world.Host.Prefs.SetInt(DataRequester.SHOW_ON_BOARD_KEY, onTheBoard ? 1 : 0);

        UIWrongEndPanel end = LoseRound(world);
        Text line = end.GetComp<Text>("R_Waiting_Text")!;
        world.Host.RunUntil(() => server.Requests.Any(r => r.RawTarget.StartsWith("/update_score/", StringComparison.Ordinal)), 300, F);

        // Sent once when the round ended (not at all while off the board), refused for now: it still waits.
        Assert.Equal(onTheBoard ? 1 : 0, server.Requests.Count(r => r.RawTarget.EndsWith("/1200", StringComparison.Ordinal)));
        Assert.Equal(1200, world.Host.Prefs.GetInt(DataRequester.WAITING_SCORE_KEY));
        Assert.Equal(onTheBoard ? "Score 1200 waits to be uploaded" : "", line.text);

        if (onTheBoard)
        {
            // Taken while the screen is open: the line goes.
            up = true;
            Task send = DataRequester.Inst.SendWaitingScore();
            Assert.True(world.Host.RunUntil(() => send.IsCompleted, 3000, F));
            Assert.Equal("", line.text);
            Assert.False(world.Host.Prefs.HasKey(DataRequester.WAITING_SCORE_KEY));
        }
    }
}
