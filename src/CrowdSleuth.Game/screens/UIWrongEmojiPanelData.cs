using System.Numerics;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// Where the wrong-pick screen puts its markers: the picked figure and the wanted face, in world coordinates;
/// <see cref="NoPosition"/> when there is no such figure (a time-out has no pick).
/// </summary>
public sealed record UIWrongEmojiPanelData(Vector3 targetPos, Vector3 correctPos)
{
    public static readonly Vector3 NoPosition = new(-20000f, -20000f, -20000f);
}
