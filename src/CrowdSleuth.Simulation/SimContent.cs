using System.Security.Cryptography;
using System.Text.Json;

namespace CrowdSleuth.Simulation;

/// <summary>What one level row gives a round: its map, time, score and counts.</summary>
public sealed record SimLevel(int Id, int MapId, int LevelTime, int Score, int ClueCount, int FaceCount, int DecoyCount, bool UseCountdown);

/// <summary>How one kind of figure moves and where a press picks it (from the figure's template).</summary>
public sealed record SimFigureKind(float AvoidForce, float RandomForce, float ToCenterForce, float RandomFreq, float PickRadius, float PickOffsetX, float PickOffsetY);

/// <summary>Bad or missing content: the file and what is wrong with it.</summary>
public sealed class SimContentException(string message) : Exception(message);

/// <summary>
/// The content the simulation reads: the level, map and decoy tables and the two figure templates, from the built
/// asset folder. <see cref="ContentHash"/> covers exactly those files, so a client and a server that agree on it
/// simulate the same rounds.
/// </summary>
public sealed class SimContent
{
    /// <summary>The files read, relative to the asset folder, in the order they are hashed.</summary>
    public static readonly IReadOnlyList<string> Files = new[]
    {
        "tables/LevelConfig.bytes",
        "tables/MapConfig.bytes",
        "tables/InterferenceConfig.bytes",
        "templates/FaceObj.json",
        "templates/InterferenceObj.json",
    };

    readonly SimLevel[] levels;
    readonly int[] mapIds;
    readonly int[] decoyIds;

    SimContent(SimLevel[] levels, int[] mapIds, int[] decoyIds, SimFigureKind face, SimFigureKind decoy, string contentHash)
    {
        if (levels.Length == 0)
        {
            throw new SimContentException("The level table has no rows.");
        }

        this.levels = levels;
        this.mapIds = mapIds;
        this.decoyIds = decoyIds;
        Face = face;
        Decoy = decoy;
        ContentHash = contentHash;
    }

    /// <summary>SHA-256 over <see cref="Files"/>, lower-case hex.</summary>
    public string ContentHash { get; }

    /// <summary>Rows of the level table.</summary>
    public int LevelCount => levels.Length;

    public IReadOnlyList<SimLevel> Levels => levels;

    /// <summary>Map row ids, in table order.</summary>
    public IReadOnlyList<int> MapIds => mapIds;

    /// <summary>Decoy row ids, in table order.</summary>
    public IReadOnlyList<int> DecoyIds => decoyIds;

    public SimFigureKind Face { get; }

    public SimFigureKind Decoy { get; }

    public bool HasMap(int mapId) => Array.IndexOf(mapIds, mapId) >= 0;

    /// <summary>
    /// The rules of <paramref name="level"/> (≥ 1): its row, or beyond the table the last row's time, score and
    /// counts with the map and intro of row "level mod L" (L when the remainder is 0), L being the last row's id.
    /// Null below 1 or when the row is missing.
    /// </summary>
    public SimLevel? Level(int level)
    {
        if (level < 1)
        {
            return null;
        }

        SimLevel? row = Row(level);
        if (row != null)
        {
            return row;
        }

        SimLevel last = levels[^1];
        int l = last.Id;
        int mapRowId = l > 0 ? level % l : 0;
        if (mapRowId == 0)
        {
            mapRowId = l;
        }

        SimLevel? mapRow = Row(mapRowId);
        return mapRow == null ? null : last with { Id = level, MapId = mapRow.MapId, UseCountdown = mapRow.UseCountdown };
    }

    SimLevel? Row(int id)
    {
        foreach (SimLevel row in levels)
        {
            if (row.Id == id)
            {
                return row;
            }
        }

        return null;
    }

    /// <summary>The level rows of fifth <paramref name="fifth"/> (0 to 4) of the table, in order; the last fifth takes the remainder.</summary>
    public IReadOnlyList<SimLevel> Fifth(int fifth)
    {
        if (fifth is < 0 or > 4)
        {
            throw new ArgumentOutOfRangeException(nameof(fifth), fifth, "A fifth is 0 to 4.");
        }

        int from = levels.Length * fifth / 5;
        int to = levels.Length * (fifth + 1) / 5;
        return levels[from..to];
    }

    /// <summary>Content built in code (tests and benchmarks); its hash covers the values given.</summary>
    public static SimContent Create(IReadOnlyList<SimLevel> levels, IReadOnlyList<int> mapIds, IReadOnlyList<int> decoyIds, SimFigureKind face, SimFigureKind decoy)
    {
        string text = JsonSerializer.Serialize(new { levels, mapIds, decoyIds, face, decoy });
        string hash = Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
        return new SimContent(levels.ToArray(), mapIds.ToArray(), decoyIds.ToArray(), face, decoy, hash);
    }

    /// <summary>Reads the content from the built asset folder; a missing or malformed file throws <see cref="SimContentException"/> naming it.</summary>
    public static SimContent Load(string assetsDir)
    {
        var bytes = new byte[Files.Count][];
        for (int i = 0; i < Files.Count; i++)
        {
            string path = Path.Combine(assetsDir, Files[i]);
            try
            {
                bytes[i] = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SimContentException($"Cannot read {path}: {e.Message}");
            }
        }

        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (byte[] b in bytes)
        {
            sha.AppendData(b);
        }

        string hash = Convert.ToHexStringLower(sha.GetHashAndReset());
        SimLevel[] levels = TableReader.Rows(bytes[0], Files[0], r => new SimLevel(
            r.Int(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4), r.Int(5), r.Int(6), r.Int(7) != 0));
        int[] maps = TableReader.Rows(bytes[1], Files[1], r => r.Int(0));
        int[] decoys = TableReader.Rows(bytes[2], Files[2], r => r.Int(0));
        SimFigureKind face = FigureKind(bytes[3], Files[3]);
        SimFigureKind decoy = FigureKind(bytes[4], Files[4]);
        return new SimContent(levels, maps, decoys, face, decoy, hash);
    }

    /// <summary>The flocking values and the pick circle of a figure template.</summary>
    static SimFigureKind FigureKind(byte[] json, string file)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            JsonElement? flock = null;
            JsonElement? circle = null;
            foreach (JsonElement c in doc.RootElement.GetProperty("components").EnumerateArray())
            {
                string? type = c.GetProperty("type").GetString();
                if (type == "GamePlayFlock")
                {
                    flock = c.GetProperty("settings");
                }
                else if (type == "CircleCollider2D")
                {
                    circle = c.GetProperty("settings");
                }
            }

            if (flock is not { } f || circle is not { } p)
            {
                throw new SimContentException($"{file}: a figure needs a GamePlayFlock and a CircleCollider2D");
            }

            float ox = 0f;
            float oy = 0f;
            if (p.TryGetProperty("offset", out JsonElement offset))
            {
                ox = offset[0].GetSingle();
                oy = offset[1].GetSingle();
            }

            float radius = p.TryGetProperty("radius", out JsonElement r) ? r.GetSingle() : 0.5f;
            return new SimFigureKind(
                f.GetProperty("avoidForce").GetSingle(),
                f.GetProperty("randomForce").GetSingle(),
                f.GetProperty("toCenterForce").GetSingle(),
                f.GetProperty("randomFreq").GetSingle(),
                radius,
                ox,
                oy);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new SimContentException($"{file}: {e.Message}");
        }
    }
}
