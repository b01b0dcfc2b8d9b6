using System.Text;
using CrowdSleuth.Server.Tests.Support;
using CrowdSleuth.Shared;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Server.Tests.Protocol;

/// <summary>The pieces the client shares with the server: the signed texts, the case's rounds and its JSON.</summary>
public sealed class DailyCaseTests
{
    private static readonly DateOnly Day = new(2026, 12, 26);

    [Fact]
    public void Signed_texts_name_the_request_and_every_signed_field()
    {
        // The client builds these bytes from the same source; a change here must change both sides.
        Assert.Equal("POST /daily/2026-12-26/start|快乐熊猫_FACE_LINEUP_d1|nonce0123456789ab|1798286400",
            Encoding.UTF8.GetString(DailySignature.StartText("快乐熊猫_FACE_LINEUP_d1", Day, "nonce0123456789ab", 1798286400)));
        Assert.Equal("POST /daily/2026-12-26/replay|Ann_FACE_LINEUP_d1|att1|ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad|nonce0123456789ab|1798286400",
            Encoding.UTF8.GetString(DailySignature.ReplayText("Ann_FACE_LINEUP_d1", Day, "att1", "abc"u8, "nonce0123456789ab", 1798286400)));
    }

    [Fact]
    public void Rounds_come_one_from_each_fifth_and_depend_on_the_key_and_the_day_alone()
    {
        var content = DailyPlayer.Content;
        var fifths = Enumerable.Range(0, 5).Select(i => (IReadOnlyList<int>)content.Fifth(i).Select(l => l.Id).ToArray()).ToArray();
        IReadOnlyList<DailyRound> Pick(string key, DateOnly day) => DailyCase.PickRounds(Encoding.UTF8.GetBytes(key), day, fifths, _ => content.MapIds);

        var rounds = Pick("k1", Day);
        Assert.Equal(rounds, Pick("k1", Day));
        Assert.NotEqual(rounds, Pick("k2", Day));
        Assert.NotEqual(rounds, Pick("k1", Day.AddDays(1)));
        for (int i = 0; i < 5; i++) Assert.Contains(rounds[i].Level, fifths[i]);
        // Over a month every fifth shows more than one of its levels and more than one map.
        var month = Enumerable.Range(0, 30).Select(d => Pick("k1", Day.AddDays(d))).ToArray();
        for (int i = 0; i < 5; i++)
            Assert.True(month.Select(r => r[i].Level).Distinct().Count() > 1 || fifths[i].Count == 1, $"fifth {i + 1} always the same level");
        Assert.True(month.SelectMany(r => r.Select(x => x.Map)).Distinct().Count() > 1);

        Assert.Throws<ArgumentException>(() => DailyCase.PickRounds("k"u8, Day, fifths[..4], _ => content.MapIds));
        Assert.Throws<ArgumentException>(() => DailyCase.PickRounds("k"u8, Day, fifths, _ => []));
    }

    [Fact]
    public void The_start_answer_round_trips_with_64_bit_seeds_as_text()
    {
        var dailyCase = new DailyCase(Day, "abc_-123", [new(3, 1, ulong.MaxValue), new(12, 2, 0), new(23, 1, 1), new(34, 3, 1UL << 63), new(45, 2, 42)]);
        byte[] json = dailyCase.ToJson();
        Assert.Contains("\"seed\":\"18446744073709551615\"", Encoding.UTF8.GetString(json));
        var back = DailyCase.Parse(json)!;
        Assert.Equal((dailyCase.Day, dailyCase.AttemptId), (back.Day, back.AttemptId));
        Assert.Equal(dailyCase.Rounds, back.Rounds);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"date\":\"2026-12-26\",\"attempt\":\"a\",\"rounds\":[]}")]
    [InlineData("{\"date\":\"26.12.2026\",\"attempt\":\"a\",\"rounds\":[{},{},{},{},{}]}")]
    [InlineData("{\"date\":\"2026-12-26\",\"attempt\":\"\",\"rounds\":[{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"}]}")]
    [InlineData("{\"date\":\"2026-12-26\",\"attempt\":\"a\",\"rounds\":[{\"level\":1,\"map\":1,\"seed\":1},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"}]}")]
    [InlineData("{\"date\":\"2026-12-26\",\"attempt\":\"a\",\"rounds\":[{\"level\":1,\"map\":1,\"seed\":\"-1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"}]}")]
    [InlineData("{\"date\":\"2026-12-26\",\"attempt\":\"a\",\"rounds\":[{\"level\":1.5,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"},{\"level\":1,\"map\":1,\"seed\":\"1\"}]}")]
    [InlineData("{\"date\":\"2026-12-26\",\"attempt\":\"a\",\"rounds\":[{\"level\":1,")]
    public void A_start_answer_that_is_not_one_parses_to_null(string json) =>
        Assert.Null(DailyCase.Parse(Encoding.UTF8.GetBytes(json)));
}
