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
/// (every wait is a frame budget in game time) and never a gigabyte of memory. Then damaged sounds (a flipped bit,
/// or the file cut short; mostly in the header, where damage matters): the round plays, and the damaged sound,
/// played as the game plays it, either sounds or is silent with an error in the log that names its file. A sound is
/// not worth a message in the window: silence is all the player meets. One table of cases, each its own headless
/// world, run a few side by side (xunit runs one test's cases one after another, so the test spreads them itself).
/// </summary>
public sealed class AssetFlipTests(ITestOutputHelper output)
{
    const float F = RoundWorld.Frame;
    const int Flips = 200;
    const int SoundCases = 80;
    const int SideBySide = 4;
    const long MemoryLimit = 1L << 30;

    static readonly string[] Kinds = { "tables", "templates", "sprites" };

    /// <summary>One damaged file and the round it is met in.</summary>
    sealed record Case(string What, string Relative, Func<byte[], byte[]> Damage, int Level, int Seed);

    static IEnumerable<Case> FlippedBits()
    {
        string source = RoundWorld.AssetsDir;
        var files = Kinds.ToDictionary(k => k, k => Directory.GetFiles(Path.Combine(source, k)).Order(StringComparer.Ordinal).ToArray());
        for (int i = 0; i < Flips; i++)
        {
            var random = new Random(1000 + i);
            string kind = Kinds[i % Kinds.Length];
            string file = files[kind][random.Next(files[kind].Length)];
            string relative = Path.GetRelativePath(source, file);
            int at = random.Next((int)new FileInfo(file).Length);
            int bit = random.Next(8);
            yield return new Case($"{relative} byte {at} bit {bit}", relative, b =>
            {
                b[at] ^= (byte)(1 << bit);
                return b;
            }, Level: 1 + random.Next(50), Seed: i);
        }
    }

    static IEnumerable<Case> DamagedSounds()
    {
        string source = RoundWorld.AssetsDir;
        string[] sounds = Directory.GetFiles(Path.Combine(source, "sounds"), "*.wav").Order(StringComparer.Ordinal).ToArray();
        for (int i = 0; i < SoundCases; i++)
        {
            var random = new Random(5000 + i);
            string file = sounds[random.Next(sounds.Length)];
            string relative = Path.GetRelativePath(source, file);
            int length = (int)new FileInfo(file).Length;

            // The header (RIFF, fmt and data chunk heads) is the first 44 bytes; half the cases hit it.
            int at = random.Next(2) == 0 ? random.Next(44) : random.Next(length);
            if (i % 2 == 0)
            {
                int bit = random.Next(8);
                yield return new Case($"{relative} byte {at} bit {bit}", relative, b =>
                {
                    b[at] ^= (byte)(1 << bit);
                    return b;
                }, Level: 1 + random.Next(50), Seed: 10000 + i);
            }
            else
            {
                yield return new Case($"{relative} cut to {at} bytes", relative, b => b[..at], Level: 1 + random.Next(50), Seed: 10000 + i);
            }
        }
    }

    static string Count(IEnumerable<string> outcomes, string end) => $"{outcomes.Count(o => o.EndsWith(end, StringComparison.Ordinal))} {end}";

    [Fact]
    public void Two_hundred_flipped_bits_give_the_message_or_a_round_and_eighty_damaged_sounds_sound_or_are_silent_and_logged()
    {
        Case[] flips = FlippedBits().ToArray();
        Case[] sounds = DamagedSounds().ToArray();
        Case[] cases = flips.Concat(sounds).ToArray();
        var outcomes = new string[cases.Length];
        Parallel.For(0, cases.Length, new ParallelOptions { MaxDegreeOfParallelism = SideBySide }, i =>
        {
            Case c = cases[i];
            try
            {
                outcomes[i] = c.What + ": " + RunOne(c.Relative, c.Damage, c.Level, c.Seed);
            }
            catch (Exception e)
            {
                outcomes[i] = c.What + ": failed: " + (e is Xunit.Sdk.XunitException ? e.Message : e.ToString());
            }
        });
        string[] flipOutcomes = outcomes[..flips.Length];
        string[] soundOutcomes = outcomes[flips.Length..];

        // Both outcomes are fine; nothing of the 200 worlds may stay behind.
        Assert.All(flipOutcomes, o => Assert.Matches(": (message|played)$", o));

        // Cut headers and flipped format fields must give the logged silence, not only sounds that still decode.
        Assert.All(soundOutcomes, o => Assert.Matches(": (played, sounds|played, silent)$", o));
        Assert.Contains(soundOutcomes, o => o.EndsWith("silent", StringComparison.Ordinal));
        Assert.Contains(soundOutcomes, o => o.EndsWith("sounds", StringComparison.Ordinal));
        long live = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(live < MemoryLimit, $"{live >> 20} MB still live after the flips");
        output.WriteLine($"{flipOutcomes.Length} flipped bits: {Count(flipOutcomes, "message")}, {Count(flipOutcomes, "played")}; "
            + $"{soundOutcomes.Length} damaged sounds, the round played with each: {Count(soundOutcomes, "sounds")}, {Count(soundOutcomes, "silent")} (logged with the file)");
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
