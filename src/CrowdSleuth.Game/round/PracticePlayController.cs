using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Screens;

namespace CrowdSleuth.Game.Round;

/// <summary>
/// A practice round: untimed and unranked. The first pick ends it as usual and the figures react, but nothing is
/// stored, counted in the statistics, reported or uploaded; the display says how it went, and a new round is dealt.
/// </summary>
public sealed class PracticePlayController : PlayController
{
    /// <summary>How long a wrong pick's reveal stays before the next round, seconds (a find moves on at the usual follow-up).</summary>
    public const float WRONG_REVEAL = 3f;

    /// <summary>The session this round counts in.</summary>
    public PracticeSession? Session { get; internal set; }

    public bool? Won { get; private set; }

    protected override bool ReportsMission => false;

    protected override void OnGameEnd()
    {
        Log.Info("WinObjId: {0}  ClickedObjId: {1}", winObjId, clickedObjId);
        bool found = clickedObjId == winObjId;
        Won = found;
        Session?.Count(found);
        float seconds = round?.gameTicker ?? 0f;
        Vector3 picked = UIWrongEmojiPanelData.NoPosition;
        Vector3 wanted = UIWrongEmojiPanelData.NoPosition;
        foreach (GamePlayObj obj in gamePlayObjList)
        {
            if (obj.objId == clickedObjId)
            {
                picked = obj.gameObject.Position;
                if (found)
                {
                    obj.Arrest();
                }
                else
                {
                    obj.ArrestWrong();
                }
            }
            else if (obj.objId == winObjId)
            {
                wanted = obj.gameObject.Position;
                obj.Gloat();
            }
        }

        Log.Info(found ? "Practice: found in {0:0.00} s" : "Practice: wrong pick after {0:0.00} s", seconds);
        GameUIManager? ui = GameUIManager.Inst;
        (ui?.GetOpened(UIEnum.UIGamePlayPanel) as UIGamePlayPanel)?.ShowPracticeOutcome(found, seconds);
        if (!found)
        {
            // The wrong-pick markers show where the wanted face was; in practice no game-over screen follows them.
            ui?.OpenUI(UIEnum.UIWrongEmojiPanel, new UIWrongEmojiPanelData(picked, wanted, Practice: true));
        }
    }

    /// <summary>Deals the next practice round on the same map; a wrong pick first leaves the wanted face in view a little longer.</summary>
    public override void EndGameNext()
    {
        GameController? owner = round;
        if (owner == null)
        {
            return;
        }

        float wait = Won == false ? WRONG_REVEAL - GameController.endNextDelay : 0f;
        owner.Invoke(Math.Max(0f, wait), () => LevelController.Inst.NextPracticeRound());
    }
}
