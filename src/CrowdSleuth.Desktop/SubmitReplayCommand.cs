using System.Globalization;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Desktop;

/// <summary>
/// <c>--submit-replay FILE</c>: signs a kept daily attempt with this install's key and sends it, without a window,
/// then prints the server's answer. The day and the attempt come from the file's name (as the outbox and
/// <c>replays/</c> write it), the uid from the data dir's progress. A file sent and scored, or refused for good,
/// leaves the outbox.
/// </summary>
public static class SubmitReplayCommand
{
    /// <summary>Exit codes: sent and scored; the server refused it; it could not be sent (no answer, busy); a bad file or data dir.</summary>
    public const int Scored = 0, Refused = 1, NotSent = 3, BadInput = 2;

    public static int Run(LaunchOptions options, string dataDir, TextWriter output, TextWriter errors)
    {
        string file = Path.GetFullPath(options.SubmitReplay!);
        if (KeptAttempt.FromPath(file) is not KeptAttempt attempt)
        {
            errors.WriteLine($"CrowdSleuth: {file} is not named as a daily attempt (daily-YYYY-MM-DD_ATTEMPT.csreplay)");
            return BadInput;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"CrowdSleuth: {file} cannot be read: {e.Message}");
            return BadInput;
        }

        ReplayReadResult read = ReplayFile.Read(bytes);
        if (!read.Ok || read.Replay!.Kind != ReplayKind.Daily || read.Replay.Day != attempt.Day)
        {
            errors.WriteLine($"CrowdSleuth: {file} is not a daily replay of {DailyClient.DayText(attempt.Day)}: {(read.Ok ? "its day or kind differs" : read.Message)}");
            return BadInput;
        }

        HostOptions hostOptions = options.ToHostOptions(dataDir);
        hostOptions.LogToConsole = false;
        using var host = new HeadlessHost(hostOptions);
        var player = new PlayerData(host.Prefs);
        if (!player.LoadData())
        {
            errors.WriteLine($"CrowdSleuth: the data dir {dataDir} has no player yet; start the game there once first");
            return BadInput;
        }

        AppConfig config = AppConfig.LoadConfig();
        Task<IAsyncDisposable?> server = EmbeddedLeaderboard.EnsureRunningAsync(
            config, dataDir, new EngineLoggerProvider(host.Logger), contentDir: host.Assets.RootDir);
        DailyClient? client = null;
        try
        {
            if (!host.RunUntil(() => server.IsCompleted, int.MaxValue, 0.01f))
            {
                return NotSent;
            }

            client = DailyClient.ForConfig(config, host.Http, new LeaderboardUploadSigner(dataDir));
            if (client == null)
            {
                errors.WriteLine("CrowdSleuth: the configuration has no leaderboard address");
                return BadInput;
            }

            Task<DailyReply<DailyScore>> sent = client.SubmitReplay(attempt.Day, player.uid, attempt.AttemptId, bytes);
            host.RunUntil(() => sent.IsCompleted, int.MaxValue, 0.01f);
            DailyReply<DailyScore> reply = sent.FinishedResult();
            if (reply.Ok)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"rank\":{reply.Value.Rank},\"score\":{reply.Value.Score}}}"));
                new DailyState(host.Prefs).RecordScored(attempt.Day, reply.Value);
                RemoveFromOutbox(dataDir, attempt);
                return Scored;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{reply.Status} {reply.Failure}: {reply.Reason}"));
            if (reply.Failure is DailyFailure.Unreachable or DailyFailure.Busy or DailyFailure.Malformed)
            {
                return NotSent;
            }

            RemoveFromOutbox(dataDir, attempt);
            return Refused;
        }
        finally
        {
            GameBootstrapShutdown(server);
        }
    }

    static void RemoveFromOutbox(string dataDir, KeptAttempt attempt)
    {
        string kept = Path.Combine(new DailyOutbox(dataDir).Folder, KeptAttempt.FileName(attempt.Day, attempt.AttemptId));
        if (File.Exists(kept))
        {
            File.Delete(kept);
        }
    }

    static void GameBootstrapShutdown(Task<IAsyncDisposable?> server)
    {
#pragma warning disable RS0030 // The process edge: the embedded server is stopped before the command returns.
        if (server.IsCompletedSuccessfully && server.GetAwaiter().GetResult() is IAsyncDisposable running)
        {
            running.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
#pragma warning restore RS0030
    }
}
