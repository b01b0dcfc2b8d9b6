using System.Globalization;
using CrowdSleuth.Shared;

namespace CrowdSleuth.Server.Protocol;

/// <summary>Checks of the values taken from request paths.</summary>
internal static class InputRules
{
    /// <summary>The uid rules shared with the game (see <see cref="UidRules"/>).</summary>
    public static bool IsValidUid(string? uid, int maxLength) => UidRules.IsValidUid(uid, maxLength);

    /// <summary>The uid as the board keeps it (normalisation form C) when it keeps the rules shared with the game.</summary>
    public static bool TryUid(string? uid, int maxLength, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? canonical) =>
        UidRules.TryCanonical(uid, maxLength, out canonical);

    /// <summary>A non-negative decimal integer of plain ASCII digits, at most <paramref name="max"/>.</summary>
    public static bool TryParseScore(string? text, int max, out int score)
    {
        score = 0;
        if (!IsDigits(text, 10)) return false;
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value) || value > max) return false;
        score = (int)value;
        return true;
    }

    /// <summary>A non-negative decimal row count; counts above <paramref name="cap"/> are cut to it.</summary>
    public static bool TryParseCount(string? text, int cap, out int count)
    {
        count = 0;
        if (!IsDigits(text, 20)) return false;
        count = text!.Length > 9 ? cap : Math.Min(cap, int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture));
        return true;
    }

    private static bool IsDigits(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || text.Length > maxLength) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        return true;
    }
}
