using Google.FlatBuffers;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// A few flipped bits in the built asset folder, run as the real game under <c>--assets</c>: the run ends when asked,
/// never hangs, and its memory stays under 1 GB. The many-flips test runs headless; these confirm the real process.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AssetFlipWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    static string Built => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Byte position of level 1's FaceCount (slot 5) in the level table.</summary>
    static int FaceCountOfLevel1(byte[] table)
    {
        var bb = new ByteBuffer(table);
        var root = new Table(bb.GetInt(0), bb);
        int data = root.__vector(root.__offset(4));
        var row = new Table(root.__indirect(data), bb);
        return row.bb_pos + row.__offset(4 + 2 * 5);
    }

    /// <summary>The built folder as symbolic links, with one file carrying a flipped bit.</summary>
    string FlippedAssets(string relative, Func<byte[], int> where, int bit)
    {
        string dir = temp.Combine("assets-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.EnumerateFiles(Built, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dir, Path.GetRelativePath(Built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (Path.GetRelativePath(Built, file) == relative)
            {
                byte[] bytes = File.ReadAllBytes(file);
                bytes[where(bytes)] ^= (byte)(1 << bit);
                File.WriteAllBytes(target, bytes);
            }
            else
            {
                File.CreateSymbolicLink(target, file);
            }
        }

        return dir;
    }

    /// <summary>Largest resident size of the process seen while it ran, kB (Linux).</summary>
    static long PeakKb(int pid)
    {
        try
        {
            string? line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line == null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    [WindowFact]
    public void Flipped_bits_in_a_table_and_in_sprites_give_the_message_or_play_and_the_run_ends_in_bounds()
    {
        WindowEnvironment.RequireDisplay();
        var cases = new (string File, Func<byte[], int> Where, int Bit, string Expect)[]
        {
            // Level 1's FaceCount 6 becomes 0x40000006.
            ("tables/LevelConfig.bytes", FaceCountOfLevel1, 6, "Start-up stopped"),
            // A backdrop's picture data: garbled pixels or a refused sprite, either is fine.
            ("sprites/map_01.png", b => b.Length / 2, 3, "either"),
            ("sprites/avatar_01.png", b => 40, 1, "Loading ended"),
        };

        foreach (var (file, where, bit, expect) in cases)
        {
            string assets = FlippedAssets(file, where, bit);
            using GameProcess game = GameProcess.Start(
                new[] { "--assets", assets, "--data-dir", temp.Combine("data-" + Path.GetFileName(assets)), "--play-level", "1", "--window", "540x960", "--quit-after", "2.5" },
                WindowEnvironment.GameEnvironment());
            long peak = 0;
            using var sampling = new CancellationTokenSource();
            Task sampler = Task.Run(async () =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    peak = Math.Max(peak, PeakKb(game.Id));
                    await Task.Delay(50);
                }
            });

            int code = game.WaitForExit(60000);
            sampling.Cancel();
            sampler.Wait();

            Assert.Equal(0, code);
            Assert.Contains(game.Lines, l => expect == "either"
                ? l.Contains("Loading ended", StringComparison.Ordinal) || l.Contains("Start-up stopped", StringComparison.Ordinal)
                : l.Contains(expect, StringComparison.Ordinal));
            Assert.True(peak is > 0 and < 1024 * 1024, $"{file}: peak resident size {peak} kB");
        }
    }

    public void Dispose() => temp.Dispose();
}
