using Microsoft.AspNetCore.Http;

namespace CrowdSleuth.Server.Hosting;

/// <summary>
/// The request limits. Every request but a health check spends a permit of its client's bucket (an
/// IPv4 address or an IPv6 /64), so a client's flood costs only that client. The two budgets over
/// all clients together, uploads per second and new uids per minute, are spent only by accepted
/// uploads: an upload takes its permits after its signature has been checked and gives them back
/// when the engine refuses it, so refused junk cannot use them up for everyone else. The buckets live in an
/// <see cref="IRateLimitState"/>, in this process or shared by several instances.
/// </summary>
internal sealed class RateLimits(RateLimitSettings settings, IRateLimitState state)
{
    private readonly RateBucket _uploads = new("uploads", settings.UploadsPerSecond, settings.UploadsPerSecond);
    private readonly RateBucket _claims = new("claims", settings.NewUidsPerMinute, settings.NewUidsPerMinute / 60.0);

    public bool Enabled => settings.Enabled;

    public RateBucket ClientBucket(System.Net.IPAddress? address) =>
        new("client:" + ClientKey.Text(address), settings.Burst, settings.PermitsPerSecond);

    /// <summary>Spends a permit of the client's bucket; answers 429 with Retry-After when none is left.</summary>
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (!settings.Enabled || context.Request.Path.StartsWithSegments("/health"))
        {
            await next(context);
            return;
        }
        var wait = await state.TryTakeAsync(ClientBucket(context.Connection.RemoteIpAddress), context.RequestAborted);
        if (wait > TimeSpan.Zero)
        {
            await LeaderboardApp.TooManyRequests(wait).ExecuteAsync(context);
            return;
        }
        await next(context);
    }

    /// <summary>
    /// Takes the permits an upload needs once its signature has been checked: one of the upload
    /// budget, and one of the new-uid budget when it claims its uid. Zero when taken; otherwise
    /// the wait, with nothing taken.
    /// </summary>
    public async ValueTask<TimeSpan> TryTakeUploadAsync(bool claims, CancellationToken ct)
    {
        if (!settings.Enabled) return TimeSpan.Zero;
        var wait = await state.TryTakeAsync(_uploads, ct);
        if (wait > TimeSpan.Zero || !claims) return wait;
        wait = await state.TryTakeAsync(_claims, ct);
        if (wait > TimeSpan.Zero) await state.GiveBackAsync(_uploads, CancellationToken.None);
        return wait;
    }

    /// <summary>Returns the permits of an upload that the engine refused (a replay, an implausible rise, a lost claim race).</summary>
    public async ValueTask GiveBackUploadAsync(bool claims)
    {
        if (!settings.Enabled) return;
        await state.GiveBackAsync(_uploads, CancellationToken.None);
        if (claims) await state.GiveBackAsync(_claims, CancellationToken.None);
    }
}
