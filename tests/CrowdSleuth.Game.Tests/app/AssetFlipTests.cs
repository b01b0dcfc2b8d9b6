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

namespace CrowdSleuth.Game.Tests.App;

/// <summary>
/// One flipped bit in a built table, template or sprite, as the game would meet it under <c>--assets</c>: start-up
/// either stops with the on-screen message or ends, and then a round is set up, played and ends. Never a hang
/// (every wait is a frame budget in game time) and never a gigabyte of memory. 200 flips in four shards that run
/// side by side.
/// </summary>
public abstract class AssetFlipTests
{
    const float F = RoundWorld.Frame;
    const int Flips = 200;
    const int Shards = 4;
    const long MemoryLimit = 1L << 30;

    static readonly string[] Kinds = { "tables", "templates", "sprites" };

    protected static void RunShard(int shard)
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
            outcomes.Add(flip + ": " + RunOne(relative, at, bit, level: 1 + random.Next(50), seed: i));
        }

        // Both outcomes are fine; nothing of the 50 worlds may stay behind.
        Assert.All(outcomes, o => Assert.Matches(": (message|played)$", o));
        long live = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(live < MemoryLimit, $"{live >> 20} MB still live after the flips");
    }

    static string RunOne(string relative, int at, int bit, int level, int seed)
    {
        using var assets = new DamagedAssets().Replace(relative, b =>
        {
            b[at] ^= (byte)(1 << bit);
            return b;
        });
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

        string what = $"{relative} byte {at} bit {bit}";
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
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.True(allocated < MemoryLimit, $"{what}: {allocated >> 20} MB allocated by the game's thread");
        return outcome;
    }
}

public sealed class AssetFlipShard0 : AssetFlipTests
{
    [Fact]
    public void A_flipped_bit_gives_a_message_or_a_working_game() => RunShard(0);
}

public sealed class AssetFlipShard1 : AssetFlipTests
{
    [Fact]
    public void A_flipped_bit_gives_a_message_or_a_working_game() => RunShard(1);
}

public sealed class AssetFlipShard2 : AssetFlipTests
{
    [Fact]
    public void A_flipped_bit_gives_a_message_or_a_working_game() => RunShard(2);
}

public sealed class AssetFlipShard3 : AssetFlipTests
{
    [Fact]
    public void A_flipped_bit_gives_a_message_or_a_working_game() => RunShard(3);
}
