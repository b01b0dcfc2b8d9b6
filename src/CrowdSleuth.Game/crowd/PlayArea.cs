using System.Numerics;
using CrowdSleuth.Game.Screens;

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
    public const float FIGURE_TOP = 0.92f;
    public const float FIGURE_BOTTOM = 0.72f;
    public const float FIGURE_HALF_WIDTH = 0.72f;

    /// <summary>Room kept to every edge; also covers the one-pixel rounding of the letterbox.</summary>
    public const float MARGIN = 0.05f;

    const float LAYOUT_PER_UNIT = 100f;
    const float VIEW_HALF_WIDTH = 5.4f;
    const float VIEW_HALF_HEIGHT = 9.6f;
    const float CLUES_TOP = 22f;
    const float CLUE_ROW = 214f;
    const float CLUE_SPACING = 12f;
    const int CLUES_PER_ROW = 3;
    const float BOTTOM_BAR_HEIGHT = 268f;

    /// <summary>How far below the view's top edge the lowest row of clue cards ends, in layout units.</summary>
    public static float CluesBottom(int clueCount)
    {
        if (clueCount == 4)
        {
            return CLUES_TOP + CLUE_ROW * UIGamePlayPanel.FOUR_CLUE_SCALE;
        }

        int rows = Math.Max(1, (clueCount + CLUES_PER_ROW - 1) / CLUES_PER_ROW);
        return CLUES_TOP + rows * CLUE_ROW + (rows - 1) * CLUE_SPACING;
    }

    /// <summary>The lowest and highest centre a figure may take on a round with <paramref name="clueCount"/> clues.</summary>
    public static (Vector2 Min, Vector2 Max) CentreBounds(int clueCount)
    {
        float top = VIEW_HALF_HEIGHT - CluesBottom(clueCount) / LAYOUT_PER_UNIT - FIGURE_TOP - MARGIN;
        float bottom = -VIEW_HALF_HEIGHT + BOTTOM_BAR_HEIGHT / LAYOUT_PER_UNIT + FIGURE_BOTTOM + MARGIN;
        float side = VIEW_HALF_WIDTH - FIGURE_HALF_WIDTH - MARGIN;
        return (new Vector2(-side, bottom), new Vector2(side, top));
    }
}
