using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Round;

namespace CrowdSleuth.Game.Tests.Screens;

/// <summary>The display's unranked note and warning, and what reduced motion keeps still.</summary>
public sealed class AccessMotionTests
{
    const float F = FlowWorld.F;

    static readonly int[] PlainFace = { 1, 1, 1, 1, 1, 1 };

    static Text Note(UIGamePlayPanel hud) => hud.compItemDict["R_Unranked_Text"].Obj!.GetComponent<Text>()!;

    [Theory]
    [InlineData(100, EnLanguage.EN, "")]
    [InlineData(75, EnLanguage.EN, "Unranked: crowd at 75%")]
    [InlineData(50, EnLanguage.CH, "不计排名：人群速度 50%")]
    public void A_slowed_round_says_it_is_unranked_in_the_hints_place_once_the_hint_is_gone(int crowdSpeed, EnLanguage language, string note)
    {
        using var world = new ScreenWorld(language: language);
        GameSetting.Current!.data.crowdSpeedPercent = crowdSpeed;

        // Level 1 has the hint until the clock starts: the note waits for it.
        (GameController round, UIGamePlayPanel hud) = world.Start(1);
        Assert.False(Note(hud).gameObject.ActiveSelf);
        world.Flow.RunToGaming(round);
        world.Flow.RunClockTo(round, 1f);
        Assert.Equal(note.Length > 0, Note(hud).gameObject.ActiveInHierarchy);
        if (note.Length > 0)
        {
            Assert.Equal(note, Note(hud).text);
            world.Settle();
            world.Host.Step(F);
            Assert.NotEmpty(world.Host.DrawList.OverlayNamed("R_Unranked_Text"));
        }

        // A later level has no hint: the note shows from the start.
        round.playController!.OnHitObj(FlowWorld.Wanted(round.playController));
        (round, hud) = world.Start(2);
        Assert.Equal(note.Length > 0, Note(hud).gameObject.ActiveSelf);
    }

    /// <summary>Whether the bar shows its warning look in each frame of the warning time.</summary>
    static List<bool> WarningFrames(bool reducedMotion)
    {
        using var world = new ScreenWorld();
        GameSetting.Current!.data.reducedMotion = reducedMotion;
        (GameController round, UIGamePlayPanel hud) = world.Start(2);
        Image bar = hud.compItemDict["R_Progress_Image"].Obj!.GetComponent<Image>()!;
        float total = round.playData!.levelConfigData.levelTime;
        world.Flow.RunToGaming(round);
        // The clock moves in whole simulation steps: two frames before the warning lands one step short of it.
        world.Flow.RunClockTo(round, total - UIGamePlayPanel.WARNING_TIME - 2 * F);
        Assert.Equal("ui_timebar_fill", bar.sprite!.Name);
        var lit = new List<bool>();
        while (round.gameTicker < total - 4 * F)
        {
            world.Host.Step(F);
            lit.Add(bar.sprite!.Name == "ui_timebar_warn");
        }

        return lit;
    }

