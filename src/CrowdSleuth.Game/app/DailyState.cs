using CrowdSleuth.Engine;
using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Game.App;

/// <summary>
/// What the player has done in the daily case, kept in the key-value store: the day of the last ranked attempt
/// with its score and rank (the menu's "done" state and the result screen), and the streak of days in a row with a
/// ranked attempt. Days are the server's UTC days, never this machine's clock.
/// </summary>
public sealed class DailyState
{
    /// <summary>The day ("YYYY-MM-DD") of the last ranked attempt, played to its end.</summary>
    public const string DAILY_DAY_KEY = "FACE_LINEUP_DAILY_DAY";

    /// <summary>Score of that attempt as the game counted it (the server's, once it answered).</summary>
    public const string DAILY_SCORE_KEY = "FACE_LINEUP_DAILY_SCORE";

    /// <summary>Rank of that attempt on its day's board; 0 while the server has not scored it.</summary>
    public const string DAILY_RANK_KEY = "FACE_LINEUP_DAILY_RANK";

    /// <summary>Days in a row, ending on <see cref="DAILY_DAY_KEY"/>, each with a ranked attempt.</summary>
    public const string DAILY_STREAK_KEY = "FACE_LINEUP_DAILY_STREAK";

    /// <summary>The longest streak so far, shown on the statistics screen.</summary>
    public const string DAILY_BEST_STREAK_KEY = "FACE_LINEUP_DAILY_BEST_STREAK";

    readonly IKeyValueStore store;

    public DailyState(IKeyValueStore store)
    {
        this.store = store;
        if (DailyClient.TryParseDay(store.GetString(DAILY_DAY_KEY), out DateOnly day))
        {
            LastRankedDay = day;
            Score = Math.Max(0, store.GetInt(DAILY_SCORE_KEY));
            Rank = Math.Max(0, store.GetInt(DAILY_RANK_KEY));
            storedStreak = Math.Max(1, store.GetInt(DAILY_STREAK_KEY, 1));
        }

        BestStreak = Math.Max(storedStreak, store.GetInt(DAILY_BEST_STREAK_KEY, 0));
    }

    int storedStreak;

    /// <summary>The longest run of days in a row with a ranked attempt.</summary>
    public int BestStreak { get; private set; }

    /// <summary>The day of the last ranked attempt; null before the first.</summary>
    public DateOnly? LastRankedDay { get; private set; }

    public int Score { get; private set; }

    /// <summary>The rank of the last ranked attempt; 0 until the server scored it.</summary>
    public int Rank { get; private set; }

    /// <summary>Whether <paramref name="today"/>'s ranked attempt is played: another attempt that day is practice.</summary>
    public bool IsDone(DateOnly today) => LastRankedDay == today;

    /// <summary>The streak as it stands on <paramref name="today"/>: it lasts through the day after its last attempt.</summary>
    public int StreakOn(DateOnly today) =>
        LastRankedDay is DateOnly last && (last == today || last.AddDays(1) == today) ? storedStreak : 0;

    /// <summary>
    /// Records that the ranked attempt of <paramref name="day"/> was played to its end with <paramref name="score"/>.
    /// The streak grows by one after an attempt the day before, stays on the same day, and starts anew after a gap.
    /// A day older than the last ranked one (a kept attempt sent late) changes nothing.
    /// </summary>
    public bool RecordRanked(DateOnly day, int score)
    {
        if (LastRankedDay is DateOnly last && day <= last)
        {
            return true;
        }

        storedStreak = LastRankedDay is DateOnly prev && prev.AddDays(1) == day ? storedStreak + 1 : 1;
        LastRankedDay = day;
        Score = Math.Max(0, score);
        Rank = 0;
        BestStreak = Math.Max(BestStreak, storedStreak);
        bool saved = store.SetString(DAILY_DAY_KEY, DailyClient.DayText(day));
        return store.SetInts((DAILY_SCORE_KEY, Score), (DAILY_RANK_KEY, 0), (DAILY_STREAK_KEY, storedStreak), (DAILY_BEST_STREAK_KEY, BestStreak)) && saved;
    }

    /// <summary>The server scored the ranked attempt of <paramref name="day"/>: its rank and its score replace the game's count.</summary>
    public bool RecordScored(DateOnly day, DailyScore scored)
    {
        if (LastRankedDay != day)
        {
            return true;
        }

        Score = scored.Score;
        Rank = scored.Rank;
        return store.SetInts((DAILY_SCORE_KEY, Score), (DAILY_RANK_KEY, Rank));
    }
}
