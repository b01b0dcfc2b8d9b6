using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Round;

/// <summary>
/// The one way screens start rounds. Every start plays the player's current level: a won round has already stored
/// the next one, and a lost round left it as it was.
/// </summary>
public sealed class LevelController : NuvSingleton<LevelController>
{
    /// <summary>The practice the player is in, or null in the game.</summary>
    public PracticeSession? Practice { get; private set; }

    /// <summary>Starts a round of the current level and builds the HUD anew for it.</summary>
    public void StartGame()
    {
        Practice = null;
        GameGlobal.Inst.playerData.NoteCrowdSpeed(GameGlobal.Inst.gameSetting.data.crowdSpeedPercent);
        GameController.InitNewGame(GameGlobal.Inst.playerData.level);
        OpenHud();
    }

    /// <summary>Starts practising on a reached map: untimed rounds of its level, the run's progress untouched.</summary>
    public void StartPractice(PracticeMap map)
    {
        Log.Info("Practice on map {0}, level {1}", map.MapId, map.Level);
        Practice = new PracticeSession(map);
        NextPracticeRound();
    }

    /// <summary>Deals the next practice round of the session; nothing when none is running.</summary>
    public void NextPracticeRound()
    {
        if (Practice == null)
        {
            return;
        }

        GameUIManager.Inst?.CloseUI(UIEnum.UIWrongEmojiPanel);
        GameController.InitNewGame(Practice.Map.Level, Practice);
        OpenHud();
    }

    static void OpenHud()
    {
        GameUIManager? ui = GameUIManager.Inst;
        ui?.CloseUI(UIEnum.UIGamePlayPanel);
        ui?.OpenUI(UIEnum.UIGamePlayPanel);
    }

    /// <summary>Continue after a win: the won round has advanced the level.</summary>
    public void StartNextLevel() => StartGame();

    /// <summary>Relive after a loss: the same level again, with the run score kept.</summary>
    public void RestartGame() => StartGame();

    /// <summary>A new run from level 1, stored before its first round starts.</summary>
    public void StartGameFromZero()
    {
        GameGlobal.Inst.playerData.StartFreshRun();
        StartGame();
    }

    /// <summary>A run from a chosen level (the developer option), with no score and nothing uploaded from it.</summary>
    public void StartChosenLevel(int level)
    {
        GameGlobal.Inst.playerData.StartChosenRun(level);
        StartGame();
    }
}
