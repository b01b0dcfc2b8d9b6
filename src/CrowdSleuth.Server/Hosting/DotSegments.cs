using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace CrowdSleuth.Server.Hosting;

/// <summary>
/// Kestrel resolves "." and ".." segments (also percent-encoded) before routing, so the uids "."
/// and ".." would never reach their route ("/get_rank/.." becomes "/"). A request whose uid
/// segment is one of them is refused as an invalid uid; dot segments elsewhere are resolved as before.
/// </summary>
internal static class DotSegments
{
    public static Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        return IsDotUid(raw)
            ? Protocol.LeaderboardEndpoints.Error(StatusCodes.Status400BadRequest, "invalid uid").ExecuteAsync(context)
            : next(context);
    }

    /// <summary>Whether <paramref name="target"/> is /get_rank/{uid} or /update_score/{uid}/{score} with a dot segment for the uid.</summary>
    internal static bool IsDotUid(string target)
    {
        int query = target.IndexOf('?');
        string[] segments = (query < 0 ? target : target[..query]).Split('/');
        // segments[0] is the empty text before the leading '/'.
        bool uidRoute = (segments.Length == 3 && segments[1].Equals("get_rank", StringComparison.OrdinalIgnoreCase))
            || (segments.Length == 4 && segments[1].Equals("update_score", StringComparison.OrdinalIgnoreCase));
        return uidRoute && segments[0].Length == 0 && segments[2].Length <= 6 && Uri.UnescapeDataString(segments[2]) is "." or "..";
    }
}
