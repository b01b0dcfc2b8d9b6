using System.Globalization;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// The player's notices and the start-up messages in the player's language, from the language table. A row's text
/// names the values with {0}, {1}…: a notice with a cause has the cause first, then its values. English keeps
/// the engine's own wording, which is also what the log says.
/// </summary>
public static class NoticeWording
{
    public const int DAMAGED_TEXT = 14040;
    public const int UNSAVED_TEXT = 14041;
    public const int READ_ONLY_TEXT = 14042;
    public const int LOCKED_TEXT = 14043;
    public const int DAMAGED_FILE_TEXT = 14044;
    public const int RUNNING_TITLE = 14045;
    public const int RUNNING_TEXT = 14046;
    public const int FULL_TEXT = 14047;
    public const int CANNOT_START_TITLE = 14048;
    public const int UNWRITABLE_DIR_TEXT = 14049;
    public const int CLOSE_HINT = 14050;

    static readonly Dictionary<string, int> Messages = new(StringComparer.Ordinal)
    {
        [PrefsStore.DamagedNoticeKey] = DAMAGED_TEXT,
        [PrefsStore.UnsavedNoticeKey] = UNSAVED_TEXT,
    };

    static readonly Dictionary<string, int> Reasons = new(StringComparer.Ordinal)
    {
        [PrefsStore.ReasonReadOnly] = READ_ONLY_TEXT,
        [PrefsStore.ReasonLocked] = LOCKED_TEXT,
        [PrefsStore.ReasonDamaged] = DAMAGED_FILE_TEXT,
        [PrefsStore.ReasonFull] = FULL_TEXT,
    };

    /// <summary>
    /// <paramref name="notice"/> in <paramref name="language"/>; null while its row is not in <paramref name="rows"/>
    /// (the table is not loaded yet). A notice the table has no wording for, and any notice in English, keeps its text.
    /// A cause without a row of its own (the system's message) is shown as given.
    /// </summary>
    public static string? Word(PlayerNoticeItem notice, EnLanguage language, Func<int, LanguageConfigData?> rows)
    {
        // A refused font's notice stays in English: the refused font may be the one Chinese text needs, and English
        // always draws with the built-in font.
        if (language != EnLanguage.CH || !Messages.TryGetValue(notice.Key, out int id))
        {
            return notice.Text;
        }

        if (rows(id)?.chinese is not { Length: > 0 } template)
        {
            return null;
        }

        var values = new List<object>();
        if (notice.Reason != null)
        {
            string? reason = Reasons.TryGetValue(notice.Reason, out int r) ? rows(r)?.chinese : null;
            values.Add(string.IsNullOrEmpty(reason) ? notice.ReasonText ?? "" : reason);
        }

        values.AddRange(notice.Args);
        return Format(template, values.ToArray()) ?? notice.Text;
    }

    /// <summary>The row's text in <paramref name="language"/> with <paramref name="values"/> filled in, or null when it has none or they do not fit it.</summary>
    public static string? Format(LanguageConfigData? row, EnLanguage language, params object[] values)
    {
        string? template = language == EnLanguage.CH ? row?.chinese : row?.english;
        return string.IsNullOrEmpty(template) ? null : Format(template, values);
    }

    static string? Format(string template, object[] values)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, values);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// The title and text of the message that another copy runs on <paramref name="dataDir"/>, read before any host
    /// exists from the language table in <paramref name="assetsDir"/>; null when the table cannot be read.
    /// </summary>
    public static (string Title, string Text)? AlreadyRunning(string assetsDir, string dataDir, EnLanguage language) =>
        StartupMessage(assetsDir, language, RUNNING_TITLE, RUNNING_TEXT, dataDir);

    /// <summary>The message that <paramref name="dataDir"/> cannot be written (<paramref name="why"/>, the system's words).</summary>
    public static (string Title, string Text)? DataDirUnwritable(string assetsDir, string dataDir, string why, EnLanguage language) =>
        StartupMessage(assetsDir, language, CANNOT_START_TITLE, UNWRITABLE_DIR_TEXT, dataDir, why);

    /// <summary>How to close a start-up message's window ("Press Enter or Esc to close."); null when the table cannot be read.</summary>
    public static string? CloseHint(string assetsDir, EnLanguage language) =>
        ReadLanguageTable(assetsDir) is LanguageConfigTable table ? Format(table.Get(CLOSE_HINT), language) : null;

    static LanguageConfigTable? ReadLanguageTable(string assetsDir)
    {
        var table = new LanguageConfigTable();
        try
        {
            table.OnDataLoaded(File.ReadAllBytes(Path.Combine(assetsDir, "tables", table.tableName + ".bytes")));
            return table;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ConfigTableException)
        {
            return null;
        }
    }

    /// <summary>A start-up message's title and text, read before any host exists; null when the table cannot be read.</summary>
    static (string Title, string Text)? StartupMessage(string assetsDir, EnLanguage language, int titleId, int textId, params object[] values)
    {
        if (ReadLanguageTable(assetsDir) is not LanguageConfigTable table)
        {
            return null;
        }

        string? title = Format(table.Get(titleId), language);
        string? text = Format(table.Get(textId), language, values);
        return title != null && text != null ? (title, text) : null;
    }

    /// <summary>The interface language the system's language gives, as on a first start.</summary>
    public static EnLanguage SystemLanguageNow() =>
        DeviceInfo.LanguageOf(CultureInfo.CurrentUICulture) == SystemLanguage.ChineseSimplified ? EnLanguage.CH : EnLanguage.EN;
}
