using CrowdSleuth.Game.Config;
using static CrowdSleuth.Game.Config.Schema.SingleLevelPowerConfigData;
using Title = CrowdSleuth.Game.Config.Schema.SinglePlayerTitleConfigData;

namespace CrowdSleuth.Game.Tests.Config;

public class LadderTests
{
    static (int, object?)[] Rating(int id, float bound) => new (int, object?)[] { (SLOT_ID, id), (SLOT_RES_NAME, "r" + id), (SLOT_LESS_EQ_PERCENT, bound) };

    static (int, object?)[] TitleRow(int id, int score) => new (int, object?)[] { (Title.SLOT_ID, id), (Title.SLOT_NAME_ID, 30000 + id), (Title.SLOT_REQURE_SCORE, score) };

    static TableWorld Ratings(params (int, object?)[][] rows)
    {
        var w = new TableWorld(x => x.Table("LevelPowerConfig", TableBytes.Rows(rows)));
        w.Await(LevelPowerConfigTable.Inst.LoadConfigTable());
        return w;
    }

    static TableWorld Titles()
    {
        // File order differs from ladder order on purpose.
        var w = new TableWorld(x => x.Table("PlayerTitleConfig", TableBytes.Rows(TitleRow(2, 100), TitleRow(3, 500), TitleRow(1, 0))));
        w.Await(PlayerTitleConfigTable.Inst.LoadConfigTable());
        return w;
    }

    [Theory]
    [InlineData(60f, 18f, 1)] // exactly at a bound: that bound's rating
    [InlineData(60f, 18.6f, 2)]
    [InlineData(60f, 75f, 3)] // clamped to the whole time
    [InlineData(60f, -5f, 1)] // clamped to 0
    [InlineData(60f, 60f, 3)]
    [InlineData(0f, 0f, null)] // 0 / 0 qualifies for nothing
    public void Rating_for_the_used_share_of_the_time(float total, float used, int? expected)
    {
        using TableWorld w = Ratings(Rating(3, 1.0f), Rating(1, 0.3f), Rating(2, 0.6f));
        Assert.Equal(new[] { 0.3f, 0.6f, 1.0f }, LevelPowerConfigTable.Inst.dataList.Select(d => d.lessEqPercent));
        Assert.Equal(expected, LevelPowerConfigTable.Inst.Get(total, used)?.id);
    }

    [Fact]
    public void Without_a_bound_of_one_the_end_of_the_round_gets_no_rating()
    {
        using TableWorld w = Ratings(Rating(1, 0.5f), Rating(2, 0.9f), new (int, object?)[] { (SLOT_ID, 9) });
        Assert.Equal(9, LevelPowerConfigTable.Inst.Get(30f, 0f)!.id); // absent bound reads 0.0
        Assert.Null(LevelPowerConfigTable.Inst.Get(30f, 30f));
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(10000, 3)]
    public void Title_reached_by_a_score(int score, int? expected)
    {
        using TableWorld w = Titles();
        Assert.Equal(expected, PlayerTitleConfigTable.Inst.GetByScore(score)?.id);
    }

    [Theory]
    [InlineData(-5, 1, false)]
    [InlineData(99, 2, false)]
    [InlineData(100, 3, false)]
    [InlineData(500, 3, true)]
    [InlineData(9999, 3, true)]
    public void Next_title_above_a_score(int score, int expected, bool last)
    {
        using TableWorld w = Titles();
        PlayerTitleConfigData next = PlayerTitleConfigTable.Inst.GetNextTitleDataByScore(score, out bool isLastTitle);
        Assert.Equal((expected, last), (next.id, isLastTitle));
    }

    [Fact]
    public void Titles_by_index_count_from_the_top()
    {
        using TableWorld w = Titles();
        PlayerTitleConfigTable t = PlayerTitleConfigTable.Inst;
        Assert.Equal(3, t.dataCount);
        Assert.Equal(new[] { 3, 2, 1 }, Enumerable.Range(0, 3).Select(i => t.GetByIndex(i).id));
        Assert.Equal(30002, t.Get(2)!.nameId);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetByIndex(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetByIndex(-1));
    }

    [Fact]
    public void Next_title_of_an_empty_ladder_fails_out_of_range()
    {
        using var w = new TableWorld(x => x.Table("PlayerTitleConfig", TableBytes.Rows()));
        w.Await(PlayerTitleConfigTable.Inst.LoadConfigTable());
        Assert.Null(PlayerTitleConfigTable.Inst.GetByScore(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerTitleConfigTable.Inst.GetNextTitleDataByScore(0, out _));
    }
}
