using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Tests.Framework;

/// <summary>Overlay messages wrap at spaces and between Chinese characters, under the line-breaking rule.</summary>
public sealed class TextWrapTests
{
    [Theory]
    [InlineData("alpha beta gamma", 11, false, "alpha beta\ngamma")]
    [InlineData("see /home/player/.local/share/CrowdSleuth/prefs.db now", 20, true, "see\n/home/player/.local/\nshare/CrowdSleuth/\nprefs.db now")]
    [InlineData("see /tmp/crowdsleuth-test-0123456789/logs", 20, true, "see\n/tmp/\ncrowdsleuth-test-012\n3456789/logs")]
    [InlineData("see /home/player/.local/share/CrowdSleuth/prefs.db now", 20, false, "see\n/home/player/.local/share/CrowdSleuth/prefs.db\nnow")]
    // A wide character takes two columns: four fit in eight.
    [InlineData("一二三四五六七八", 8, false, "一二三四\n五六七八")]
    [InlineData("一二三四。五六七", 8, false, "一二三\n四。五六\n七")]
    [InlineData("一二三（四五）六", 8, false, "一二三\n（四五）\n六")]
    [InlineData("一二三“四”五六", 7, false, "一二三\n“四”五\n六")]
    [InlineData("进度没有保存：文件是只读的（/tmp/x/prefs.db）。", 16, true, "进度没有保存：文\n件是只读的\n（/tmp/x/\nprefs.db）。")]
    public void Lines_break_where_the_rules_allow(string text, int width, bool breakPaths, string expected)
    {
        Assert.Equal(expected, TextWrap.Wrap(text, width, breakPaths));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(13)]
    [InlineData(20)]
    public void No_line_starts_with_a_closing_mark_or_ends_with_an_opening_one(int width)
    {
        const string text = "你保存的进度无法读取，游戏将重新开始。旧文件保留为「prefs.db.corrupt」（在数据目录里）：请勿删除！好吗？";
        string[] lines = TextWrap.Wrap(text, width).Split('\n');

        Assert.Equal(text, string.Concat(lines));
        Assert.True(lines.Length > 1);
        Assert.All(lines.Skip(1), l => Assert.False(LineBreakRules.IsClosing(l[0]), string.Join(" | ", lines)));
        Assert.All(lines, l => Assert.False(LineBreakRules.IsOpening(l[^1]), string.Join(" | ", lines)));
    }
}
