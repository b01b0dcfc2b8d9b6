namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// A test that opens the real game window. Outside CI it is skipped when there is no X display; in CI (CI=true) it
/// always runs, so a missing display fails it instead of hiding it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowEnvironment.HasDisplay && !WindowEnvironment.IsCi)
        {
            Skip = "No X display (DISPLAY is unset): run under xvfb-run to exercise the real window.";
        }
    }
}

/// <summary>A test collection of its own: the window tests share one display and one mouse, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Real window";
}
