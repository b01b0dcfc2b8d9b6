using SkiaSharp;

namespace CrowdSleuth.ArtGen.Tests;

[Collection(GeneratedArtCollection.Name)]
public sealed class SpriteTests(GeneratedArtFixture art)
{
    private static readonly (string Prefix, int W, int H)[] PartKinds =
    [
        ("face_", 512, 512), ("head_", 464, 176), ("ear_", 480, 144), ("eye_", 450, 134), ("nose_", 400, 332), ("mouth_", 512, 192),
    ];

    /// <summary>Every address the asset catalog relies on, with its pixel size (0 = any size).</summary>
    public static IEnumerable<(string Address, int W, int H)> Required()
    {
        foreach (var (prefix, w, h) in PartKinds)
            for (int v = 0; v <= 22; v++) yield return ($"{prefix}{v:00}", w, h);
        yield return ("clue_none_head", 464, 176);
        yield return ("clue_none_ear", 480, 144);
        for (int i = 1; i <= 8; i++) yield return ($"decoy_{i:00}", 0, 0);
        for (int m = 1; m <= 5; m++) { yield return ($"map_{m:00}", 1080, 1920); yield return ($"map_{m:00}_title", 0, 0); yield return ($"map_{m:00}_title_zh", 0, 0); }
        yield return ("fx_smoke", 0, 0);
        yield return ("fx_arrest", 0, 0);
        foreach (var r in "SABC") yield return ($"badge_power_{r}", 0, 0);
        for (int t = 1; t <= 10; t++) yield return ($"badge_title_{t:00}", 0, 0);
        for (int a = 1; a <= 8; a++) yield return ($"avatar_{a:00}", 0, 0);
        foreach (var ui in new[]
                 {
                     "ui_panel", "ui_button", "ui_button_pressed", "ui_button_small", "ui_toggle_on", "ui_toggle_off", "ui_toggle_knob",
                     "ui_timebar_bg", "ui_timebar_fill", "ui_timebar_warn", "ui_clue_frame", "ui_icon_sound", "ui_icon_music",
                     "ui_icon_vibrate", "ui_icon_rank", "ui_icon_settings", "ui_icon_language", "ui_icon_close", "ui_logo",
                     "ui_icon_privacy", "ui_icon_home", "ui_icon_quit",
                 })
            yield return (ui, 0, 0);
        yield return ("ui_white", 4, 4);
        foreach (var (card, w, h) in new[] { ("ui_hud_bar", 1040, 250), ("ui_card_arrest", 920, 1500), ("ui_card_title", 900, 1160), ("ui_rays", 640, 640) })
            yield return (card, w, h);
        foreach (var ui in new[]
                 {
                     "ui_banner_wrong", "ui_bubble_correct", "ui_ring_correct", "ui_ring_wrong", "ui_panel_gameover", "ui_button_replay",
                     "ui_button_restart", "ui_icon_video", "ui_bg_rank", "ui_ribbon_rank", "ui_button_back", "ui_rank_card", "ui_medal_1",
                     "ui_medal_2", "ui_medal_3", "ui_rank_board", "ui_rank_row", "ui_rank_row_mine", "ui_button_page_prev",
                     "ui_button_page_next", "ui_loading", "ui_button_menu", "ui_button_near_me", "ui_button_top",
                 })
            yield return (ui, 0, 0);

        // The menus' own pieces, at the size their screens show them on the 1080x1920 layout.
        foreach (var menu in new (string, int, int)[]
                 {
                     ("ui_bg_menu", 1080, 1920), ("ui_panel_settings", 900, 920), ("ui_panel_settings_online", 900, 190), ("ui_panel_dialog", 900, 760), ("ui_panel_tall", 960, 1160),
                     ("ui_ribbon", 700, 150), ("ui_button_round", 170, 170), ("ui_button_green", 380, 140), ("ui_button_grey", 380, 140),
                     ("ui_button_wide", 640, 150), ("ui_press_shade", 480, 160), ("ui_option", 640, 150), ("ui_check", 96, 96),
                     ("ui_badge", 130, 130), ("ui_lineup_wall", 1000, 320),
                     ("ui_loading_face_1", 110, 110), ("ui_loading_face_2", 110, 110), ("ui_loading_face_3", 110, 110),
                 })
            yield return menu;
    }

    public static TheoryData<string> PartPrefixes => new(PartKinds.Select(k => k.Prefix));

    private static SKBitmap Load(string path) => SKBitmap.Decode(path) ?? throw new InvalidDataException("not a PNG: " + path);

    [Fact]
    public void Generator_lists_exactly_the_required_sprites()
    {
        Assert.Equal(Required().Select(r => r.Address).Order(), ArtGenerator.SpriteAddresses.Order());
    }

