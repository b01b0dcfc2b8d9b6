using System.Globalization;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Round;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.Tests.Screens;

public sealed class GamePlayPanelTests
{
    const float F = FlowWorld.F;
    const string Warning = "Audio1009";

    static Text TextOf(UIGamePlayPanel hud, string widget) => hud.compItemDict[widget].Obj!.GetComponent<Text>()!;

    static Image Bar(UIGamePlayPanel hud) => hud.compItemDict["R_Progress_Image"].Obj!.GetComponent<Image>()!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the display's own player ignores the sound-effects switch
    public void The_warning_sounds_once_from_three_seconds_left_and_is_muted_when_play_ends(bool effectsOn)
    {
        using var world = new ScreenWorld();
        GameSetting.Current!.data.audioIsOn = effectsOn;
        (GameController round, UIGamePlayPanel hud) = world.Start(2);
        int total = round.playData!.levelConfigData.levelTime;
        world.Flow.RunToGaming(round);

        world.Flow.RunClockTo(round, total - UIGamePlayPanel.WARNING_TIME - SimClock.StepSeconds);
        Assert.DoesNotContain(Warning, world.Played);
        Assert.False(hud.audioPlayed);
        Assert.Equal("ui_timebar_fill", Bar(hud).sprite!.Name);

        world.Flow.RunClockTo(round, total - UIGamePlayPanel.WARNING_TIME);
        Assert.Equal(total - UIGamePlayPanel.WARNING_TIME, round.gameTicker);
        var warning = Assert.Single(world.Host.Sound.Plays, p => p.ClipName == Warning);
        Assert.Equal(1f, warning.Voice.Volume);
        Assert.Equal("ui_timebar_warn", Bar(hud).sprite!.Name);

        world.Flow.RunClockTo(round, total - 1f);
        Assert.Single(world.Host.Sound.Plays, p => p.ClipName == Warning);
        Assert.Equal(1f, warning.Voice.Volume);

        // The pick ends play: the warning falls silent in the display's next update.
        PlayController play = round.playController!;
        play.OnHitObj(FlowWorld.Wanted(play));
        world.Host.Step(F);
        Assert.Equal(EnGameStage.End, round.gameStage);
        Assert.Equal(0f, warning.Voice.Volume);
        Assert.Equal(0f, hud.audioSource!.volume);
    }

    [Theory]
    [InlineData(GameKey.Escape)]
    [InlineData(GameKey.Pause)]
    public void Back_or_Start_with_the_display_on_top_pauses_and_on_the_pause_screen_resumes(GameKey key)
    {
        using var world = new ScreenWorld();
        (GameController round, UIGamePlayPanel hud) = world.Start(2);
        world.Flow.RunToGaming(round);

        world.Host.Keys.QueuePress(key);
        world.Host.Step(F);
        Assert.True(round.isPause);
        Assert.Same(PauseScreen.Current, ScreenWorld.UI.TopScreen);

        world.Host.Keys.QueuePress(key);
        world.Host.Step(F);
        Assert.False(round.isPause);
        Assert.Null(PauseScreen.Current);
        Assert.Same(hud, ScreenWorld.UI.TopScreen);
    }

