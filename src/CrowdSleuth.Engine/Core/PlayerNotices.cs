namespace CrowdSleuth.Engine;

/// <summary>
/// A message for the player, shown in the window by whatever component the game gives the job. <see cref="Text"/>
/// is its English wording; the parts let a game word it in the player's language: <see cref="Key"/> names the
/// message, <see cref="Reason"/> (if any) names its cause, worded in English as <see cref="ReasonText"/>, and
/// <see cref="Args"/> are the values it shows (paths), in the order the message names them.
/// </summary>
public sealed record PlayerNoticeItem(string Key, string Text)
{
    public string? Reason { get; init; }

    public string? ReasonText { get; init; }

    public IReadOnlyList<string> Args { get; init; } = Array.Empty<string>();
}

/// <summary>
/// Messages the engine or the game has for the player (not for the log): each key is posted at most once per run,
/// and a component takes them in order to show them. Main thread only.
/// </summary>
public sealed class PlayerNotices
{
    /// <summary>Key prefix of the notice that a font file was refused (the file's path follows; one notice per file).</summary>
    public const string DamagedFontKeyPrefix = "font:";

    readonly HashSet<string> posted = new(StringComparer.Ordinal);
    readonly Queue<PlayerNoticeItem> waiting = new();

    /// <summary>Queues <paramref name="text"/> unless <paramref name="key"/> was posted before; true when queued.</summary>
    public bool Post(string key, string text) => Post(new PlayerNoticeItem(key, text));

    /// <summary>Queues <paramref name="notice"/> unless its key was posted before; true when queued.</summary>
    public bool Post(PlayerNoticeItem notice)
    {
        if (!posted.Add(notice.Key))
        {
            return false;
        }

        waiting.Enqueue(notice);
        return true;
    }

    public bool WasPosted(string key) => posted.Contains(key);

    public int Waiting => waiting.Count;

    public bool TryTake(out PlayerNoticeItem notice) => waiting.TryDequeue(out notice!);

    /// <summary>The next notice without taking it.</summary>
    public bool TryPeek(out PlayerNoticeItem notice) => waiting.TryPeek(out notice!);
}
