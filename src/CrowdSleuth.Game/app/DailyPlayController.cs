using CrowdSleuth.Engine;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.App;

/// <summary>
/// A round of the daily case: the normal outcome rules (the wanted face scores its share of time left times the
/// level's score, anything else scores 0), but no run progress, no upload and no relive. The figures react as in
/// a run; the attempt hears of the end at once and of the follow-up 1.5 s later.
/// </summary>
public sealed class DailyPlayController : PlayController
{
    readonly Action<DailyRoundResult> ended;
    readonly Action followUp;

    public DailyPlayController(Action<DailyRoundResult> ended, Action followUp)
    {
        this.ended = ended;
        this.followUp = followUp;
    }

    public DailyRoundResult? Result { get; private set; }

    protected override void OnGameEnd()
    {
        Log.Info("WinObjId: {0}  ClickedObjId: {1}", winObjId, clickedObjId);
        LevelConfigData level = playData!.levelConfigData;
        float used = Math.Clamp(round?.gameTicker ?? 0f, 0f, level.levelTime);
        bool won = clickedObjId == winObjId;
        int score = won ? RoundOutcome.SurplusScore(level.levelTime, used, level.levelScore) : 0;
        foreach (GamePlayObj obj in gamePlayObjList)
        {
            if (won && obj.objId == winObjId)
            {
                obj.Arrest();
            }
            else if (!won && obj.objId == clickedObjId)
            {
                obj.ArrestWrong();
            }
            else if (!won && obj.objId == winObjId)
            {
                obj.Gloat();
            }
        }

        Log.Info(won ? "You Won" : "You Lose");
        var result = new DailyRoundResult(won, score, used, level.levelTime);
        Result = result;
        ended(result);
    }

    public override void EndGameNext() => followUp();
}
