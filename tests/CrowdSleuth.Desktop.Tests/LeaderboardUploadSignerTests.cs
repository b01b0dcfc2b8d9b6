using CrowdSleuth.Server;
using CrowdSleuth.Server.Security;

namespace CrowdSleuth.Desktop.Tests;

public sealed class LeaderboardUploadSignerTests
{
    static Dictionary<string, string> Headers(IReadOnlyList<KeyValuePair<string, string>> list) => list.ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void The_install_key_is_made_once_kept_owner_only_and_sent_only_until_the_uid_is_claimed()
    {
        string dir = DesktopWorld.TempDir();
        var signer = new LeaderboardUploadSigner(dir);

        Dictionary<string, string> first = Headers(signer.Sign("Ann_FACE_LINEUP_d", 10));
        string keyPath = Path.Combine(dir, LeaderboardUploadSigner.KeyFileName);
        string key = File.ReadAllText(keyPath);
        Assert.Equal(key, first[UploadSigner.KeyHeader]);
        Assert.Equal(
            UploadSigner.ComputeSignature(key, "Ann_FACE_LINEUP_d", 10, first[UploadSigner.NonceHeader], long.Parse(first[UploadSigner.TimestampHeader])),
            first[UploadSigner.SignatureHeader]);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
        }

        signer.Accepted("Ann_FACE_LINEUP_d");
        Assert.DoesNotContain(UploadSigner.KeyHeader, Headers(signer.Sign("Ann_FACE_LINEUP_d", 11)).Keys);

        // A restart keeps both the key and the claim.
        var again = new LeaderboardUploadSigner(dir);
        Dictionary<string, string> later = Headers(again.Sign("Ann_FACE_LINEUP_d", 12));
        Assert.DoesNotContain(UploadSigner.KeyHeader, later.Keys);
        Assert.NotEqual(first[UploadSigner.NonceHeader], later[UploadSigner.NonceHeader]);
        Assert.Equal(key, File.ReadAllText(keyPath));

        // The server no longer knows the claim: the key goes out again.
        again.Refused("Ann_FACE_LINEUP_d", 403);
        Assert.Equal(key, Headers(again.Sign("Ann_FACE_LINEUP_d", 13))[UploadSigner.KeyHeader]);
    }

    [Fact]
    public void A_damaged_or_loose_key_file_is_replaced_or_tightened()
    {
        string dir = DesktopWorld.TempDir();
        string keyPath = Path.Combine(dir, LeaderboardUploadSigner.KeyFileName);
        File.WriteAllText(keyPath, "not a key");
        string made = Headers(new LeaderboardUploadSigner(dir).Sign("u_x", 1))[UploadSigner.KeyHeader];
        Assert.NotEqual("not a key", made);
        Assert.Equal(made, File.ReadAllText(keyPath));

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            Assert.Equal(made, Headers(new LeaderboardUploadSigner(dir).Sign("u_x", 1))[UploadSigner.KeyHeader]);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
        }
    }

    [Fact]
    public async Task Only_the_install_that_claimed_a_uid_can_raise_its_score_and_no_secret_reaches_a_log()
    {
        string serverData = DesktopWorld.TempDir();
        using var serverLog = new DesktopWorld("unused");
        await using var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = serverData,
            LoggerProvider = new EngineLoggerProvider(serverLog.Host.Logger, Microsoft.Extensions.Logging.LogLevel.Trace),
        });
        string address = server.BaseAddress.GetLeftPart(UriPartial.Authority);

        using var owner = new DesktopWorld(address);
        owner.Requester.UploadSigner = new LeaderboardUploadSigner(owner.DataDir);
        owner.Player.SetNickname("Ann");
        owner.Await(owner.Requester._RequestUploadScore(500));
        Assert.Equal((1, 500), (owner.Player.maxRank, owner.Player.maxScore));

        // An upload under the owner's uid from another install is refused and changes nothing.
        // Another install that copies the owner's device identifier, so it derives the same uid, but has its own key.
        string thiefData = DesktopWorld.TempDir();
        File.Copy(Path.Combine(owner.DataDir, "device-id"), Path.Combine(thiefData, "device-id"));
        using var thief = new DesktopWorld(address, thiefData);
        thief.Requester.UploadSigner = new LeaderboardUploadSigner(thief.DataDir);
        thief.Player.SetNickname("Ann");
        Assert.Equal(owner.Player.uid, thief.Player.uid);
        thief.Await(thief.Requester._RequestUploadScore(9000));
        Assert.Equal(new[] { "请求更新分数失败" }, thief.Errors);
        Assert.Equal(0, thief.Player.maxScore);

        // Unsigned uploads are refused as well.
        using var unsigned = new DesktopWorld(address);
        unsigned.Player.SetNickname("Bob");
        unsigned.Await(unsigned.Requester._RequestUploadScore(100));
        Assert.Equal(new[] { "请求更新分数失败" }, unsigned.Errors);

        owner.Await(owner.Requester._RequestUploadScore(800));
        Assert.Equal((1, 800), (owner.Player.maxRank, owner.Player.maxScore));

        string key = File.ReadAllText(Path.Combine(owner.DataDir, LeaderboardUploadSigner.KeyFileName));
        Assert.NotEmpty(serverLog.Host.LogCapture.Lines);
        foreach (DesktopWorld w in new[] { owner, thief, unsigned, serverLog })
        {
            Assert.DoesNotContain(w.Host.LogCapture.Messages, m => m.Contains(key, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task After_the_board_lost_its_claims_the_next_upload_sends_the_key_again_and_claims_anew()
    {
        string installData = DesktopWorld.TempDir();
        string firstBoard = DesktopWorld.TempDir();
        await using (var first = await LeaderboardServer.StartAsync(new LeaderboardServerOptions { Url = "http://127.0.0.1:0", DataDir = firstBoard }))
        {
            using var world = new DesktopWorld(first.BaseAddress.GetLeftPart(UriPartial.Authority), installData);
            world.Requester.UploadSigner = new LeaderboardUploadSigner(world.DataDir);
            world.Player.SetNickname("Ann");
            world.Await(world.Requester._RequestUploadScore(500));
            Assert.Equal((1, 500), (world.Player.maxRank, world.Player.maxScore));
        }

        // A fresh board knows no claim; the install still counts its uid as claimed and sends no key at first.
        await using var fresh = await LeaderboardServer.StartAsync(new LeaderboardServerOptions { Url = "http://127.0.0.1:0", DataDir = DesktopWorld.TempDir() });
        using var again = new DesktopWorld(fresh.BaseAddress.GetLeftPart(UriPartial.Authority), installData);
        var signer = new LeaderboardUploadSigner(again.DataDir);
        again.Requester.UploadSigner = signer;
        again.Player.SetNickname("Ann");
        Assert.False(signer.SendsKey(again.Player.uid));
        again.Await(again.Requester._RequestUploadScore(600));

        Assert.Equal((1, 600), (again.Player.maxRank, again.Player.maxScore));
        Assert.Empty(again.Errors);
        Assert.Equal(0, again.Requester.WaitingScore);
        Assert.False(signer.SendsKey(again.Player.uid));
        Assert.Contains(again.Host.LogCapture.Messages, m => m.StartsWith("Leaderboard: the uid is not claimed on the server", StringComparison.Ordinal));
    }
}
