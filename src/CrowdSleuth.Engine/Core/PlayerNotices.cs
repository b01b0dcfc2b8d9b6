namespace CrowdSleuth.Engine;

/// <summary>A message for the player, shown in the window by whatever component the game gives the job.</summary>
public sealed record PlayerNoticeItem(string Key, string Text);

/// <summary>
/// Messages the engine or the game has for the player (not for the log): each key is posted at most once per run,
/// and a component takes them in order to show them. Main thread only.
/// </summary>
public sealed class PlayerNotices
{
    readonly HashSet<string> posted = new(StringComparer.Ordinal);
    readonly Queue<PlayerNoticeItem> waiting = new();

    /// <summary>Queues <paramref name="text"/> unless <paramref name="key"/> was posted before; true when queued.</summary>
    public bool Post(string key, string text)
    {
        if (!posted.Add(key))
        {
            return false;
        }

        waiting.Enqueue(new PlayerNoticeItem(key, text));
        return true;
    }

    public bool WasPosted(string key) => posted.Contains(key);

    public int Waiting => waiting.Count;

    public bool TryTake(out PlayerNoticeItem notice) => waiting.TryDequeue(out notice!);
}
