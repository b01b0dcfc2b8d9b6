using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.FaceGen;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Tests.Online;
using CrowdSleuth.Game.Tests.Support;
using Xunit.Abstractions;

namespace CrowdSleuth.Game.Tests.App;

/// <summary>
/// One flipped bit in a built table, template or sprite, as the game would meet it under <c>--assets</c>: start-up
/// either stops with the on-screen message or ends, and then a round is set up, played and ends. Never a hang
/// (every wait is a frame budget in game time) and never a gigabyte of memory. 200 flips in four shards that run
/// side by side. Then 80 damaged sounds (a flipped bit, or the file cut short; mostly in the header, where damage
/// matters): the round plays, and the damaged sound, played as the game plays it, either sounds or is silent with
/// an error in the log that names its file. A sound is not worth a message in the window: silence is all the player
/// meets.
/// </summary>
public abstract class AssetFlipTests
{
    const float F = RoundWorld.Frame;
    const int Flips = 200;
    const int Shards = 4;
    const long MemoryLimit = 1L << 30;

    const int SoundCases = 80;

    static readonly string[] Kinds = { "tables", "templates", "sprites" };

    /// <summary>Runs one shard's cases and returns its figures.</summary>
    protected static string RunShard(int shard) => RunFlips(shard) + "; " + RunSounds(shard);

    static string Count(List<string> outcomes, string end) => $"{outcomes.Count(o => o.EndsWith(end, StringComparison.Ordinal))} {end}";

    static string RunFlips(int shard)
    {
        string source = RoundWorld.AssetsDir;
        var files = Kinds.ToDictionary(k => k, k => Directory.GetFiles(Path.Combine(source, k)).Order(StringComparer.Ordinal).ToArray());
        var outcomes = new List<string>();
        for (int i = shard; i < Flips; i += Shards)
        {
            var random = new Random(1000 + i);
            string kind = Kinds[i % Kinds.Length];
            string file = files[kind][random.Next(files[kind].Length)];
            string relative = Path.GetRelativePath(source, file);
            byte[] real = File.ReadAllBytes(file);
            int at = random.Next(real.Length);
            int bit = random.Next(8);
            string flip = $"{relative} byte {at} bit {bit}";
            outcomes.Add(flip + ": " + RunOne(relative, b =>
            {
                b[at] ^= (byte)(1 << bit);
                return b;
            }, level: 1 + random.Next(50), seed: i));
        }

        // Both outcomes are fine; nothing of the 50 worlds may stay behind.
        Assert.All(outcomes, o => Assert.Matches(": (message|played)$", o));
        long live = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(live < MemoryLimit, $"{live >> 20} MB still live after the flips");
        return $"{outcomes.Count} flipped bits: {Count(outcomes, "message")}, {Count(outcomes, "played")}";
    }

    static string RunSounds(int shard)
    {
        string source = RoundWorld.AssetsDir;
        string[] sounds = Directory.GetFiles(Path.Combine(source, "sounds"), "*.wav").Order(StringComparer.Ordinal).ToArray();
        var outcomes = new List<string>();
        for (int i = shard; i < SoundCases; i += Shards)
        {
            var random = new Random(5000 + i);
            string file = sounds[random.Next(sounds.Length)];
            string relative = Path.GetRelativePath(source, file);
            int length = (int)new FileInfo(file).Length;

            // The header (RIFF, fmt and data chunk heads) is the first 44 bytes; half the cases hit it.
            int at = random.Next(2) == 0 ? random.Next(44) : random.Next(length);
            string what;
            Func<byte[], byte[]> damage;
            if (i % 2 == 0)
            {
                int bit = random.Next(8);
                what = $"{relative} byte {at} bit {bit}";
                damage = b =>
                {
                    b[at] ^= (byte)(1 << bit);
                    return b;
                };
            }
            else
            {
                what = $"{relative} cut to {at} bytes";
                damage = b => b[..at];
            }

            outcomes.Add(what + ": " + RunOne(relative, damage, level: 1 + random.Next(50), seed: 10000 + i));
        }

        // Cut headers and flipped format fields must give the logged silence, not only sounds that still decode.
        Assert.All(outcomes, o => Assert.Matches(": (played, sounds|played, silent)$", o));
        Assert.Contains(outcomes, o => o.EndsWith("silent", StringComparison.Ordinal));
        Assert.Contains(outcomes, o => o.EndsWith("sounds", StringComparison.Ordinal));
        return $"{outcomes.Count} damaged sounds, the round played with each: {Count(outcomes, "sounds")}, {Count(outcomes, "silent")} (logged with the file)";
    }

