namespace CrowdSleuth.Game.Online;

/// <summary>
/// Proves that a score upload comes from the install that owns the uid. The leaderboard client adds the returned
/// headers to the upload and reports back how the server took it.
/// </summary>
public interface IUploadSigner
{
    /// <summary>Headers that authenticate one upload of <paramref name="score"/> for <paramref name="uid"/>.</summary>
    IReadOnlyList<KeyValuePair<string, string>> Sign(string uid, int score);

    /// <summary>The server accepted an upload for <paramref name="uid"/> (so the uid is claimed by this install).</summary>
    void Accepted(string uid);

    /// <summary>The server refused an upload for <paramref name="uid"/> with HTTP status <paramref name="status"/>.</summary>
    void Refused(string uid, int status);

    /// <summary>Whether the next upload for <paramref name="uid"/> carries the install key (so it can claim the uid).</summary>
    bool SendsKey(string uid) => true;
}