    [Fact]
    public void The_warning_look_flashes_and_with_reduced_motion_holds_steady()
    {
        List<bool> flashing = WarningFrames(reducedMotion: false);
        int half = (int)(UIGamePlayPanel.WARNING_FLASH_PERIOD / 2f / F);
        Assert.True(flashing.Take(half).All(l => l), "lit for the first half of a flash");
        Assert.True(flashing.Skip(half + 1).Take(half - 2).All(l => !l), "then the usual look");
        Assert.True(flashing.Skip(2 * half + 1).Take(half - 2).All(l => l), "then lit again");

        Assert.All(WarningFrames(reducedMotion: true), Assert.True);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_pick_shakes_the_figures_drawing_and_leaves_it_where_it_was_unless_motion_is_reduced(bool reducedMotion)
    {
        using var world = new ScreenWorld();
        GameSetting.Current!.data.reducedMotion = reducedMotion;
        (GameController round, _) = world.Start(2);
        world.Flow.RunToGaming(round);
        PlayController play = round.playController!;
        GamePlayObj wrong = play.gamePlayObjList.First(o => o.objId != play.winObjId);
        SceneObject drawing = wrong.gameObject.Children.First(c => c.GetComponent<SpriteRenderer>() != null);
        Vector3 rest = drawing.LocalPosition;

        play.OnHitObj(wrong);
        // The crowd stops at the pick; the first frame after it draws the figure at its last step.
        world.Host.Step(F);
        Vector3 figureAt = wrong.gameObject.Position;
        float widest = 0f;
        for (int i = 0; i < 40; i++)
        {
            world.Host.Step(F);
            widest = MathF.Max(widest, MathF.Abs(drawing.LocalPosition.X - rest.X));
            Assert.Equal(figureAt, wrong.gameObject.Position);
        }

        Assert.Equal(rest, drawing.LocalPosition);
        if (reducedMotion)
        {
            Assert.Equal(0f, widest);
        }
        else
        {
            Assert.InRange(widest, GamePlayObj.WRONG_SHAKE * 0.5f, GamePlayObj.WRONG_SHAKE);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Confetti_falls_over_the_arrest_screen_and_is_gone_after_it_unless_motion_is_reduced(bool reducedMotion)
    {
        using var world = new ScreenWorld();
        GameSetting.Current!.data.reducedMotion = reducedMotion;
        var arrest = Assert.IsType<UIArrestPanel>(ScreenWorld.UI.OpenUI(UIEnum.UIArrestPanel, new UIArrestPanelData(PlainFace, 80, "Power_S")));
        world.Settle();
        world.Host.Step(F);

        SceneObject? confetti = arrest.gameObject.Find(ConfettiBurst.NODE_NAME);
        if (reducedMotion)
        {
            Assert.Null(confetti);
            return;
        }

        Assert.NotNull(confetti);
        List<DrawItem> pieces = world.Host.DrawList.OverlayNamed("Piece");
        Assert.Equal(ConfettiBurst.PIECES, pieces.Count);
        float top = pieces.Average(p => p.Center.Y);
        world.Host.RunFor(0.5f, F);
        Assert.True(world.Host.DrawList.OverlayNamed("Piece").Average(p => p.Center.Y) > top + 200f, "the pieces fall");

        // Reopened in place it starts no second burst; after its time it is gone, and the buttons work through it.
        ScreenWorld.UI.OpenUI(UIEnum.UIArrestPanel, new UIArrestPanelData(PlainFace, 80, "Power_S"));
        Assert.Single(arrest.gameObject.Children, c => c.Name == ConfettiBurst.NODE_NAME && !c.IsMarkedForDestroy);
        world.Host.RunFor(ConfettiBurst.SECONDS, F);
        Assert.Null(arrest.gameObject.Find(ConfettiBurst.NODE_NAME));
        Assert.Empty(world.Host.DrawList.OverlayNamed("Piece"));
    }

    [Fact]
    public void Pulsing_and_hopping_widgets_hold_still_with_reduced_motion()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false });
        var setting = new GameSetting();
        setting.Init();
        var canvas = new SceneObject(host, "Canvas");
        canvas.AddComponent<Canvas>();
        var pulse = new SceneObject(host, "Pulse");
        pulse.SetParent(canvas, keepWorld: false);
        pulse.AddComponent<RectTransform>();
        pulse.AddComponent<UIPulse>();
        var hop = new SceneObject(host, "Hop");
        hop.SetParent(canvas, keepWorld: false);
        RectTransform hopRect = hop.AddComponent<RectTransform>();
        hopRect.offset = new Vector2(10f, 20f);
        hop.AddComponent<UIBounce>();

        host.RunFor(0.2f, F);
        Assert.NotEqual(Vector3.One, pulse.LocalScale);
        Assert.NotEqual(new Vector2(10f, 20f), hopRect.offset);

        setting.data.reducedMotion = true;
        for (int i = 0; i < 30; i++)
        {
            host.Step(F);
            Assert.Equal(Vector3.One, pulse.LocalScale);
            Assert.Equal(new Vector2(10f, 20f), hopRect.offset);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bold_outlines_draw_each_figures_silhouette_dark_behind_it_and_follow_a_re_deal(bool outlines)
    {
        using var world = new ScreenWorld();
        GameSetting.Current!.data.highVisibilityFaces = outlines;
        (GameController round, _) = world.Start(FlowWorld.PlainLevel(withDecoys: true));
        world.Flow.RunToGaming(round);
        world.Settle();
        world.Host.Step(F);
        PlayController play = round.playController!;
        Assert.Contains(play.gamePlayObjList, o => o is InterferenceObj);
        List<DrawItem> drawn = world.Host.DrawList.World.ToList();
        foreach (GamePlayObj figure in play.gamePlayObjList)
        {
            FigureOutline? outline = figure.GetComponent<FigureOutline>();
            if (!outlines)
            {
                Assert.Null(outline);
                continue;
            }

            Assert.NotNull(outline);
            List<SpriteRenderer> parts = figure.SilhouetteRenderers.OfType<SpriteRenderer>().Where(r => r.sprite != null && r.IsActiveAndEnabled).ToList();
            Assert.NotEmpty(parts);
            foreach (SpriteRenderer part in parts)
            {
                List<DrawItem> around = drawn.Where(d => d.Source == FigureOutline.COPY_NAME && d.Sprite == part.sprite && Vector2.Distance(d.Center, Center(part)) < FigureOutline.WIDTH * 1.01f).ToList();
                Assert.Equal(8, around.Count);
                Assert.All(around, d =>
                {
                    Assert.Equal(FigureOutline.OUTLINE_COLOR, d.Color);
                    Assert.Equal(figure.sortingBase, d.Order);
                    Assert.InRange(Vector2.Distance(d.Center, Center(part)), FigureOutline.WIDTH * 0.99f, FigureOutline.WIDTH * 1.01f);
                });
            }

            // Behind every part of its own figure.
            int lowestPart = drawn.Where(d => d.Source != FigureOutline.COPY_NAME && parts.Any(p => p.gameObject.Id == d.Id)).Min(d => d.Order);
            Assert.True(figure.sortingBase < lowestPart);
        }

        if (outlines)
        {
            // A re-deal puts other sprites on the parts: the outline takes them in the same frame.
            List<FaceObj> faces = play.gamePlayObjList.OfType<FaceObj>().ToList();
            Dictionary<FaceObj, Sprite?> before = faces.ToDictionary(f => f, f => f.faceSR!.sprite);
            foreach (FaceObj f in faces)
            {
                f.SetFaceData(PlainFace);
            }

            world.Settle();
            Assert.Contains(faces, f => f.faceSR!.sprite != before[f]);
            Assert.All(faces, f => Assert.All(
                f.GetComponent<FigureOutline>()!.Copies.Where(c => c.gameObject.Parent == f.faceSR!.gameObject),
                c => Assert.Same(f.faceSR!.sprite, c.sprite)));
        }
    }

    static Vector2 Center(SpriteRenderer r)
    {
        var b = r.Bounds!.Value;
        return new Vector2((b.MinX + b.MaxX) / 2f, (b.MinY + b.MaxY) / 2f);
    }
}
