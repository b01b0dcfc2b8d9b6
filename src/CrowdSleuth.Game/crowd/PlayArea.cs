using System.Numerics;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Crowd;

/// <summary>
/// Where a figure's centre may stand so that its whole picture stays in view between the clue cards and the
/// bottom bar of the in-play display. The game area is always 9:16 and the display's layout (1080 × 1920, y down)
/// maps to the world at 100 layout units per world unit around the camera at the origin, so the edges follow
/// from the display's layout: clue cards 22 below the top edge, rows 214 high and 12 apart, three to a row (four
/// clues share one row, smaller); the bottom bar's top edge 268 above the bottom edge.
/// </summary>
public static class PlayArea
{
    /// <summary>Extents of a figure's drawn picture around its centre: the hat's top, the chin, either side.</summary>
    public const float FIGURE_TOP = SimBoard.FigureTop;
    public const float FIGURE_BOTTOM = SimBoard.FigureBottom;
    public const float FIGURE_HALF_WIDTH = SimBoard.FigureHalfWidth;

    /// <summary>Room kept to every edge; also covers the one-pixel rounding of the letterbox.</summary>
    public const float MARGIN = SimBoard.Margin;

    /// <summary>How far below the view's top edge the lowest row of clue cards ends, in layout units.</summary>
    public static float CluesBottom(int clueCount) => SimBoard.CluesBottom(clueCount);

    /// <summary>The lowest and highest centre a figure may take on a round with <paramref name="clueCount"/> clues (the simulation keeps to it).</summary>
    public static (Vector2 Min, Vector2 Max) CentreBounds(int clueCount)
    {
        (float minX, float minY, float maxX, float maxY) = SimBoard.CentreBounds(clueCount);
        return (new Vector2(minX, minY), new Vector2(maxX, maxY));
    }
}
