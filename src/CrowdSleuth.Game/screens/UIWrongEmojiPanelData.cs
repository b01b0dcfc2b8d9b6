using System.Numerics;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// Where the wrong-pick screen puts its markers: the picked figure and the wanted face, in world coordinates;
/// <see cref="NoPosition"/> when there is no such figure (a time-out has no pick). In <paramref name="Practice"/> the
/// screen only shows the markers: the game-over screen does not follow.
/// </summary>
public sealed record UIWrongEmojiPanelData(Vector3 targetPos, Vector3 correctPos, bool Practice = false)
{
    public static readonly Vector3 NoPosition = new(-20000f, -20000f, -20000f);
}
