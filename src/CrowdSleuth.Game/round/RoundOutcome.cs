using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Round;

/// <summary>
/// A round's outcome, decided once when play ends: won or lost, the score, the speed rating, the titles before and
/// after, and the progress writes the play controller carries out. Made only by <see cref="Decide"/>.
/// </summary>
public sealed record RoundOutcome
{
    RoundOutcome()
    {
    }

    /// <summary>The wanted face was picked.</summary>
    public bool won { get; private init; }

    /// <summary>The round's score; 0 after a loss.</summary>
    public int surplusScore { get; private init; }

    /// <summary>The speed rating of a win; null after a loss, or when the ladder has no rating for the share used.</summary>
    public LevelPowerConfigData? pConfigData { get; private init; }

    /// <summary>The title for the best score before the win; null after a loss.</summary>
    public PlayerTitleConfigData? prevTitle { get; private init; }

    /// <summary>The title for the best score the win reached; null after a loss.</summary>
    public PlayerTitleConfigData? nowTitle { get; private init; }

    /// <summary>The progress the round started from.</summary>
    public PlayerProgress before { get; private init; }

    /// <summary>The progress the round leaves: a win advances the level and adds its score to the run.</summary>
    public PlayerProgress after { get; private init; }

    /// <summary>The game state to store.</summary>
    public SavedGameState gameState { get; private init; }

    /// <summary>The level and the run score of <see cref="after"/> are stored (a win).</summary>
    public bool saveLevel { get; private init; }

    /// <summary>The run score beat the best: it becomes the best, is stored and is uploaded.</summary>
    public bool newBest { get; private init; }

    /// <summary>The screen the follow-up opens: the title screen when a win changed the title, else the arrest screen; none after a loss.</summary>
    public UIEnum? followUp =>
        prevTitle == null || nowTitle == null ? null
        : prevTitle.id == nowTitle.id ? UIEnum.UIArrestPanel
        : UIEnum.UITitlePanel;

    /// <summary>
    /// Decides the outcome of a round of <paramref name="levelConfigData"/> that ended with a pick of
    /// <paramref name="clickedObjId"/> (-1 on a time-out) after <paramref name="gameTime"/> seconds of play, for a
    /// player at <paramref name="progress"/>. Reads the two ladders and changes nothing.
    /// </summary>
    public static RoundOutcome Decide(int winObjId, int clickedObjId, float gameTime, LevelConfigData levelConfigData, PlayerProgress progress, LevelPowerConfigTable ratings, PlayerTitleConfigTable titles)
    {
        if (clickedObjId != winObjId)
        {
            // A wrong face, a decoy or the time-out: only a run score above the best changes anything.
            bool beaten = progress.totalScore > progress.maxScore;
            return new RoundOutcome
            {
                before = progress,
                after = beaten ? progress with { maxScore = progress.totalScore } : progress,
                gameState = SavedGameState.Faild,
                newBest = beaten,
            };
        }

        float totalTime = levelConfigData.levelTime;
        float usedTime = Math.Clamp(gameTime, 0f, totalTime);
        int score = SurplusScore(totalTime, usedTime, levelConfigData.levelScore);
        int run = PlayerData.AddScore(progress.totalScore, score);
        bool raised = run > progress.maxScore;
        int best = raised ? run : progress.maxScore;
        return new RoundOutcome
        {
            won = true,
            surplusScore = score,
            pConfigData = ratings.Get(totalTime, usedTime),
            // The title follows the best score, not the run: what this win reached, before any server answer.
            prevTitle = titles.GetByScore(progress.maxScore),
            nowTitle = titles.GetByScore(best),
            before = progress,
            after = new PlayerProgress(PlayerData.NextLevel(progress.level), run, best),
            gameState = SavedGameState.Succesed,
            saveLevel = true,
            newBest = raised,
        };
    }

    /// <summary>The round's score: the share of the level time left times the level's score, in single precision, truncated.</summary>
    public static int SurplusScore(float totalTime, float usedTime, int levelScore) => SimScoring.SurplusScore(totalTime, usedTime, levelScore);
}
