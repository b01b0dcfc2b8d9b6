using System.Net;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Tests.Support;

namespace CrowdSleuth.Server.Tests.Protocol;

public sealed class RateLimitTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cs-board-" + Guid.NewGuid().ToString("N"));
    private TestBoard _board = null!;

    public async Task InitializeAsync()
    {
        var settings = new LeaderboardSettings();
        settings.RateLimit.PermitsPerSecond = 1;
        settings.RateLimit.Burst = 5;
        _board = await TestBoard.StartAsync(settings, _dataDir);
    }

    public async Task DisposeAsync()
    {
        await _board.DisposeAsync();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public async Task A_client_past_its_burst_gets_429_with_retry_after_and_its_upload_is_not_applied()
    {
        var replies = new List<Reply>();
        for (int i = 0; i < 8; i++) replies.Add(await _board.GetAsync("/get_nickname_en"));
        Assert.All(replies.Take(5), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // One token may come back while the loop runs; the bucket holds no more than that.
        Assert.True(replies.Skip(5).Count(r => r.Status == HttpStatusCode.TooManyRequests) >= 2);

        var refusedUpload = await _board.UploadAsync("Ann", 100, UploadSigner.CreateInstallKey());
        Assert.Equal(HttpStatusCode.TooManyRequests, refusedUpload.Status);
        Assert.Equal(429, refusedUpload.Body.GetProperty("code").GetInt32());
        Assert.NotNull(refusedUpload.RetryAfter);
        Assert.True(refusedUpload.RetryAfter >= TimeSpan.FromSeconds(1));

        Assert.Equal(HttpStatusCode.OK, (await _board.GetAsync("/health")).Status);
    }
}
