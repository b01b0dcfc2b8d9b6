/*
 * Pins down how JsonRecordReader fills an object from JSON text. Each case gives a text, whether a
 * record should come back, and the values expected in it; text that is not a fitting JSON object
 * must give null rather than an exception.
 */
namespace CrowdSleuth.Engine.Tests.Net;

public sealed class JsonRecordReaderTests
{
    /// <summary>
    /// Mixes public fields with a property so that both kinds of member are covered.
    /// </summary>
    public sealed class Sample
    {
        public int code;
        public string? nickname;

        public List<string>? data { get; set; }
    }

    /// <summary>
    /// Missing members keep their defaults and unknown ones are skipped, while a wrongly typed
    /// value, such as the string "7" for the integer code, voids the whole record.
    /// </summary>
    public static TheoryData<string?, bool, int, string?, int?> Cases => new()
    {
        // text → record read?, code, nickname, data count
        { "{\"code\":7,\"nickname\":\"小明\",\"data\":[\"a\",\"b\"]}", true, 7, "小明", 2 },
        { "{\"nickname\":\"Ann\",\"extra\":{\"deep\":[1,2]}}", true, 0, "Ann", null },
        { "{}", true, 0, null, null },
        { "{\"Code\":7,\"NICKNAME\":\"Ann\"}", true, 0, null, null },
        { "{\"code\":\"7\"}", false, 0, null, null },
        { "{\"code\":1.5}", false, 0, null, null },
        { "{\"data\":[\"a\",3]}", false, 0, null, null },
        { "[{\"code\":1}]", false, 0, null, null },
        { "null", false, 0, null, null },
        { "\"text\"", false, 0, null, null },
        { "{\"code\":1", false, 0, null, null },
        { "{\"code\":1} trailing", false, 0, null, null },
        { "<html>oops</html>", false, 0, null, null },
        { "", false, 0, null, null },
        { null, false, 0, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fills_members_by_exact_name_and_gives_no_record_for_anything_but_a_fitting_object(string? json, bool read, int code, string? nickname, int? dataCount)
    {
        Sample? s = JsonRecordReader.Read<Sample>(json);

        Assert.Equal(read, s != null);
        if (s != null)
        {
            Assert.Equal((code, nickname, dataCount), (s.code, s.nickname, s.data?.Count));
        }
    }
}