    static string RunOne(string relative, Func<byte[], byte[]> damage, int level, int seed)
    {
        using var assets = new DamagedAssets().Replace(relative, damage);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        using var host = new HeadlessHost(new HostOptions
        {
            AssetsDir = assets.Dir,
            Seed = seed,
            LogToConsole = false,
            LogToFile = false,
            Language = SystemLanguage.Other,
        });
        NuvUtils.Seed(seed);
        new SceneObject("Main Camera").AddComponent<Camera>();
        host.Prefs.SetString(PlayerData.NICKNAME_KEY, "Ann");
        GameGlobal g = GameGlobal.Inst;
        DataRequester.Inst.Bind(OnlineWorld.ConfigFor("http://127.0.0.1:9"), g.playerData, g.gameSetting);
        g.InitGame();

        string what = relative;
        Assert.True(host.RunUntil(() => g.loadingEnd || g.startupError != null, 3000, F), $"{what}: start-up neither ended nor stopped");
        string outcome;
        if (g.startupError != null)
        {
            host.Step(F);
            Assert.Contains(host.DrawList.Overlay, i => i.Kind == DrawKind.Text && i.Text!.Contains("could not be loaded", StringComparison.Ordinal));
            outcome = "message";
        }
        else
        {
            GameController round = GameController.InitNewGame(level);
            Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 600, F), $"{what}: level {level} never reached play");
            PlayController play = round.playController!;
            Assert.True(play.gamePlayObjList.Count > 0, $"{what}: level {level} has no figures");
            GamePlayObj wanted = play.gamePlayObjList.Single(o => o.objId == play.winObjId);
            host.Press(host.MainCamera!.WorldToScreenPoint(wanted.gameObject.Position));
            // A pick on an overlapped figure may go to its neighbour; otherwise the clock ends the round.
            int budget = (int)((round.playData!.levelConfigData.levelTime + 1) / F);
            Assert.True(host.RunUntil(() => round.gameStage == EnGameStage.End, budget, F), $"{what}: level {level} did not end");
            outcome = "played";
            if (relative.StartsWith("sounds/", StringComparison.Ordinal))
            {
                outcome += ", " + PlayDamagedSound(host, assets.Dir, relative);
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.True(allocated < MemoryLimit, $"{what}: {allocated >> 20} MB allocated by the game's thread");
        return outcome;
    }

    /// <summary>Plays the damaged sound as a button does: "sounds" when it reached the output, "silent" when it was refused with a log line naming its file.</summary>
    static string PlayDamagedSound(HeadlessHost host, string assetsDir, string relative)
    {
        string address = Path.GetFileNameWithoutExtension(relative);
        string path = Path.Combine(assetsDir, relative);
        bool Logged() => host.LogCapture.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains(address, StringComparison.Ordinal) && l.Message.Contains(path, StringComparison.Ordinal));
        bool Sounded() => host.Sound.Plays.Any(p => p.ClipName == address);
        int playsBefore = host.Sound.Plays.Count;
        CrowdSleuth.Game.Framework.AudioPlayer.PlayAudio(address);
        Assert.True(host.RunUntil(() => host.Sound.Plays.Skip(playsBefore).Any(p => p.ClipName == address) || Logged(), 300, F), $"{relative}: the sound neither played nor logged an error naming its file");
        host.RunFor(0.5f, F);
        Assert.False(Sounded() && Logged(), $"{relative}: both played and refused");
        return Sounded() ? "sounds" : "silent";
    }
}

public sealed class AssetFlipShard0(ITestOutputHelper output) : AssetFlipTests
{
    [Fact]
    public void Fifty_flipped_bits_give_the_message_or_a_round_and_twenty_damaged_sounds_sound_or_are_silent_and_logged() => output.WriteLine(RunShard(0));
}

public sealed class AssetFlipShard1(ITestOutputHelper output) : AssetFlipTests
{
    [Fact]
    public void Fifty_flipped_bits_give_the_message_or_a_round_and_twenty_damaged_sounds_sound_or_are_silent_and_logged() => output.WriteLine(RunShard(1));
}

public sealed class AssetFlipShard2(ITestOutputHelper output) : AssetFlipTests
{
    [Fact]
    public void Fifty_flipped_bits_give_the_message_or_a_round_and_twenty_damaged_sounds_sound_or_are_silent_and_logged() => output.WriteLine(RunShard(2));
}

public sealed class AssetFlipShard3(ITestOutputHelper output) : AssetFlipTests
{
    [Fact]
    public void Fifty_flipped_bits_give_the_message_or_a_round_and_twenty_damaged_sounds_sound_or_are_silent_and_logged() => output.WriteLine(RunShard(3));
}
