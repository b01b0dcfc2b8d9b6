using StackExchange.Redis;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The key names of one Redis board. They all carry one hash tag (the prefix in braces), so that
/// a board lives on one cluster slot and its upload script may touch all of them at once.
/// </summary>
internal sealed class RedisBoardKeys
{
    private static readonly string[] Names = ["board", "ties", "keys", "raised", "meta"];

    private readonly string _prefix;
    private readonly string _untagged;

    public RedisBoardKeys(string prefix)
    {
        _untagged = prefix;
        _prefix = Tagged(prefix);
        Board = _prefix + "board";
        Ties = _prefix + "ties";
        InstallKeys = _prefix + "keys";
        Raised = _prefix + "raised";
        Meta = _prefix + "meta";
        Changes = _prefix + "changes";
    }

    public RedisKey Board { get; }

    public RedisKey Ties { get; }

    public RedisKey InstallKeys { get; }

    public RedisKey Raised { get; }

    public RedisKey Meta { get; }

    /// <summary>The stream of the board's changes (uid → composite score), newest last.</summary>
    public RedisKey Changes { get; }

    public string NoncePattern => _prefix.Replace("{", "\\{").Replace("}", "\\}") + "nonce:*";

    public RedisKey Nonce(string uid, string nonce) => $"{_prefix}nonce:{uid}:{nonce}";

    /// <summary>
    /// A prefix that holds a hash tag already (<c>app{board}:</c>) is kept; otherwise its text
    /// without the trailing colons becomes the tag: <c>crowdsleuth:</c> gives <c>{crowdsleuth}:</c>.
    /// </summary>
    public static string Tagged(string prefix)
    {
        int open = prefix.IndexOf('{');
        if (open >= 0 && prefix.IndexOf('}', open + 1) > open + 1) return prefix;
        string tag = prefix.TrimEnd(':');
        return tag.Length == 0 ? "{crowdsleuth}:" : "{" + tag + "}:";
    }

    /// <summary>
    /// Renames the keys of a board written before the keys were tagged (on one Redis, never a
    /// cluster, so the names may change slot); nonces keep their expiry. A key of the new name
    /// that exists already is left alone.
    /// </summary>
    public async Task MigrateUntaggedAsync(ConnectionMultiplexer mux, IDatabase db)
    {
        if (_untagged == _prefix) return;
        foreach (string name in Names)
            await RenameAsync(db, _untagged + name, _prefix + name).ConfigureAwait(false);
        foreach (var server in mux.GetServers())
        {
            if (server.IsReplica || !server.IsConnected) continue;
            await foreach (var key in server.KeysAsync(pattern: Escape(_untagged) + "nonce:*").ConfigureAwait(false))
                await RenameAsync(db, key, _prefix + ((string)key!)[_untagged.Length..]).ConfigureAwait(false);
        }
    }

    private static async Task RenameAsync(IDatabase db, RedisKey from, RedisKey to)
    {
        if (await db.KeyExistsAsync(from).ConfigureAwait(false))
            await db.KeyRenameAsync(from, to, When.NotExists).ConfigureAwait(false);
    }

    private static string Escape(string pattern) =>
        pattern.Replace("\\", "\\\\").Replace("*", "\\*").Replace("?", "\\?").Replace("[", "\\[");
}