    [Fact]
    public void The_crosshair_shows_over_the_board_and_over_a_covering_screen_only_on_its_buttons()
    {
        using var world = new ScreenWorld();
        (GameController round, _) = world.Start(2);
        world.Flow.RunToGaming(round);
        HeadlessHost host = world.Host;
        float toScreen = host.Screen.Height / Gui.LayoutHeight;

        // Brought out with a key next to a point of the board (a mouse move sets where it starts).
        void AimAt(Vector2 layout)
        {
            host.Input.QueueMove(layout * toScreen);
            host.Step(F);
            host.Keys.QueuePress(GameKey.Left);
            host.Step(F);
            Assert.True(host.Reticle.Visible);
        }

        AimAt(new Vector2(400, 800));
        List<DrawItem> cross = host.DrawList.OverlayNamed("reticle");
        Assert.NotEmpty(cross);

        // Its dark rim reaches round the white cross on every side.
        DrawItem ink = cross.First(i => i.Color.R > 0.9f);
        Assert.All(cross.Where(i => i.Color.R < 0.2f), rim => Assert.True(rim.Color.A >= 0.9f && (rim.Max - rim.Min).Length() > (ink.Max - ink.Min).Length()));

        Assert.Equal(BackAnswer.Taken, UIGamePlayPanel.PauseRound());
        Assert.True(host.RunUntil(() => host.DrawList.OverlayNamed("R_Resume_Button").Count > 0, 2000, F));
        AimAt(new Vector2(400, 800));
        Assert.Empty(host.DrawList.OverlayNamed("reticle"));

        DrawItem resume = host.DrawList.OverlayNamed("R_Resume_Button").First();
        AimAt(resume.Center + new Vector2(Reticle.StepShare * Gui.LayoutHeight, 0));
        Assert.NotEmpty(host.DrawList.OverlayNamed("reticle"));
    }

    [Fact]
    public void A_pause_holds_the_warning_and_resuming_goes_on_with_it_where_the_clock_stood()
    {
        using var world = new ScreenWorld();
        (GameController round, UIGamePlayPanel hud) = world.Start(2);
        int total = round.playData!.levelConfigData.levelTime;
        world.Flow.RunToGaming(round);
        world.Flow.RunClockTo(round, total - 2f);
        var warning = Assert.Single(world.Host.Sound.Plays, p => p.ClipName == Warning);

        PauseScreen screen = PauseScreen.Pause()!;
        world.Host.Step(F);
        Assert.True(warning.Voice.IsPaused);
        Assert.False(hud.audioSource!.IsPlaying);
        world.Host.RunFor(5f, F);
        Assert.True(warning.Voice.IsPaused);
        Assert.Equal(total - 2f, round.gameTicker, 3);

        // On resume the same voice goes on (not a fresh start), once.
        screen.Resume();
        world.Host.Step(F);
        Assert.False(warning.Voice.IsPaused);
        Assert.True(hud.audioSource.IsPlaying);
        world.Flow.RunClockTo(round, total - 1f);
        Assert.Single(world.Host.Sound.Plays, p => p.ClipName == Warning);
        Assert.Equal(1, warning.Voice.Pauses);
    }

    [Fact]
    public void A_pause_just_before_the_last_seconds_sounds_no_warning_until_the_clock_gets_there()
    {
        using var world = new ScreenWorld();
        (GameController round, _) = world.Start(2);
        int total = round.playData!.levelConfigData.levelTime;
        world.Flow.RunToGaming(round);
        world.Flow.RunClockTo(round, total - UIGamePlayPanel.WARNING_TIME - 10 * F);

        PauseScreen screen = PauseScreen.Pause()!;
        world.Host.RunFor(10f, F);
        Assert.DoesNotContain(Warning, world.Played);

        screen.Resume();
        world.Flow.RunClockTo(round, total - UIGamePlayPanel.WARNING_TIME - 2 * SimClock.StepSeconds);
        Assert.DoesNotContain(Warning, world.Played);
        world.Flow.RunClockTo(round, total - UIGamePlayPanel.WARNING_TIME + 2 * SimClock.StepSeconds);
        Assert.Contains(Warning, world.Played);
    }

    [Fact]
    public void A_round_that_ends_before_the_last_seconds_never_sounds_the_warning()
    {
        using var world = new ScreenWorld();
        (GameController round, _) = world.Start(2);
        world.Flow.LoseAt(round, 5f);
        world.Host.RunFor(round.playData!.levelConfigData.levelTime, F);
        Assert.DoesNotContain(Warning, world.Played);
    }

