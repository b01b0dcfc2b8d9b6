namespace CrowdSleuth.Engine;

/// <summary>
/// Where a line may not break in Chinese (and Japanese) text: no line starts with closing punctuation, and no line
/// ends with opening punctuation.
/// </summary>
public static class LineBreakRules
{
    /// <summary>Marks that never start a line: full stops, commas, closing brackets and quotes, and the like.</summary>
    public const string Closing = "。，、．！？：；）」』】〕〉》〗〙〛”’…‥·・ー～％℃°‰,.!?:;)]}%";

    /// <summary>Marks that never end a line: opening brackets and quotes.</summary>
    public const string Opening = "（「『【〔〈《〖〘〚“‘([{";

    public static bool IsClosing(char c) => Closing.Contains(c);

    public static bool IsOpening(char c) => Opening.Contains(c);

    /// <summary>True when a line may end after <paramref name="before"/> and the next start with <paramref name="after"/>.</summary>
    public static bool MayBreakBetween(char before, char after) => !IsClosing(after) && !IsOpening(before);
}
