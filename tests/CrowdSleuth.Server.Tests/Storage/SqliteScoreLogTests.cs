using CrowdSleuth.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace CrowdSleuth.Server.Tests.Storage;

/// <summary>Raises live in an append-only log until folded; a restart must see them either way.</summary>
public sealed class SqliteScoreLogTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cs-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public async Task Raises_left_in_the_log_are_replayed_at_start_and_survive_folding()
    {
        long expires = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 600;
        var key = new byte[60];
        await using (var store = await SqliteLeaderboardStore.OpenAsync(_dataDir, NullLogger.Instance, null, SqliteSync.Full, foldWhenIdle: false))
        {
            int n = 0;
            foreach (var (uid, score) in new[] { ("A", 10), ("B", 20), ("C", 20), ("A", 20), ("B", 30), ("C", 5) })
            {
                bool claim = await store.GetInstallKeyAsync(uid) == null;
                var result = await store.SubmitAsync(new ScoreSubmission(uid, score, $"n{n++}", expires, claim ? key : null, 0));
                Assert.Equal(SubmitStatus.Accepted, result.Status);
            }
        }

        ScoreRow[] expected = [new("B", 30), new("C", 20), new("A", 20)];
        await using (var replayed = await SqliteLeaderboardStore.OpenAsync(_dataDir, NullLogger.Instance))
        {
            Assert.Equal(expected, await replayed.GetTopAsync(10));
            // A nonce of the first session is still refused.
            var again = await replayed.SubmitAsync(new ScoreSubmission("A", 50, "n0", expires, null, 0));
            Assert.Equal(SubmitStatus.NonceReused, again.Status);
            Assert.Equal(SubmitStatus.Accepted, (await replayed.SubmitAsync(new ScoreSubmission("A", 25, "fresh", expires, null, 0))).Status);
        }

        await using var folded = await SqliteLeaderboardStore.OpenAsync(_dataDir, NullLogger.Instance);
        Assert.Equal([new("B", 30), new("A", 25), new("C", 20)], await folded.GetTopAsync(10));
        Assert.Equal(new RankEntry(2, 25), await folded.GetRankAsync("A"));
    }
}
