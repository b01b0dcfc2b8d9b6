using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The start screen, shown from the end of preloading until start-up enters the game. It has no widgets and no
/// behaviour of its own: its template holds the backdrop, the title picture and the loading look.
/// </summary>
public sealed class UIInitPanel : UIBasePanel
{
}
