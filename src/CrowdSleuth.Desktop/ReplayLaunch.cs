using CrowdSleuth.Simulation;

namespace CrowdSleuth.Desktop;

/// <summary>Reads and checks the file of <c>--replay</c> before anything opens; a refusal says why on stderr.</summary>
public static class ReplayLaunch
{
    /// <summary>Exit code of a replay file that is damaged, foreign, too new or not playable with this content.</summary>
    public const int RefusedExitCode = 2;

    /// <summary>Largest file read; a replay is far smaller.</summary>
    const long ReadLimit = ReplayFile.MaxBytes + 1;

    /// <summary>The replay in <paramref name="path"/>, playable with the content in <paramref name="assetsDir"/>; null after printing why not.</summary>
    public static Replay? Load(string path, string assetsDir)
    {
        string? why = Problem(path, assetsDir, out Replay? replay);
        if (why != null)
        {
            Console.Error.WriteLine($"CrowdSleuth: cannot play the replay {path}: {why}");
            return null;
        }

        return replay;
    }

    /// <summary>Why the replay in <paramref name="path"/> cannot be played, or null with the replay.</summary>
    public static string? Problem(string path, string assetsDir, out Replay? replay)
    {
        replay = null;
        byte[] bytes;
        try
        {
            using FileStream file = File.OpenRead(path);
            var buffer = new byte[Math.Min(file.Length, ReadLimit)];
            int read = file.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            bytes = buffer[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }

        ReplayReadResult result = ReplayFile.Read(bytes);
        if (result.Replay is not { } r)
        {
            return result.Refusal switch
            {
                ReplayRefusal.Foreign => "it is not a replay file",
                ReplayRefusal.TooNew => $"it was made by a newer version of the game ({result.Message})",
                ReplayRefusal.TooLong => $"it is longer than a replay may be ({result.Message})",
                _ => $"the file is damaged ({result.Message})",
            };
        }

        SimContent content;
        try
        {
            content = SimContent.Load(assetsDir);
        }
        catch (SimContentException e)
        {
            return e.Message;
        }

        if (!string.Equals(r.ContentHash, content.ContentHash, StringComparison.OrdinalIgnoreCase))
        {
            return $"it was made with other game content (version {r.GameVersion}); this game cannot play it the same way";
        }

        VerifyResult verified = ReplayVerifier.Verify(r, content);
        if (!verified.Ok)
        {
            return "it does not play by the rules: " + verified.Reason;
        }

        replay = r;
        return null;
    }
}
