using System.Numerics;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// "Quit the game?" over the main menu, asked when back reaches the menu: Quit closes the game as the window's close
/// button does, Cancel (or back again) returns to the menu.
/// </summary>
public sealed class QuitConfirmScreen : ConfirmScreen
{
    public const int QUESTION_TEXT = 14201;
    public const int QUIT_TEXT = 14202;

    static readonly Layout QuitLook = new("Quit", QUESTION_TEXT, QUIT_TEXT, 560, new Vector2(780, 220), -110, 150, "Quit");

    /// <summary>The question of the running host, or null while none is shown.</summary>
    public static QuitConfirmScreen? Current => GameHost.Current?.Scene.FindLive<QuitConfirmScreen>();

    /// <summary>Shows the question, or returns the one already shown.</summary>
    public static QuitConfirmScreen Ask() => Current ?? Show<QuitConfirmScreen>();

    protected override Layout Look => QuitLook;

    /// <summary>Closes the game the way the window's close button does.</summary>
    protected override void OnYes() => UIMainPanel.QuitGame();
}
