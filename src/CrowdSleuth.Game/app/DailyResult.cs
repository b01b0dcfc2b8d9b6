using System.Globalization;
using System.Text;
using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Game.App;

/// <summary>How a round of the daily case went, as the strip and the shared text show it.</summary>
public enum DailyMark
{
    /// <summary>Not played yet.</summary>
    Pending,

    /// <summary>Won within the first third of the level's time.</summary>
    FoundFast,

    Found,

    /// <summary>A wrong pick or the time-out.</summary>
    Missed,
}

/// <summary>One round of a daily attempt: won or not, its score, and the time used of the time allowed.</summary>
public readonly record struct DailyRoundResult(bool Won, int Score, float UsedTime, float LevelTime)
{
    /// <summary>Share of the level's time within which a win counts as found fast.</summary>
    public const float FAST_SHARE = 1f / 3f;

    public DailyMark Mark => !Won ? DailyMark.Missed : UsedTime <= LevelTime * FAST_SHARE ? DailyMark.FoundFast : DailyMark.Found;
}

/// <summary>What a daily attempt shows and shares: marks, total, rank and the spoiler-free text.</summary>
public static class DailyShare
{
    /// <summary>Language rows of the shared text: its heading with the date, and the total.</summary>
    public const int HEADING_TEXT = 14339;
    public const int TOTAL_TEXT = 14326;

    /// <summary>The mark of each round in the shared text: squares any chat shows, one colour per kind.</summary>
    public static string Symbol(DailyMark mark) => mark switch
    {
        DailyMark.FoundFast => "\U0001F7E8",
        DailyMark.Found => "\U0001F7E9",
        DailyMark.Missed => "\U0001F7E5",
        _ => "\u2B1C",
    };

    /// <summary>
    /// The text Share copies: the heading with the day, one mark per round and the total. It says nothing of the
    /// levels, maps or where anyone stood, so it spoils nobody's case.
    /// </summary>
    public static string Text(DateOnly day, IReadOnlyList<DailyRoundResult?> rounds, string headingFormat, string totalFormat)
    {
        var marks = new StringBuilder();
        int total = 0;
        for (int i = 0; i < DailyClient.ROUND_COUNT; i++)
        {
            DailyRoundResult? r = i < rounds.Count ? rounds[i] : null;
            marks.Append(Symbol(r?.Mark ?? DailyMark.Pending));
            total += r?.Score ?? 0;
        }

        return string.Format(CultureInfo.InvariantCulture, headingFormat, DailyClient.DayText(day)) + "\n"
            + marks + "\n"
            + string.Format(CultureInfo.InvariantCulture, totalFormat, total);
    }

    /// <summary>The total of the rounds played.</summary>
    public static int Total(IEnumerable<DailyRoundResult?> rounds) => rounds.Sum(r => r?.Score ?? 0);

    /// <summary>
    /// The rank as a "top N%" figure among <paramref name="players"/>: 1 for the best of many, 100 for the last;
    /// null when the board's size is not known.
    /// </summary>
    public static int? TopPercent(int rank, int players) =>
        rank < 1 || players < 1 ? null : Math.Clamp((int)Math.Ceiling(Math.Min(rank, players) * 100.0 / players), 1, 100);
}
