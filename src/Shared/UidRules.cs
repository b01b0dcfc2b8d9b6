using System.Globalization;

namespace CrowdSleuth.Shared;

/// <summary>
/// The leaderboard's uid rules, compiled into both the server and the game so that the two cannot drift apart.
/// A uid is "{nickname}_FACE_LINEUP_{device id}" made of letters of any script, digits, combining marks, '_', '-'
/// and '.'. Anything else ('|', ':', '/', spaces, control, bidirectional and other format characters, emoji) is
/// refused, so that uids stay safe in signed texts, keys and logs.
/// </summary>
internal static class UidRules
{
    /// <summary>Longest uid the server accepts unless configured otherwise.</summary>
    public const int DefaultMaxLength = 128;

    /// <summary>Separates the nickname from the device identifier in a uid.</summary>
    public const string Tag = "_FACE_LINEUP_";

    public static string BuildUid(string nickname, string deviceId) => nickname + Tag + deviceId;

    public static bool IsValidUid(string? uid, int maxLength)
    {
        if (string.IsNullOrEmpty(uid) || uid.Length > maxLength)
        {
            return false;
        }

        foreach (char c in uid)
        {
            if (!IsAllowed(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Why <paramref name="nickname"/> cannot head a uid of this device, or null when it can.</summary>
    public static string? NicknameFault(string? nickname, string deviceId, int maxUidLength = DefaultMaxLength)
    {
        if (string.IsNullOrEmpty(nickname))
        {
            return "empty";
        }

        int room = maxUidLength - Tag.Length - deviceId.Length;
        if (nickname.Length > room)
        {
            return $"{nickname.Length} characters, at most {room} fit in a uid";
        }

        foreach (char c in nickname)
        {
            if (!IsAllowed(c))
            {
                return $"character U+{(int)c:X4} is not allowed in a uid";
            }
        }

        return null;
    }

    static bool IsAllowed(char c)
    {
        if (c is '_' or '-' or '.')
        {
            return true;
        }

        switch (char.GetUnicodeCategory(c))
        {
            case UnicodeCategory.UppercaseLetter:
            case UnicodeCategory.LowercaseLetter:
            case UnicodeCategory.TitlecaseLetter:
            case UnicodeCategory.ModifierLetter:
            case UnicodeCategory.OtherLetter:
            case UnicodeCategory.DecimalDigitNumber:
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.SpacingCombiningMark:
                return true;
            default:
                return false;
        }
    }
}
