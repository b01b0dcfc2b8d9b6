using System.Text.Json;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Tests.Support;

using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Tests.Round;

/// <summary>Keeps every score upload the leaderboard client signs, with the level the store held at that moment.</summary>
sealed class RecordingSigner : IUploadSigner
{
    readonly IKeyValueStore prefs;

    public RecordingSigner(IKeyValueStore prefs)
    {
        this.prefs = prefs;
    }

    public List<(int Score, int StoredLevel)> Uploads { get; } = new();

    public IReadOnlyList<KeyValuePair<string, string>> Sign(string uid, int score)
    {
        Uploads.Add((score, prefs.TryGetInt(PlayerData.PLAYER_LEVEL, out int level) ? level : 0));
        return Array.Empty<KeyValuePair<string, string>>();
    }

    public void Accepted(string uid)
    {
    }

    public void Refused(string uid, int status)
    {
    }
}

/// <summary>
/// The game as start-up leaves it, with probe screens, the leaderboard on a port where nothing listens and the
/// uploads recorded: rounds are played by calling the round's own pick entry at exact clock values.
/// </summary>
sealed class FlowWorld : IDisposable
{
    public const float F = RoundWorld.Frame;

    public FlowWorld(int seed = 1, string? dataDir = null, int apiLevel = 0)
    {
        Host = RoundWorld.Create(seed, dataDir: dataDir, apiLevel: apiLevel);
        Global = GameGlobal.Inst;
        Global.appConfig.UseLeaderboardAt("http://127.0.0.1:9");
        Signer = new RecordingSigner(Host.Prefs);
        DataRequester.Inst.UploadSigner = Signer;
        ProbeScreens.Install(Host);
    }

    public HeadlessHost Host { get; }

    public GameGlobal Global { get; }

    public PlayerData Player => Global.playerData;

    public RecordingSigner Signer { get; }

    public string AnalyticsFile => Path.Combine(Host.DataDir, TalkingDataAgent.FILE_NAME);

    /// <summary>The first level without the map intro (and with decoys when asked).</summary>
    public static int PlainLevel(bool withDecoys = false) =>
        LevelConfigTable.Inst.dataDict.Values.OrderBy(l => l.id).First(l => !l.useCountdown && (!withDecoys || l.interferenceCount > 0)).id;

    public static GamePlayObj Wanted(PlayController play) => play.gamePlayObjList.Single(o => o.objId == play.winObjId);

    public void RunToGaming(GameController round) =>
        Assert.True(Host.RunUntil(() => round.gameStage == EnGameStage.Gaming, 2000, F), "play did not start");

    /// <summary>
    /// Runs whole frames until the round's clock shows <paramref name="seconds"/>, rounded up to whole steps of the
    /// round's simulation (60 a second, whatever the frame); returns the clock.
    /// </summary>
    public float RunClockTo(GameController round, float seconds)
    {
        int steps = (int)MathF.Ceiling(seconds * SimClock.StepsPerSecond - 1e-3f);
        while (round.sim!.GameSteps < steps && round.gameStage == EnGameStage.Gaming)
        {
            Host.Step(F);
        }

        Assert.Equal(steps, round.sim.GameSteps);
        return round.gameTicker;
    }

    /// <summary>Plays the current level's round to a pick of the wanted face at <paramref name="seconds"/>.</summary>
    public GameController WinAt(GameController round, float seconds)
    {
        RunToGaming(round);
        RunClockTo(round, seconds);
        PlayController play = round.playController!;
        play.OnHitObj(Wanted(play));
        return round;
    }

    public GameController LoseAt(GameController round, float seconds)
    {
        RunToGaming(round);
        RunClockTo(round, seconds);
        PlayController play = round.playController!;
        play.OnHitObj(play.gamePlayObjList.First(o => o.objId != play.winObjId));
        return round;
    }

    /// <summary>The analytics reports so far as (report, mission or other first field) pairs, in file order.</summary>
    public List<(string Report, string? Mission)> Reports()
    {
        var list = new List<(string, string?)>();
        if (!File.Exists(AnalyticsFile))
        {
            return list;
        }

        foreach (string line in File.ReadAllLines(AnalyticsFile))
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            JsonElement root = doc.RootElement;
            string report = root.GetProperty("report").GetString()!;
            string? mission = root.TryGetProperty("mission", out JsonElement m) ? m.GetString() : null;
            list.Add((report, mission));
        }

        return list;
    }

    public void Dispose() => Host.Dispose();
}
