using System.Numerics;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// "Clear all statistics?" over the statistics screen: Clear runs the reset it was given, Cancel (or back) returns
/// with nothing changed.
/// </summary>
public sealed class ResetStatisticsScreen : ConfirmScreen
{
    public const int QUESTION_TEXT = 14416;
    public const int CLEAR_TEXT = 14417;

    // Room for the question to wrap to four lines at a large text size.
    static readonly Layout ResetLook = new("Reset", QUESTION_TEXT, CLEAR_TEXT, 640, new Vector2(780, 330), -100, 190, "Statistics reset");

    Action? onClear;

    /// <summary>The question of the running host, or null while none is shown.</summary>
    public static ResetStatisticsScreen? Current => GameHost.Current?.Scene.FindLive<ResetStatisticsScreen>();

    /// <summary>Shows the question, or returns the one already shown.</summary>
    public static ResetStatisticsScreen Ask(Action clear) => Current ?? Show<ResetStatisticsScreen>(s => s.onClear = clear);

    protected override Layout Look => ResetLook;

    protected override string YesSound => "Audio1016";

    /// <summary>Clears the statistics.</summary>
    protected override void OnYes() => onClear?.Invoke();
}
