using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace CrowdSleuth.Simulation;

/// <summary>One round of a daily case: the level, the map it is played on and the crowd's seed.</summary>
public readonly record struct DailyRound(int Level, int Map, ulong Seed);

/// <summary>
/// A UTC day's case as the server answers a start: the day, the uid's attempt id and five rounds, one level from
/// each fifth of the level table. The rounds come from a keyed hash of the day under a server secret, so nobody can
/// compute a day's case before the server hands it out, and every player gets the same rounds that day.
/// </summary>
public sealed record DailyCase(DateOnly Day, string AttemptId, IReadOnlyList<DailyRound> Rounds)
{
    /// <summary>Rounds of a case, one per fifth of the level table.</summary>
    public const int RoundCount = 5;

    /// <summary>
    /// The rounds of <paramref name="day"/>: round i takes a level of <paramref name="levelsPerFifth"/>[i], one of
    /// that level's maps (<paramref name="mapsOfLevel"/>) and a seed, all from HMAC-SHA256 under
    /// <paramref name="caseKey"/> of <c>yyyy-MM-dd|i</c>.
    /// </summary>
    /// <exception cref="ArgumentException">Not five fifths, or a fifth or a level without choices.</exception>
    public static IReadOnlyList<DailyRound> PickRounds(ReadOnlySpan<byte> caseKey, DateOnly day,
        IReadOnlyList<IReadOnlyList<int>> levelsPerFifth, Func<int, IReadOnlyList<int>> mapsOfLevel)
    {
        if (levelsPerFifth.Count != RoundCount) throw new ArgumentException($"{RoundCount} fifths of the level table are needed", nameof(levelsPerFifth));
        var rounds = new DailyRound[RoundCount];
        Span<byte> block = stackalloc byte[32];
        for (int i = 0; i < RoundCount; i++)
        {
            var levels = levelsPerFifth[i];
            if (levels.Count == 0) throw new ArgumentException($"fifth {i + 1} of the level table holds no level", nameof(levelsPerFifth));
            HMACSHA256.HashData(caseKey, Encoding.UTF8.GetBytes($"{DayText(day)}|{i}"), block);
            int level = levels[(int)(BinaryPrimitives.ReadUInt64LittleEndian(block) % (ulong)levels.Count)];
            var maps = mapsOfLevel(level);
            if (maps.Count == 0) throw new ArgumentException($"level {level} has no map", nameof(mapsOfLevel));
            int map = maps[(int)(BinaryPrimitives.ReadUInt64LittleEndian(block[8..]) % (ulong)maps.Count)];
            rounds[i] = new DailyRound(level, map, BinaryPrimitives.ReadUInt64LittleEndian(block[16..]));
        }
        return rounds;
    }

    /// <summary>Whether <paramref name="rounds"/> are this case's rounds, in order.</summary>
    public bool HasRounds(IEnumerable<DailyRound> rounds) => Rounds.SequenceEqual(rounds);

    /// <summary>
    /// The start answer: <c>{"date":"2026-12-26","attempt":"…","rounds":[{"level":12,"map":2,"seed":"…"},…]}</c>,
    /// the seed as decimal text (a 64-bit value does not survive a JSON number in every reader).
    /// </summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("date", DayText(Day));
            w.WriteString("attempt", AttemptId);
            w.WriteStartArray("rounds");
            foreach (var r in Rounds)
            {
                w.WriteStartObject();
                w.WriteNumber("level", r.Level);
                w.WriteNumber("map", r.Map);
                w.WriteString("seed", r.Seed.ToString(CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a start answer; null when it is not one (bad JSON, a field missing or of the wrong kind, not five rounds).</summary>
    public static DailyCase? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("date", out var date) || date.ValueKind != JsonValueKind.String
                || !DateOnly.TryParseExact(date.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                || !root.TryGetProperty("attempt", out var attempt) || attempt.ValueKind != JsonValueKind.String || attempt.GetString() is not { Length: > 0 } id
                || !root.TryGetProperty("rounds", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != RoundCount)
                return null;
            var rounds = new List<DailyRound>(RoundCount);
            foreach (var r in list.EnumerateArray())
            {
                if (r.ValueKind != JsonValueKind.Object
                    || !r.TryGetProperty("level", out var level) || level.ValueKind != JsonValueKind.Number || !level.TryGetInt32(out int l)
                    || !r.TryGetProperty("map", out var map) || map.ValueKind != JsonValueKind.Number || !map.TryGetInt32(out int m)
                    || !r.TryGetProperty("seed", out var seed) || seed.ValueKind != JsonValueKind.String
                    || !ulong.TryParse(seed.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong s))
                    return null;
                rounds.Add(new DailyRound(l, m, s));
            }
            return new DailyCase(day, id, rounds);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
