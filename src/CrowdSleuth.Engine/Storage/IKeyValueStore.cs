namespace CrowdSleuth.Engine;

/// <summary>
/// Persistent store of integers and strings. Every write is durable when the call returns, and says whether it was:
/// a write returns false when the value did not reach the store's file (it may still be kept for this run).
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="fallback"/> when absent. A key holding a string is logged as an error and read as absent.</summary>
    int GetInt(string key, int fallback = 0);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="fallback"/> when absent. A key holding an integer is logged as an error and read as absent.</summary>
    string GetString(string key, string fallback = "");

    /// <summary>True and the value when the key holds an integer; false when absent or of the other type (logged).</summary>
    bool TryGetInt(string key, out int value);

    bool TryGetString(string key, out string value);

    /// <summary>Writes <paramref name="value"/> under <paramref name="key"/>; true when it is durable in the store.</summary>
    bool SetInt(string key, int value);

    /// <summary>Writes <paramref name="value"/> under <paramref name="key"/>; true when it is durable in the store.</summary>
    bool SetString(string key, string value);

    /// <summary>Removes <paramref name="key"/>; true when the removal is durable in the store.</summary>
    bool DeleteKey(string key);

    /// <summary>
    /// Writes every pair in one transaction: whenever the process stops, the store holds all of them or none.
    /// True when all are durable in the store.
    /// </summary>
    bool SetInts(params (string Key, int Value)[] values);
}

/// <summary>Why a key-value store failed.</summary>
public enum KeyValueStoreFault
{
    Other,

    /// <summary>Another process holds the file (another running copy of the game).</summary>
    Locked,

    /// <summary>The file is not a database, is corrupt, or holds some other program's tables.</summary>
    Damaged,

    /// <summary>The file cannot be written.</summary>
    ReadOnly,

    /// <summary>The disk (or the file system holding the file) has no room left.</summary>
    Full,
}

/// <summary>The key-value store cannot be opened, read or written; the message names the file.</summary>
public sealed class KeyValueStoreException : Exception
{
    public KeyValueStoreException(string message, Exception? inner = null, KeyValueStoreFault fault = KeyValueStoreFault.Other)
        : base(message, inner)
    {
        Fault = fault;
    }

    public KeyValueStoreFault Fault { get; }
}