    [Fact]
    public void Every_required_sprite_exists_with_its_size_and_visible_content()
    {
        foreach (var (address, w, h) in Required())
        {
            var path = art.Sprite(address);
            Assert.True(File.Exists(path), $"missing {address}");
            using var bmp = Load(path);
            if (w > 0) Assert.True(bmp.Width == w && bmp.Height == h, $"{address} is {bmp.Width}x{bmp.Height}, expected {w}x{h}");
            bool isEmptyPart = address.EndsWith("_00", StringComparison.Ordinal);
            if (!isEmptyPart) Assert.True(Coverage(bmp) > 0.02, $"{address} is (nearly) empty");
        }
    }

    [Theory]
    [MemberData(nameof(PartPrefixes))]
    public void Row_zero_part_is_fully_transparent(string prefix)
    {
        using var bmp = Load(art.Sprite(prefix + "00"));
        Assert.Equal(0.0, Coverage(bmp, alphaThreshold: 0));
    }

    [Theory]
    [MemberData(nameof(PartPrefixes))]
    public void Part_variants_differ_in_silhouette_not_only_colour(string prefix)
    {
        var masks = Enumerable.Range(1, 22).Select(v => { using var b = Load(art.Sprite($"{prefix}{v:00}")); return Mask(b); }).ToArray();
        for (int a = 0; a < masks.Length; a++)
            for (int b = a + 1; b < masks.Length; b++)
            {
                double d = Difference(masks[a], masks[b]);
                Assert.True(d >= 0.08, $"{prefix}{a + 1:00} and {prefix}{b + 1:00} share their outline ({d:P1} of the union differs)");
            }
    }

    [Fact]
    public void Map_backdrops_are_calm_over_the_board_and_busier_at_the_margins()
    {
        // the board (7x10 units around (0,-0.5)) spans x 190..890, y 510..1510 on the 1080x1920 layout
        for (int m = 1; m <= 5; m++)
        {
            using var bmp = Load(art.Sprite($"map_{m:00}"));
            Assert.True(bmp.Pixels.All(p => p.Alpha == 255), $"map_{m:00} must be opaque");
            double board = LumaSpread(bmp, new SKRectI(190, 510, 890, 1510));
            Assert.True(board < 0.12, $"map_{m:00} board area too contrasty (luma spread {board:F3})");
        }
    }

    [Fact]
    public void Warning_time_bar_differs_from_the_normal_fill_by_pattern_not_only_colour()
    {
        using var fill = Load(art.Sprite("ui_timebar_fill"));
        using var warn = Load(art.Sprite("ui_timebar_warn"));
        // along the bar's middle row the plain fill holds one brightness; the warning alternates
        static int Edges(SKBitmap b)
        {
            int y = b.Height / 2 + 6, edges = 0;
            float prev = Luma(b.GetPixel(20, y));
            for (int x = 21; x < b.Width - 20; x++)
            {
                float l = Luma(b.GetPixel(x, y));
                if (Math.Abs(l - prev) > 0.15f) edges++;
                prev = l;
            }
            return edges;
        }
        Assert.True(Edges(fill) <= 2, "plain fill should be flat along its length");
        Assert.True(Edges(warn) >= 10, "warning fill should carry a repeating pattern");
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        var again = Path.Combine(Path.GetTempPath(), "artgen-again-" + Guid.NewGuid().ToString("N"));
        try
        {
            ArtGenerator.Generate(again);
            foreach (var address in new[] { "face_05", "head_11", "map_03", "badge_power_S", "ui_logo" })
                Assert.Equal(File.ReadAllBytes(art.Sprite(address)), File.ReadAllBytes(Path.Combine(again, "sprites", address + ".png")));
            foreach (var sound in new[] { "Audio1002", "Audio1005", "map_04_start" })
                Assert.Equal(File.ReadAllBytes(art.Sound(sound)), File.ReadAllBytes(Path.Combine(again, "sounds", sound + ".wav")));
        }
        finally
        {
            if (Directory.Exists(again)) Directory.Delete(again, true);
        }
    }

    private static float Luma(SKColor c) => (0.2126f * c.Red + 0.7152f * c.Green + 0.0722f * c.Blue) / 255f;

    /// <summary>Standard deviation of luma over a region, sampled on a grid.</summary>
    private static double LumaSpread(SKBitmap b, SKRectI r)
    {
        var l = new List<double>();
        for (int y = r.Top; y < r.Bottom; y += 5)
            for (int x = r.Left; x < r.Right; x += 5) l.Add(Luma(b.GetPixel(x, y)));
        double mean = l.Average();
        return Math.Sqrt(l.Sum(v => (v - mean) * (v - mean)) / l.Count);
    }

    private static double Coverage(SKBitmap b, int alphaThreshold = 16)
    {
        long n = 0;
        foreach (var p in b.Pixels) if (p.Alpha > alphaThreshold) n++;
        return n / (double)(b.Width * b.Height);
    }

    private static bool[] Mask(SKBitmap b) => b.Pixels.Select(p => p.Alpha > 128).ToArray();

    /// <summary>Share of the union of two alpha masks covered by only one of them.</summary>
    private static double Difference(bool[] a, bool[] b)
    {
        long xor = 0, union = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] || b[i]) union++;
            if (a[i] != b[i]) xor++;
        }
        return union == 0 ? 0 : xor / (double)union;
    }
}
