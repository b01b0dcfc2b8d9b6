using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Crowd;

/// <summary>Resolves the running host's <see cref="ICrowdContent"/>: one set with <see cref="Use"/>, else the tables.</summary>
public static class CrowdContent
{
    public static ICrowdContent Current => GameHost.Current?.Services.Get<ICrowdContent>() ?? TableCrowdContent.Instance;

    /// <summary>Replaces the content source for the running host.</summary>
    public static void Use(ICrowdContent content) => GameHost.Require().Services.Set(content);
}
