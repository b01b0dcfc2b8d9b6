using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Crowd;

/// <summary>Resolves the running host's <see cref="ICrowdContent"/>: one set with <see cref="Use"/>, else the tables.</summary>
public static class CrowdContent
{
    static readonly HostSlot<ICrowdContent> Used = new();

    public static ICrowdContent Current => Used.Get() ?? TableCrowdContent.Instance;

    /// <summary>Replaces the content source for the running host.</summary>
    public static void Use(ICrowdContent content) => Used.Set(content);
}
