using System.Reflection;

namespace CrowdSleuth.Game.App;

/// <summary>
/// Values fixed per build (service accounts), set as build properties in <c>build/ServiceAccounts.props</c> and
/// carried in the game assembly's metadata. The build checks their forms.
/// </summary>
public static class BuildSettings
{
    static readonly Dictionary<string, string> Values = typeof(BuildSettings).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Where(a => a.Value != null)
        .GroupBy(a => a.Key, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.Last().Value!, StringComparer.Ordinal);

    /// <summary>The rewarded-video network's id of this application (4 decimal digits).</summary>
    public static string AdAppId => Get("AdAppId");

    /// <summary>The rewarded-video network's key of this application (16 lowercase hexadecimal digits).</summary>
    public static string AdAppKey => Get("AdAppKey");

    /// <summary>The one rewarded-video placement (11 lowercase hexadecimal digits).</summary>
    public static string AdUnitId => Get("AdUnitId");

    /// <summary>The analytics service's id of this application (32 uppercase hexadecimal digits).</summary>
    public static string AnalyticsAppId => Get("AnalyticsAppId");

    /// <summary>A build setting by name; a name the build did not set fails, since the game cannot guess an account.</summary>
    public static string Get(string name) =>
        Values.TryGetValue(name, out string? value) ? value : throw new InvalidOperationException($"The build setting {name} is missing from this build.");
}
