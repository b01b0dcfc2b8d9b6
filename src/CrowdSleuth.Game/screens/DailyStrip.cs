using System.Globalization;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The five rounds of a daily attempt in a row under the board, filled as the rounds end: gold found fast, green
/// found, red missed, each with its score; the round in play is outlined. Takes no press.
/// </summary>
public sealed class DailyStrip : Component
{
    /// <summary>Above the in-play display, below pauses and notices.</summary>
    public const int SORTING_ORDER = 1500;

    // Between the board's lowest figures and the display's bottom panel, so no figure walks beneath it.
    const float CellWidth = 170, CellGap = 22, CellHeight = 48, Row = 664;

    readonly Image[] cells = new Image[DailyClient.ROUND_COUNT];
    readonly Image[] outlines = new Image[DailyClient.ROUND_COUNT];
    readonly Text[] labels = new Text[DailyClient.ROUND_COUNT];

    public static DailyStrip Create(GameHost host)
    {
        var root = new SceneObject(host, "DailyStrip");
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>();
        DailyStrip strip = root.AddComponent<DailyStrip>();
        strip.Build();
        return strip;
    }

    void Build()
    {
        float left = -(DailyClient.ROUND_COUNT * CellWidth + (DailyClient.ROUND_COUNT - 1) * CellGap) / 2 + CellWidth / 2;
        for (int i = 0; i < DailyClient.ROUND_COUNT; i++)
        {
            var offset = new Vector2(left + i * (CellWidth + CellGap), Row);
            SceneObject outline = CodeBuiltUi.Node(gameObject, $"R_DailyOutline{i + 1}", new Vector2(CellWidth + 10, CellHeight + 10), offset);
            outlines[i] = outline.AddComponent<Image>();
            outlines[i].drawWithoutSprite = true;
            outlines[i].raycastTarget = false;
            outlines[i].color = DailyUi.Fast;
            SceneObject cell = CodeBuiltUi.Node(gameObject, $"R_DailyRound{i + 1}", new Vector2(CellWidth, CellHeight), offset);
            cells[i] = cell.AddComponent<Image>();
            cells[i].drawWithoutSprite = true;
            cells[i].raycastTarget = false;
            labels[i] = CodeBuiltUi.Label(cell, $"R_DailyRound{i + 1}_Text", new Vector2(CellWidth - 16, CellHeight - 8), Vector2.Zero, Color.White);
            labels[i].shadowColor = new Color(0f, 0f, 0f, 0.4f);
            labels[i].fontSize = 34;
        }

        Show([], 0);
    }

    /// <summary>Shows <paramref name="results"/> (null for rounds not yet ended) with round <paramref name="current"/> (0-based) outlined.</summary>
    public void Show(IReadOnlyList<DailyRoundResult?> results, int current)
    {
        for (int i = 0; i < DailyClient.ROUND_COUNT; i++)
        {
            DailyRoundResult? r = i < results.Count ? results[i] : null;
            cells[i].color = DailyUi.ColorOf(r?.Mark ?? DailyMark.Pending);
            labels[i].text = r is DailyRoundResult done ? done.Score.ToString(CultureInfo.InvariantCulture) : (i + 1).ToString(CultureInfo.InvariantCulture);
            outlines[i].gameObject.SetActive(i == current && r == null);
        }
    }

    public void Remove()
    {
        if (IsAlive && !gameObject.IsMarkedForDestroy)
        {
            gameObject.Destroy();
        }
    }
}