    [Fact]
    public void The_bar_and_the_points_follow_the_time_left_and_stay_at_zero_after_the_time_is_up()
    {
        using var world = new ScreenWorld();
        (GameController round, UIGamePlayPanel hud) = world.Start(2);
        int total = round.playData!.levelConfigData.levelTime;
        int levelScore = round.playData.levelConfigData.levelScore;
        Text points = TextOf(hud, "R_LevelScore_Text");
        world.Flow.RunToGaming(round);

        // (seconds played, share of the bar, points): the points are the share of the level score, truncated.
        foreach (float played in new[] { F, total / 2f, total - 0.25f })
        {
            float clock = world.Flow.RunClockTo(round, played);
            float share = (total - clock) / total;
            Assert.Equal(share, Bar(hud).fillAmount, 5);
            Assert.Equal(((int)(share * levelScore)).ToString(CultureInfo.InvariantCulture), points.text);
        }

        // Big frames run many steps at once; the clock stops at the level time and the time left stays 0.
        world.Host.Step(0.7f);
        Assert.Equal(total, round.gameTicker);
        world.Host.Step(0.7f);
        Assert.Equal(0f, Bar(hud).fillAmount);
        Assert.Equal("0", points.text);
    }

    [Fact]
    public void The_first_level_shows_its_hint_until_the_clock_starts_and_other_levels_show_none()
    {
        using var world = new ScreenWorld(language: EnLanguage.CH);
        (GameController round, UIGamePlayPanel hud) = world.Start(1);
        Text hint = TextOf(hud, "R_Hint_Text");
        Assert.Equal("对照线索找出通缉犯，点一下就能抓住他！", hint.text);
        world.Host.RunUntil(() => round.gameStage == EnGameStage.Ready, 2000, F);
        world.Host.Step(F);
        Assert.True(hint.gameObject.ActiveInHierarchy);

        // White on the light board reads only on a dark plate: behind every line, dark enough that even over white
        // the text keeps a contrast of 4.5:1.
        List<DrawItem> drawn = world.Host.DrawList.OverlayNamed("R_Hint_Text");
        DrawItem plate = Assert.Single(drawn, i => i.Kind == DrawKind.Rect);
        List<DrawItem> lines = drawn.Where(i => i.Kind == DrawKind.Text && i.Color.A == 1f).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.True(drawn.IndexOf(plate) < drawn.IndexOf(l) && plate.Min.X <= l.Min.X && plate.Min.Y <= l.Min.Y && plate.Max.X >= l.Max.X && plate.Max.Y >= l.Max.Y));
        Assert.True(Contrast(lines[0].Color, Over(plate.Color, Color.White)) >= 4.5, "the hint is hard to read over a light board");

        world.Flow.RunToGaming(round);
        world.Host.Step(F);
        Assert.False(hint.gameObject.ActiveInHierarchy);
        Assert.Equal("1", TextOf(hud, "R_Level_Text").text);

