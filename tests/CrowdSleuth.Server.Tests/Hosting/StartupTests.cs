using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;

namespace CrowdSleuth.Server.Tests.Hosting;

/// <summary>Start-up on damaged or foreign files and on a data dir another server holds (SQLite).</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cs-start-" + Guid.NewGuid().ToString("N"));

    private string BoardFile => Path.Combine(_dataDir, SqliteLeaderboardStore.FileName);

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    public enum Damage
    {
        Truncated,
        HeaderBitFlipped,
        PageBitFlipped,
        Garbage,
    }

    private static LeaderboardSettings Settings(bool recover = false)
    {
        var settings = new LeaderboardSettings { Recover = recover };
        settings.RateLimit.Enabled = false;
        return settings;
    }

    /// <summary>A board of a few thousand players, closed, then damaged on disk.</summary>
    private async Task<byte[]> DamagedBoardAsync(Damage damage)
    {
        var sealer = InstallKeySealer.FromSettings("", _dataDir);
        SqliteLeaderboardStore.Import(_dataDir, Enumerable.Range(0, 3000)
            .Select(i => new PlayerImport($"P{i}", i, sealer.Seal($"P{i}", RandomNumberGenerator.GetBytes(32)))));
        await using (await TestBoard.StartAsync(Settings(), _dataDir)) { } // records the key check as a real start does

        byte[] bytes = File.ReadAllBytes(BoardFile);
        switch (damage)
        {
            case Damage.Truncated:
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case Damage.HeaderBitFlipped:
                bytes[0] ^= 0x20; // the "SQLite format 3" magic
                break;
            case Damage.PageBitFlipped:
                // Page 2's b-tree page type: no valid type is left after the flip.
                bytes[4096] ^= 0x40;
                break;
            default:
                bytes = RandomNumberGenerator.GetBytes(64 * 1024);
                break;
        }
        File.WriteAllBytes(BoardFile, bytes);
        return bytes;
    }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.HeaderBitFlipped)]
    [InlineData(Damage.PageBitFlipped)]
    [InlineData(Damage.Garbage)]
    public async Task A_damaged_board_stops_the_start_with_a_line_naming_it_and_is_left_untouched_until_recover_moves_it_aside(Damage damage)
    {
        byte[] damaged = await DamagedBoardAsync(damage);

        var ex = await Assert.ThrowsAsync<StartupException>(() => TestBoard.StartAsync(Settings(), _dataDir));
        Assert.StartsWith(BoardFile + ": ", ex.Message);
        Assert.Contains("--Leaderboard:Recover=true", ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
        Assert.Equal(damaged, File.ReadAllBytes(BoardFile));

        await using (var board = await TestBoard.StartAsync(Settings(recover: true), _dataDir))
        {
            Assert.Equal(HttpStatusCode.OK, (await board.GetAsync("/health")).Status);
            Assert.Empty(await board.ListAsync(10));
            Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync("Ann", 10, UploadSigner.CreateInstallKey())).Status);
        }
        string aside = Assert.Single(Directory.GetFiles(_dataDir, SqliteLeaderboardStore.FileName + ".damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    /// <summary>Runs the stand-alone server until it exits: its exit code, its standard error and its standard output.</summary>
    private static async Task<(int ExitCode, string Stderr, string Stdout)> RunStandAloneAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CrowdSleuth.Server.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = await process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, stderr, await stdout);
    }

    [Fact]
    public async Task The_stand_alone_server_exits_non_zero_with_one_line_on_a_damaged_board()
    {
        byte[] damaged = await DamagedBoardAsync(Damage.Garbage);
        var (exitCode, stderr, stdout) = await RunStandAloneAsync("--urls", "http://127.0.0.1:0", $"--Leaderboard:DataDir={_dataDir}");

        Assert.Equal(1, exitCode);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"leaderboard: cannot start: {BoardFile}: not a SQLite database", line);
        Assert.DoesNotContain("Exception", stderr + stdout);
        Assert.Equal(damaged, File.ReadAllBytes(BoardFile));
    }

    public enum PlaceFault
    {
        DataDirIsAFile,
        WalIsADirectory,
        PortInUse,
    }

    [Theory]
    [InlineData(PlaceFault.DataDirIsAFile)]
    [InlineData(PlaceFault.WalIsADirectory)]
    [InlineData(PlaceFault.PortInUse)]
    public async Task The_stand_alone_server_exits_1_with_one_line_naming_a_data_dir_or_address_it_cannot_use(PlaceFault fault)
    {
        using var holder = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        string url = fault == PlaceFault.PortInUse ? $"http://127.0.0.1:{((IPEndPoint)holder.LocalEndpoint).Port}" : "http://127.0.0.1:0";
        string named;
        switch (fault)
        {
            case PlaceFault.DataDirIsAFile:
                File.WriteAllText(_dataDir, "not a directory");
                named = _dataDir;
                break;
            case PlaceFault.WalIsADirectory:
                named = BoardFile + "-wal";
                Directory.CreateDirectory(named);
                break;
            default:
                named = url;
                break;
        }

        var (exitCode, stderr, stdout) = await RunStandAloneAsync("--urls", url, $"--Leaderboard:DataDir={_dataDir}");
        if (File.Exists(_dataDir)) File.Delete(_dataDir);

        Assert.Equal(1, exitCode);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"leaderboard: cannot start: {named}: ", line);
        Assert.DoesNotContain("Exception", stderr + stdout);
    }

    /// <summary>A board of the first layout: players keyed by uid, raises logged by uid, no key check.</summary>
    private void WriteFirstLayoutBoard(InstallKeySealer sealer, string ownerKey)
    {
        Directory.CreateDirectory(_dataDir);
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={BoardFile};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE players(uid TEXT PRIMARY KEY NOT NULL, score INTEGER NOT NULL, seq INTEGER NOT NULL, install_key BLOB NOT NULL) WITHOUT ROWID;
            CREATE TABLE score_log(seq INTEGER PRIMARY KEY, uid TEXT NOT NULL, score INTEGER NOT NULL);
            CREATE TABLE nonces(expires INTEGER NOT NULL, uid TEXT NOT NULL, nonce TEXT NOT NULL);
            INSERT INTO players VALUES ('Ann', 100, 1, $ann), ('Bob', 300, 2, $bob), ('Cy', 300, 3, $cy);
            INSERT INTO score_log VALUES (4, 'Ann', 300), (5, 'Cy', 400), (6, 'Ann', 500);
            """;
        cmd.Parameters.AddWithValue("$ann", sealer.Seal("Ann", System.Buffers.Text.Base64Url.DecodeFromChars(ownerKey)));
        cmd.Parameters.AddWithValue("$bob", sealer.Seal("Bob", RandomNumberGenerator.GetBytes(32)));
        cmd.Parameters.AddWithValue("$cy", sealer.Seal("Cy", RandomNumberGenerator.GetBytes(32)));
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public async Task A_board_of_the_first_layout_is_migrated_with_its_ranks_claims_and_logged_raises()
    {
        string owner = UploadSigner.CreateInstallKey();
        WriteFirstLayoutBoard(InstallKeySealer.FromSettings("", _dataDir), owner);
        await using (var board = await TestBoard.StartAsync(Settings(), _dataDir))
        {
            Assert.Equal(["Ann", "500", "Cy", "400", "Bob", "300"], await board.ListAsync(10));
            Assert.Equal(HttpStatusCode.Forbidden, (await board.UploadAsync("Ann", 600, UploadSigner.CreateInstallKey())).Status);
            Assert.Equal((1, 600), (await board.UploadAsync("Ann", 600, owner, includeKey: false)).RankAndScore);
        }
        await using var again = await TestBoard.StartAsync(Settings(), _dataDir);
        Assert.Equal(["Ann", "600", "Cy", "400", "Bob", "300"], await again.ListAsync(10));
    }

    [Fact]
    public async Task A_board_of_the_first_layout_under_another_server_key_is_refused()
    {
        WriteFirstLayoutBoard(new InstallKeySealer(RandomNumberGenerator.GetBytes(32)), UploadSigner.CreateInstallKey());
        var ex = await Assert.ThrowsAsync<StartupException>(() => TestBoard.StartAsync(Settings(), _dataDir));
        Assert.Contains("not the server key", ex.Message);
    }

    public enum KeyFileDamage
    {
        Deleted,
        Truncated,
        Scrambled,
    }

    [Theory]
    [InlineData(KeyFileDamage.Deleted)]
    [InlineData(KeyFileDamage.Truncated)]
    [InlineData(KeyFileDamage.Scrambled)]
    public async Task The_key_file_is_derived_from_the_board_so_a_lost_or_scrambled_one_locks_nobody_out(KeyFileDamage damage)
    {
        var keys = Enumerable.Range(0, 20).Select(_ => UploadSigner.CreateInstallKey()).ToArray();
        await using (var board = await TestBoard.StartAsync(Settings(), _dataDir))
            for (int i = 0; i < keys.Length; i++) Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync($"K{i}", 10, keys[i])).Status);

        string keyFile = Path.Combine(_dataDir, SealedKeyFile.FileName);
        long length = new FileInfo(keyFile).Length;
        switch (damage)
        {
            case KeyFileDamage.Deleted:
                File.Delete(keyFile);
                break;
            case KeyFileDamage.Truncated:
                using (var f = File.OpenWrite(keyFile)) f.SetLength(length / 2);
                break;
            default:
                // All records but the newest: the file passes the check at start, and each scrambled
                // record is found out by its uid tag at look-up.
                byte[] bytes = File.ReadAllBytes(keyFile);
                RandomNumberGenerator.Fill(bytes.AsSpan(0, bytes.Length - SealedKeyFile.RecordLength));
                File.WriteAllBytes(keyFile, bytes);
                break;
        }

        // A cache of no keys makes every upload read its key from the files.
        var settings = Settings();
        settings.InstallKeyCacheSize = 0;
        await using var again = await TestBoard.StartAsync(settings, _dataDir);
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.Equal((i + 1, 20), (await again.UploadAsync($"K{i}", 20, keys[i], includeKey: false)).RankAndScore);
            Assert.Equal(HttpStatusCode.Forbidden, (await again.UploadAsync($"K{i}", 30, UploadSigner.CreateInstallKey())).Status);
        }
    }

    [Fact]
    public async Task A_damaged_record_of_the_key_file_is_read_from_the_board_written_again_and_named_in_the_log()
    {
        var keys = Enumerable.Range(0, 5).Select(_ => UploadSigner.CreateInstallKey()).ToArray();
        await using (var board = await TestBoard.StartAsync(Settings(), _dataDir))
            for (int i = 0; i < keys.Length; i++) Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync($"K{i}", 10, keys[i])).Status);

        // One byte inside the sealed key of player 3 (K2; ids start at 1): its uid tag still matches.
        string keyFile = Path.Combine(_dataDir, SealedKeyFile.FileName);
        byte[] sound = File.ReadAllBytes(keyFile);
        byte[] bytes = (byte[])sound.Clone();
        long record = SealedKeyFile.Offset(3);
        bytes[record + 8 + 20] ^= 0x01;
        File.WriteAllBytes(keyFile, bytes);

        var settings = Settings();
        settings.InstallKeyCacheSize = 0;
        var logs = new LogCapture(Microsoft.Extensions.Logging.LogLevel.Warning);
        await using var again = await TestBoard.StartAsync(settings, _dataDir, logs: logs);
        Assert.Equal((1, 20), (await again.UploadAsync("K2", 20, keys[2], includeKey: false)).RankAndScore);
        Assert.Equal(HttpStatusCode.Forbidden, (await again.UploadAsync("K2", 30, UploadSigner.CreateInstallKey())).Status);
        var warning = Assert.Single(logs.Entries, e => e.Text.Contains("install_keys.bin: record 3"));
        Assert.Contains($"bytes {record} to {record + SealedKeyFile.RecordLength - 1}", warning.Text);
        Assert.DoesNotContain(logs.Entries, e => e.Text.Contains("server key"));
        Assert.Equal(sound, File.ReadAllBytes(keyFile));
    }

    public enum BoardLoss
    {
        Deleted,
        Emptied,
    }

    [Theory]
    [InlineData(BoardLoss.Deleted)]
    [InlineData(BoardLoss.Emptied)]
    public async Task A_lost_board_beside_its_key_files_stops_the_start_and_a_recovered_board_keeps_its_uids_claimed(BoardLoss loss)
    {
        string ann = UploadSigner.CreateInstallKey(), bob = UploadSigner.CreateInstallKey();
        await using (var board = await TestBoard.StartAsync(Settings(), _dataDir))
        {
            Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync("Ann", 10, ann)).Status);
            Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync("Bob", 20, bob)).Status);
        }
        foreach (string suffix in new[] { "", "-wal", "-shm" }) File.Delete(BoardFile + suffix);
        if (loss == BoardLoss.Emptied) File.WriteAllBytes(BoardFile, []);
        string keyFile = Path.Combine(_dataDir, SealedKeyFile.FileName);
        byte[] keyRecords = File.ReadAllBytes(keyFile);

        var ex = await Assert.ThrowsAsync<StartupException>(() => TestBoard.StartAsync(Settings(), _dataDir));
        Assert.StartsWith(BoardFile + ": missing or empty, while install_keys.bin beside it holds 2 claimed install keys", ex.Message);
        Assert.Contains("--Leaderboard:Recover=true", ex.Message);
        Assert.Equal(keyRecords, File.ReadAllBytes(keyFile));

        await using var recovered = await TestBoard.StartAsync(Settings(recover: true), _dataDir);
        Assert.Empty(await recovered.ListAsync(10));
        // Another install cannot take the uids over, with or without its key; their own installs go on.
        Assert.Equal(HttpStatusCode.Forbidden, (await recovered.UploadAsync("Ann", 30, UploadSigner.CreateInstallKey())).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await recovered.UploadAsync("Bob", 30, ann)).Status);
        Assert.Equal((1, 30), (await recovered.UploadAsync("Ann", 30, ann, includeKey: false)).RankAndScore);
        Assert.Equal((1, 40), (await recovered.UploadAsync("Bob", 40, bob)).RankAndScore);
        Assert.Equal((3, 5), (await recovered.UploadAsync("Cy", 5, UploadSigner.CreateInstallKey())).RankAndScore);
    }

    [Fact]
    public async Task A_second_server_on_the_same_data_dir_fails_at_once_and_the_first_goes_on()
    {
        await using var first = await TestBoard.StartAsync(Settings(), _dataDir);
        string key = UploadSigner.CreateInstallKey();
        Assert.Equal(HttpStatusCode.OK, (await first.UploadAsync("Ann", 10, key)).Status);

        var ex = await Assert.ThrowsAsync<StartupException>(() => TestBoard.StartAsync(Settings(), _dataDir));
        Assert.Contains("another leaderboard server holds this data dir", ex.Message);
        Assert.Contains(Path.GetFullPath(_dataDir), ex.Message);

        Assert.Equal((1, 20), (await first.UploadAsync("Ann", 20, key, includeKey: false)).RankAndScore);
        Assert.Equal((1, 20), await first.RankAsync("Ann"));
    }
}
