using CrowdSleuth.Simulation;

namespace CrowdSleuth.Simulation.Tests;

/// <summary>The shipped content, read once from the asset folder copied beside the tests.</summary>
public static class Shipped
{
    static readonly Lazy<SimContent> Loaded = new(() => SimContent.Load(Path.Combine(AppContext.BaseDirectory, "assets")));

    public static SimContent Content => Loaded.Value;
}
