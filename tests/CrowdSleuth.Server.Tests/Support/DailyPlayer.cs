using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Shared;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Server.Tests.Support;

/// <summary>How a scripted player plays a round.</summary>
internal enum Play
{
    /// <summary>Picks the wanted face <see cref="DailyPlayer.PickDelaySteps"/> after the crowd appears.</summary>
    Win,

    /// <summary>Picks a decoy or another face.</summary>
    WrongPick,

    /// <summary>Lets the clock run out.</summary>
    TimeOut,
}

/// <summary>
/// Plays daily cases with the game's simulation, as the client does, and speaks the daily protocol: signed starts
/// and replay uploads.
/// </summary>
internal sealed class DailyPlayer(TestBoard board, string uid, TimeProvider? clock = null)
{
    public const int PickDelaySteps = 40;

    /// <summary>A fixed server key (base64 of 32 bytes), which fixes the days' cases.</summary>
    public static readonly string TestServerKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());

    public static readonly SimContent Content = SimContent.Load(Path.Combine(AppContext.BaseDirectory, "assets"));

    public string Uid { get; } = uid;

    public string InstallKey { get; } = UploadSigner.CreateInstallKey();

    private DateTimeOffset Now => (clock ?? TimeProvider.System).GetUtcNow();

    public async Task<(HttpStatusCode Status, DailyCase? Case, JsonElement Body)> StartAsync(DateOnly day, bool includeKey = true, string? key = null)
    {
        string nonce = UploadSigner.CreateNonce();
        long ts = Now.ToUnixTimeSeconds();
        string sig = DailySignature.Sign(key ?? InstallKey, DailySignature.StartText(Uid, day, nonce, ts));
        using var request = new HttpRequestMessage(HttpMethod.Post, DailySignature.StartPath(day));
        AddSigned(request, nonce, ts, sig, includeKey ? key ?? InstallKey : null);
        using var response = await board.Http.SendAsync(request);
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        return (response.StatusCode, response.IsSuccessStatusCode ? DailyCase.Parse(body) : null, JsonDocument.Parse(body).RootElement.Clone());
    }

    /// <summary>Uploads <paramref name="replay"/> as the attempt <paramref name="attempt"/> of <paramref name="day"/>.</summary>
    public async Task<Reply> SubmitAsync(DateOnly day, string attempt, byte[] replay, Action<HttpRequestMessage>? tamper = null)
    {
        string nonce = UploadSigner.CreateNonce();
        long ts = Now.ToUnixTimeSeconds();
        string sig = DailySignature.Sign(InstallKey, DailySignature.ReplayText(Uid, day, attempt, replay, nonce, ts));
        using var request = new HttpRequestMessage(HttpMethod.Post, DailySignature.ReplayPath(day)) { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        AddSigned(request, nonce, ts, sig, null);
        request.Headers.Add(DailySignature.AttemptHeader, attempt);
        tamper?.Invoke(request);
        using var response = await board.Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, JsonDocument.Parse(text).RootElement.Clone(), response.Headers.RetryAfter?.Delta);
    }

    private void AddSigned(HttpRequestMessage request, string nonce, long ts, string sig, string? key)
    {
        // Header values are ASCII: the uid travels percent-encoded, and is signed as it is.
        request.Headers.Add(DailySignature.UidHeader, Uri.EscapeDataString(Uid));
        request.Headers.Add(UploadSigner.TimestampHeader, ts.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Headers.Add(UploadSigner.NonceHeader, nonce);
        request.Headers.Add(UploadSigner.SignatureHeader, sig);
        if (key != null) request.Headers.Add(UploadSigner.KeyHeader, key);
    }

    /// <summary>A daily replay of <paramref name="dailyCase"/>, each round played as <paramref name="plays"/> says (Win when absent).</summary>
    public static (byte[] Bytes, Replay Replay) Record(DailyCase dailyCase, params Play[] plays) =>
        Record(dailyCase.Day, dailyCase.Rounds.Select(r => new RoundSetup(r.Level, r.Map, r.Seed)).ToArray(), plays);

    public static (byte[] Bytes, Replay Replay) Record(DateOnly day, RoundSetup[] setups, params Play[] plays)
    {
        var rounds = new ReplayRound[setups.Length];
        for (int i = 0; i < setups.Length; i++)
            rounds[i] = new ReplayRound(setups[i], PlayRound(setups[i], i < plays.Length ? plays[i] : Play.Win));
        var replay = new Replay("test", Content.ContentHash, ReplayKind.Daily, day, rounds);
        return (ReplayFile.Write(replay), replay);
    }

    /// <summary>The inputs of one round: a press on the chosen figure once the crowd has been up for a while.</summary>
    private static ReplayInput[] PlayRound(RoundSetup setup, Play play)
    {
        if (play == Play.TimeOut) return [];
        var sim = new RoundSim(Content, setup);
        while (sim.Stage != SimStage.End)
        {
            if (sim.Stage == SimStage.Gaming && sim.Step >= sim.AppearStep + PickDelaySteps)
            {
                var figures = sim.Figures;
                for (int f = 0; f < figures.Length; f++)
                {
                    if ((f == sim.WantedFigure) != (play == Play.Win)) continue;
                    var kind = figures[f].Type == SimFigureType.Face ? Content.Face : Content.Decoy;
                    var press = ReplayInput.At(sim.Step, ReplayInputKind.Press, figures[f].X + kind.PickOffsetX, figures[f].Y + kind.PickOffsetY);
                    // Only a press whose topmost figure is the chosen one; else wait for the crowd to move.
                    if (sim.FigureAt(press.WorldX, press.WorldY) != f) continue;
                    return [press];
                }
            }
            sim.Advance();
        }
        throw new InvalidOperationException($"no clear press found in round {setup}");
    }
}

/// <summary>A clock that stands still until a test moves or sets it.</summary>
internal sealed class SetClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;

    public void Set(DateTimeOffset at) => _now = at;
}
