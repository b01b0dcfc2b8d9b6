using CrowdSleuth.Engine;

namespace CrowdSleuth.Desktop;

/// <summary>Diagnostic: throws from a frame once the given game time has run, to try out the crash report.</summary>
public sealed class CrashAfter : Component
{
    public float Seconds { get; set; }

    protected override void Update()
    {
        if (Host.Time.Time >= Seconds)
        {
            throw new InvalidOperationException($"Crash asked for by --crash-after {Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
    }
}
