using System.Net;
using System.Security.Cryptography;
using CrowdSleuth.Server.Protocol;
using CrowdSleuth.Server.Tests.Support;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Server.Tests.Faults;

/// <summary>
/// Replays flipped, cut, padded and rewritten, signed properly so that they reach the verifier, sent many at once
/// to a server with a small verification pool: each is refused (4xx) or scored as what it plays, none gets a 5xx,
/// and the pool still scores a good replay afterwards.
/// </summary>
public sealed class MutatedReplayTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cs-mutated-" + Guid.NewGuid().ToString("N"));
    private readonly SetClock _clock = new(new DateTimeOffset(2026, 12, 26, 9, 0, 0, TimeSpan.Zero));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Many_mutated_replays_never_get_a_5xx_nor_take_down_the_pool()
    {
        var settings = new LeaderboardSettings();
        settings.RateLimit.Enabled = false;
        settings.ServerKey = DailyPlayer.TestServerKey;
        settings.Daily.ContentDir = Path.Combine(AppContext.BaseDirectory, "assets");
        settings.Daily.VerifyWorkers = 2;
        settings.Daily.VerifyQueue = 2;
        await using var board = await TestBoard.StartAsync(settings, _dataDir, _clock);
        var day = DateOnly.FromDateTime(_clock.GetUtcNow().UtcDateTime);

        var players = new List<(DailyPlayer Player, DailyCase Case)>();
        for (int i = 0; i < 24; i++)
        {
            var player = new DailyPlayer(board, $"P{i}_FACE_LINEUP_x", _clock);
            players.Add((player, (await player.StartAsync(day)).Case!));
        }
        var (good, replay) = DailyPlayer.Record(players[0].Case, Play.Win, Play.WrongPick, Play.Win, Play.Win, Play.TimeOut);
        _clock.Advance(TimeSpan.FromHours(1));

        var random = new Random(20261226);
        var mutants = Enumerable.Range(0, 600).Select(i => Mutate(good, replay, random, i)).ToList();
        var statuses = new List<HttpStatusCode>();
        for (int at = 0; at < mutants.Count; at += 16)
        {
            var batch = mutants.Skip(at).Take(16).Select((body, k) =>
            {
                var (player, dailyCase) = players[(at + k) % players.Count];
                return player.SubmitAsync(day, dailyCase.AttemptId, body);
            });
            foreach (var reply in await Task.WhenAll(batch))
            {
                Assert.True((int)reply.Status < 500, $"{reply.Status}: {reply.Body}");
                // Turned away by the full pool, not queued: told when to come back.
                if (reply.Status == HttpStatusCode.TooManyRequests) Assert.Equal(TimeSpan.FromSeconds(1), reply.RetryAfter);
                statuses.Add(reply.Status);
            }
        }

        Assert.All(statuses, s => Assert.Contains(s, new[]
        {
            HttpStatusCode.OK, HttpStatusCode.BadRequest, HttpStatusCode.Conflict, HttpStatusCode.UnprocessableEntity, HttpStatusCode.TooManyRequests,
        }));
        // Both kinds of refusal were met: unreadable bytes and readable replays the verifier played and refused.
        Assert.Contains(HttpStatusCode.BadRequest, statuses);
        Assert.Contains(HttpStatusCode.UnprocessableEntity, statuses);

        var fresh = new DailyPlayer(board, "Late_FACE_LINEUP_y", _clock);
        var freshCase = (await fresh.StartAsync(day)).Case!;
        var (late, lateReplay) = DailyPlayer.Record(freshCase);
        _clock.Advance(TimeSpan.FromHours(1));
        var scored = await fresh.SubmitAsync(day, freshCase.AttemptId, late);
        Assert.True(scored.Status == HttpStatusCode.OK, scored.Body.ToString());
        Assert.Equal(ReplayVerifier.Verify(lateReplay, DailyPlayer.Content).TotalScore, scored.RankAndScore.Score);
    }

    [Fact]
    public async Task The_pool_refuses_work_past_its_workers_and_line_instead_of_queueing_it()
    {
        using var pool = new VerificationPool(workers: 1, queue: 1);
        var gate = new ManualResetEventSlim();
        var running = pool.TryRunAsync(() => gate.Wait(TimeSpan.FromSeconds(30)));
        var waiting = pool.TryRunAsync(() => true);
        var refused = await pool.TryRunAsync(() => true);
        Assert.False(refused.Ran);
        Assert.False(waiting.IsCompleted);

        gate.Set();
        Assert.Equal((true, true), await running);
        Assert.Equal((true, true), await waiting);
        Assert.True((await pool.TryRunAsync(() => true)).Ran);
    }

    /// <summary>One mutation of a good replay; about half keep a valid checksum, so they pass the file check.</summary>
    private static byte[] Mutate(byte[] good, Replay replay, Random random, int i)
    {
        switch (i % 6)
        {
            case 0: // flip bits anywhere
            {
                var bytes = (byte[])good.Clone();
                for (int n = random.Next(1, 4); n > 0; n--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return i % 12 == 0 ? bytes : Reseal(bytes);
            }
            case 1: // cut short
                return random.Next(2) == 0 ? good[..random.Next(good.Length)] : Reseal(good[..random.Next(8, good.Length - 8)].Concat(new byte[8]).ToArray());
            case 2: // padded
            {
                var pad = new byte[random.Next(1, 64)];
                random.NextBytes(pad);
                return random.Next(2) == 0 ? [.. good, .. pad] : Reseal([.. good[..^8], .. pad, .. new byte[8]]);
            }
            case 3: // inputs moved, displaced or added
            {
                var rounds = replay.Rounds.Select(r => r with
                {
                    Inputs = r.Inputs.Select(p => p with
                    {
                        Step = Math.Max(0, p.Step + random.Next(-60, 60)),
                        X = (short)random.Next(short.MinValue, short.MaxValue),
                    }).Append(new ReplayInput(random.Next(0, 4000), (ReplayInputKind)random.Next(1, 7), 0, 0)).OrderBy(p => p.Step).ToArray(),
                }).ToArray();
                return ReplayFile.Write(replay with { Rounds = rounds });
            }
            case 4: // pauses and focus changes at odd moments, up to the most inputs a round may hold
            {
                var kinds = new[] { ReplayInputKind.Pause, ReplayInputKind.Resume, ReplayInputKind.FocusLost, ReplayInputKind.FocusRegained, ReplayInputKind.Release };
                int count = random.Next(2) == 0 ? random.Next(1, 40) : ReplayFile.MaxInputsPerRound;
                var inputs = Enumerable.Range(0, count).Select(_ => new ReplayInput(random.Next(0, 3000), kinds[random.Next(kinds.Length)])).OrderBy(p => p.Step).ToArray();
                int round = random.Next(replay.Rounds.Count);
                var rounds = replay.Rounds.Select((r, k) => k == round ? r with { Inputs = inputs } : r).ToArray();
                return ReplayFile.Write(replay with { Rounds = rounds });
            }
            default: // set-ups out of range
            {
                int round = random.Next(replay.Rounds.Count);
                var rounds = replay.Rounds.Select((r, k) => k != round ? r : r with
                {
                    Setup = r.Setup with { Level = random.Next(1, 100_000), Map = random.Next(0, 1000), CrowdSpeedPercent = random.Next(1, 256) },
                }).ToArray();
                return ReplayFile.Write(replay with { Rounds = rounds });
            }
        }
    }

    /// <summary>The bytes with the file checksum (the last 8 bytes: the start of the SHA-256 of the rest) made right again.</summary>
    private static byte[] Reseal(byte[] bytes)
    {
        if (bytes.Length < 8) return bytes;
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 8))[..8].CopyTo(bytes.AsSpan(bytes.Length - 8));
        return bytes;
    }
}