        (_, UIGamePlayPanel second) = world.Start(2);
        Assert.Equal("", TextOf(second, "R_Hint_Text").text);
        Assert.Equal("2", TextOf(second, "R_Level_Text").text);
    }

    static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    static double Contrast(Color a, Color b)
    {
        static double Lum(Color c)
        {
            static double L(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
        }

        (double hi, double lo) = (Math.Max(Lum(a), Lum(b)), Math.Min(Lum(a), Lum(b)));
        return (hi + 0.05) / (lo + 0.05);
    }

    [Theory]
    [InlineData(2, 1f)]
    [InlineData(3, 1f)]
    [InlineData(4, UIGamePlayPanel.FOUR_CLUE_SCALE)]
    [InlineData(5, 1f)]
    public void The_clue_list_shows_each_clue_in_order_and_shrinks_cells_pictures_and_names_only_for_four(int clues, float scale)
    {
        using var world = new ScreenWorld();
        (GameController round, UIGamePlayPanel hud) = world.Start(ScreenWorld.LevelWithClues(clues));
        world.Settle();
        world.Host.Step(F);
        // The hidden sample keeps the template's size; the copies start from it.
        float fullFont = hud.compItemDict["R_ClueItem"].Obj!.GetComponent<UIClueItem>()!.clueName!.fontSize;

        Assert.Equal(new Vector2(262f, 214f) * scale, hud.glg!.cellSize);
        Assert.Equal(round.playController!.clueDataDict.Keys, hud.ClueItems.Select(i => i.part));
        foreach (UIClueItem item in hud.ClueItems)
        {
            UiRect picture = UiSystem.RectOf(item.clueImage!.gameObject);
            Assert.Equal(UIClueItem.partSize[item.part] * scale, new Vector2(picture.Width, picture.Height));
            Assert.Equal(MathF.Truncate(fullFont * scale), item.clueName!.fontSize);
            Assert.False(string.IsNullOrEmpty(item.clueName.text));
            Assert.NotNull(item.clueImage.sprite);
            Assert.True(UiSystem.RectOf(item.gameObject).Bottom <= ScreenWorld.Board.Min.Y, "a clue reaches into the board");

            // The name sits clear of the card's bottom edge, and the picture (a tall hat, a long nose) clear of the name.
            UiRect card = UiSystem.RectOf(item.gameObject);
            PlacedRun label = Assert.Single(item.clueName.Placed);
            float glyphTop = label.Y + (label.Height - item.clueName.DrawnSize) / 2f;
            float glyphBottom = glyphTop + item.clueName.DrawnSize;
            Assert.True(card.Bottom - glyphBottom >= 0.08f * card.Height, $"{item.part}: the name is {card.Bottom - glyphBottom} above the card's edge");
            Assert.True(picture.Bottom <= glyphTop, $"{item.part}: the picture reaches {picture.Bottom - glyphTop} into the name");
        }
    }

    [Theory]
    [InlineData(EnFacePart.Head, EnLanguage.EN, "No hair/hat")]
    [InlineData(EnFacePart.Ear, EnLanguage.EN, "No ears")]
    [InlineData(EnFacePart.Head, EnLanguage.CH, "没有头饰")]
    [InlineData(EnFacePart.Ear, EnLanguage.CH, "没有耳朵")]
    public void A_clue_for_a_part_the_wanted_face_lacks_says_so_over_a_drawn_none_picture(EnFacePart part, EnLanguage language, string name)
    {
        using var world = new ScreenWorld(language: language);
        (_, UIGamePlayPanel hud) = world.Start(ScreenWorld.LevelWithClues(5));
        world.Settle();
        UIClueItem item = hud.ClueItems[0];

        item.SetData(part, 0, 1f);
        world.Settle();

        Assert.Equal(name, item.clueName!.text);
        byte[] pixels = item.clueImage!.sprite!.Texture.Pixels!;
        int seen = Enumerable.Range(0, pixels.Length / 4).Count(i => pixels[i * 4 + 3] > 128);
        Assert.True(seen > pixels.Length / 4 / 20, $"{item.clueImage.sprite.Name}: {seen} of {pixels.Length / 4} pixels drawn");
    }

    [Fact]
    public void Nothing_of_the_display_lies_over_the_board_or_takes_a_press_so_figures_stay_pickable()
    {
        using var world = new ScreenWorld();
        (GameController round, UIGamePlayPanel hud) = world.Start(2);
        world.Flow.RunToGaming(round);
        world.Settle();
        world.Host.Step(F);

        var graphics = new List<UiGraphic>();
        hud.gameObject.GetComponentsInChildren(graphics);
        Assert.All(graphics, g => Assert.False(g.raycastTarget, g.gameObject.Name + " takes presses"));

        List<DrawItem> drawn = world.Host.DrawList.Overlay.Where(i => i.Layer == hud.gameObject.GetComponent<Canvas>()!.sortingOrder).ToList();
        Assert.NotEmpty(drawn);
        (Vector2 min, Vector2 max) = ScreenWorld.Board;
        Assert.All(drawn, i => Assert.True(i.Max.Y <= min.Y || i.Min.Y >= max.Y || i.Max.X <= min.X || i.Min.X >= max.X, i.Source + " lies over the board"));

        // A press on the wanted face through the display is a pick, and the round is won.
        PlayController play = round.playController!;
        world.Host.TapWorld(FlowWorld.Wanted(play).gameObject.Position);
        Assert.Equal(EnGameStage.End, round.gameStage);
        Assert.Equal(play.winObjId, play.clickedObjId);
    }
}
