using System.Reflection;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Round;

/// <summary>The simulation's content of the running host, read once from its asset folder, and the game's version for replays.</summary>
public static class RoundContent
{
    static readonly HostSlot<SimContent> Loaded = new();

    public static SimContent Current
    {
        get
        {
            GameHost host = GameHost.Require();
            return Loaded.GetOrCreate(host, () => SimContent.Load(host.Assets.RootDir));
        }
    }

    /// <summary>
    /// The rules a round plays by, from the level row the game loaded: the same values the simulation's content
    /// reads from the same table file (a test holds the two readers to that).
    /// </summary>
    public static SimLevel Rules(GamePlayData data)
    {
        LevelConfigData row = data.levelConfigData;
        return new SimLevel(data.level, data.mapId, row.levelTime, row.levelScore, row.clueCount, row.faceCount, row.interferenceCount, data.useCountdown);
    }

    /// <summary>The program's version as replays record it.</summary>
    public static string GameVersion { get; } =
        typeof(RoundContent).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { } v
            ? (v.Length > ReplayFile.MaxGameVersionBytes ? v[..ReplayFile.MaxGameVersionBytes] : v)
            : "0";
}
