using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace CrowdSleuth.Shared;

/// <summary>
/// The leaderboard's uid rules, compiled into both the server and the game so that the two cannot drift apart.
/// A uid is "{nickname}_FACE_LINEUP_{device id}" made of letters of any script (outside the Basic Multilingual
/// Plane too), digits, combining marks, '_', '-' and '.'. Anything else ('|', ':', '/', spaces, control,
/// bidirectional and other format characters, emoji, lone surrogates) is refused, so that uids stay safe in signed
/// texts, keys and logs. A uid is kept in Unicode normalisation form C, so that "é" and "e" followed by a combining
/// accent are one uid; it may not begin with a combining mark, nor be "." or "..", which a path cannot carry.
/// Lengths count UTF-16 code units of the normalised form.
/// </summary>
internal static class UidRules
{
    /// <summary>Longest uid the server accepts unless configured otherwise.</summary>
    public const int DefaultMaxLength = 128;

    /// <summary>Separates the nickname from the device identifier in a uid.</summary>
    public const string Tag = "_FACE_LINEUP_";

    public static string BuildUid(string nickname, string deviceId) => Normalized(nickname + Tag + deviceId);

    public static bool IsValidUid(string? uid, int maxLength) => TryCanonical(uid, maxLength, out _);

    /// <summary>
    /// The uid in the form the board keeps it (normalisation form C), when <paramref name="uid"/> keeps the rules;
    /// false, and null, otherwise.
    /// </summary>
    public static bool TryCanonical(string? uid, int maxLength, [NotNullWhen(true)] out string? canonical)
    {
        canonical = null;
        if (string.IsNullOrEmpty(uid) || FirstFault(uid) != null)
        {
            return false;
        }

        string normal = Normalized(uid);
        if (normal.Length > maxLength || normal is "." or ".." || FirstFault(normal) != null)
        {
            return false;
        }

        canonical = normal;
        return true;
    }

    /// <summary>Why <paramref name="nickname"/> cannot head a uid of this device, or null when it can.</summary>
    public static string? NicknameFault(string? nickname, string deviceId, int maxUidLength = DefaultMaxLength)
    {
        if (string.IsNullOrEmpty(nickname))
        {
            return "empty";
        }

        if (FirstFault(nickname) is string fault)
        {
            return fault;
        }

        string normal = Normalized(nickname);
        int room = maxUidLength - Tag.Length - deviceId.Length;
        if (normal.Length > room)
        {
            return $"{normal.Length} characters, at most {room} fit in a uid";
        }

        return FirstFault(normal);
    }

    /// <summary>The text in normalisation form C; only for text without lone surrogates (see <see cref="FirstFault"/>).</summary>
    static string Normalized(string text) => text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);

    /// <summary>The first character that breaks the rules, as a reason, or null when there is none.</summary>
    static string? FirstFault(string text)
    {
        ReadOnlySpan<char> rest = text;
        bool first = true;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out Rune rune, out int used) != OperationStatus.Done)
            {
                return $"lone surrogate U+{(int)rest[0]:X4} is not allowed in a uid";
            }

            if (!IsAllowed(rune))
            {
                return $"character U+{rune.Value:X4} is not allowed in a uid";
            }

            if (first && IsCombiningMark(rune))
            {
                return $"a uid may not begin with the combining mark U+{rune.Value:X4}";
            }

            first = false;
            rest = rest[used..];
        }

        return null;
    }

    static bool IsCombiningMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    static bool IsAllowed(Rune rune)
    {
        if (rune.Value is '_' or '-' or '.')
        {
            return true;
        }

        switch (Rune.GetUnicodeCategory(rune))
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
