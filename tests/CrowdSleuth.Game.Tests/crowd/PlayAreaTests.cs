using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Crowd;

/// <summary>Every figure stays wholly in view, clear of the clue cards and the bottom bar, for the whole round.</summary>
[Collection(AssetWorldCollection.Name)]
public sealed class PlayAreaTests
{
    const float F = 1f / 30f;

    /// <summary>Game areas the letterbox gives: exact 9:16 and a pixel either side of it.</summary>
    static readonly (int W, int H)[] Areas = { (1080, 1920), (576, 1024), (562, 1000), (563, 1000), (405, 720) };

    public static TheoryData<int, int> MapsAndClueCounts()
    {
        var data = new TheoryData<int, int>();
        foreach (var first in LevelRows().GroupBy(l => (l.mapId, l.clueCount)).Select(g => g.First()))
        {
            data.Add(first.id, first.clueCount);
        }

        return data;
    }

    static IEnumerable<LevelConfigData> LevelRows()
    {
        using HeadlessHost host = RoundWorld.Create();
        return LevelConfigTable.Inst.dataDict.Values.OrderBy(l => l.id).ToList();
    }

    [Theory]
    [MemberData(nameof(MapsAndClueCounts))]
    public void No_figure_is_drawn_under_a_panel_of_the_display_or_out_of_view(int level, int clueCount)
    {
        for (int seed = 1; seed <= 3; seed++)
        {
            (int w, int h) = Areas[(level + seed) % Areas.Length];
            using HeadlessHost host = RoundWorld.Create(seed: seed * 101 + level);
            host.Resize(w, h);
            GameGlobal.Inst.playerData.level = level;
            LevelController.Inst.StartGame();
            GameController round = GameController.Inst!;
            Assert.Equal(clueCount, round.playData!.levelConfigData.clueCount);
            var hud = GameUIManager.Inst!.GetOpened(UIEnum.UIGamePlayPanel)!;
            SceneObject clues = hud.gameObject.Find("Clues")!;
            SceneObject bottom = hud.gameObject.Find("Bottom")!;
            var parts = new List<SpriteRenderer>();
            int checkedFrames = 0;
            while (round.gameStage != EnGameStage.End)
            {
                host.Step(F);
                if (round.gameStage == EnGameStage.None)
                {
                    continue;
                }

                var panels = clues.Children.Where(c => c.ActiveInHierarchy).Append(bottom).Select(ScreenRect).ToList();
                Assert.Equal(clueCount + 1, panels.Count);
                foreach (GamePlayObj figure in round.playController!.gamePlayObjList)
                {
                    parts.Clear();
                    figure.gameObject.GetComponentsInChildren(parts);
                    foreach (SpriteRenderer r in parts.Where(r => r.sprite != null && r.gameObject.ActiveInHierarchy))
                    {
                        UiRect drawn = ScreenRect(host, r);
                        string at = $"level {level}, seed {seed}, {w}x{h}, clock {round.gameTicker:0.00}: {r.gameObject.Name} of figure {figure.objId} at {drawn}";
                        Assert.True(drawn.X >= 0 && drawn.Y >= 0 && drawn.Right <= w && drawn.Bottom <= h, $"{at} leaves the view");
                        foreach (UiRect panel in panels)
                        {
                            bool overlaps = drawn.X < panel.Right && panel.X < drawn.Right && drawn.Y < panel.Bottom && panel.Y < drawn.Bottom;
                            Assert.False(overlaps, $"{at} overlaps the panel at {panel}");
                        }
                    }
                }

                checkedFrames++;
            }

            Assert.True(checkedFrames > (int)(round.playData.levelConfigData.levelTime / F), $"level {level}: only {checkedFrames} frames of play");
        }
    }

    /// <summary>A widget's rectangle in game-area pixels, y down.</summary>
    static UiRect ScreenRect(SceneObject widget)
    {
        UiRect r = UiSystem.RectOf(widget);
        float k = UiSystem.ScaleOf(widget);
        return new UiRect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
    }

    static UiRect ScreenRect(HeadlessHost host, SpriteRenderer r)
    {
        var b = r.Bounds!.Value;
        Camera cam = host.MainCamera!;
        Vector2 topLeft = cam.WorldToScreenPoint(new Vector3(b.MinX, b.MaxY, 0));
        Vector2 bottomRight = cam.WorldToScreenPoint(new Vector3(b.MaxX, b.MinY, 0));
        return new UiRect(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }
}
