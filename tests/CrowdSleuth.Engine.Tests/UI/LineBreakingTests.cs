namespace CrowdSleuth.Engine.Tests.UI;

/// <summary>Chinese line breaking: no line starts with closing punctuation, none ends with opening punctuation.</summary>
public sealed class LineBreakingTests
{
    const float Size = 40f;
    static readonly ApproximateTextMeasurer Measure = new();

    /// <summary>The laid-out lines, top to bottom, each as its runs' text joined.</summary>
    static List<string> Lines(IReadOnlyList<TextRun> runs, float width) =>
        TextLayout.Layout(runs, new UiRect(0, 0, width, 2000), "CJK", Size, TextAlign.Left, VerticalAlign.Top, true, 1f, Measure)
            .GroupBy(r => r.Y)
            .OrderBy(g => g.Key)
            .Select(g => string.Concat(g.OrderBy(r => r.X).Select(r => r.Text)))
            .ToList();

    static List<string> Lines(string text, float width) => Lines(new[] { new TextRun(text, Color.White) }, width);

    // Five ideographs fit a line of five ems: the mark in sixth place would start the second line.
    public static TheoryData<string> ClosingMarks => new() { "。", "，", "！", "？", "、", "）", "：", "；", "」", "』", "”" };

    [Theory]
    [MemberData(nameof(ClosingMarks))]
    public void A_closing_mark_takes_the_character_before_it_to_the_next_line(string mark)
    {
        List<string> lines = Lines("一二三四五" + mark + "六七", 5 * Size);
        Assert.Equal(new[] { "一二三四", "五" + mark + "六七" }, lines);
    }

    public static TheoryData<string> OpeningMarks => new() { "（", "「", "『", "“" };

    [Theory]
    [MemberData(nameof(OpeningMarks))]
    public void An_opening_mark_goes_to_the_next_line_with_the_character_after_it(string mark)
    {
        // The mark would be the last thing that fits on the first line.
        List<string> lines = Lines("一二三四" + mark + "五六七", 4 * Size + Measure.Width(mark, "CJK", Size));
        Assert.Equal(new[] { "一二三四", mark + "五六七" }, lines);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(11)]
    public void At_any_width_lines_keep_every_character_and_the_rule(int ems)
    {
        const string text = "欢迎来到人群神探！在开始游戏之前，请仔细阅读《用户协议》和「隐私政策」。点击“同意”即表示接受（见设置）：好、行；完。";
        List<string> lines = Lines(text, ems * Size);

        Assert.Equal(text, string.Concat(lines));
        Assert.True(lines.Count > 1);
        Assert.All(lines.Skip(1), l => Assert.False(LineBreakRules.IsClosing(l[0]), $"line starts with {l[0]}: {string.Join(" | ", lines)}"));
        Assert.All(lines, l => Assert.False(LineBreakRules.IsOpening(l[^1]), $"line ends with {l[^1]}: {string.Join(" | ", lines)}"));
    }

    [Fact]
    public void The_rule_holds_across_runs_as_around_a_link()
    {
        var runs = new[]
        {
            new TextRun("请阅读", Color.White),
            new TextRun("《协议》", Color.White, "UserPact"),
            new TextRun("。好", Color.White),
        };

        // The first line holds seven ems: up to the link's closing mark, leaving the full stop to start the second.
        List<string> lines = Lines(runs, 7 * Size);
        Assert.Equal(new[] { "请阅读《协", "议》。好" }, lines);
    }
}
