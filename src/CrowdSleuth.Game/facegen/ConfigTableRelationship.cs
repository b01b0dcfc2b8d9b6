using CrowdSleuth.Engine;
using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.FaceGen;

/// <summary>
/// Which part of which kind may appear on which map: a common pool per kind and a pool per kind and map, filled
/// while the part tables load; the part matrix that lays out one map's pools for a round; and the start-up load
/// of all thirteen tables in their fixed order.
/// </summary>
public sealed class ConfigTableRelationship : NuvSingleton<ConfigTableRelationship>
{
    /// <summary>Columns of the part matrix: the count in column 0, then at most 49 identifiers.</summary>
    public const int MAX_DATA_LEN = 50;

    public readonly List<int> commonFaces = new();
    public readonly List<int> commonHeads = new();
    public readonly List<int> commonEars = new();
    public readonly List<int> commonEyes = new();
    public readonly List<int> commonNoses = new();
    public readonly List<int> commonMouthes = new();

    public readonly Dictionary<int, List<int>> faceInMapDict = new();
    public readonly Dictionary<int, List<int>> headInMapDict = new();
    public readonly Dictionary<int, List<int>> earInMapDict = new();
    public readonly Dictionary<int, List<int>> eyeInMapDict = new();
    public readonly Dictionary<int, List<int>> noseInMapDict = new();
    public readonly Dictionary<int, List<int>> mouthInMapDict = new();

    /// <summary>Row r holds the kind whose <see cref="EnFacePart"/> value is r.</summary>
    public readonly NuvMatrix<int> facePartMatrix = new((int)EnFacePart.Max, MAX_DATA_LEN);

    public void AddFace(int id, int mapId) => Add(commonFaces, faceInMapDict, id, mapId);

    public void AddHead(int id, int mapId) => Add(commonHeads, headInMapDict, id, mapId);

    public void AddEar(int id, int mapId) => Add(commonEars, earInMapDict, id, mapId);

    public void AddEye(int id, int mapId) => Add(commonEyes, eyeInMapDict, id, mapId);

    public void AddNose(int id, int mapId) => Add(commonNoses, noseInMapDict, id, mapId);

    public void AddMouth(int id, int mapId) => Add(commonMouthes, mouthInMapDict, id, mapId);

    static void Add(List<int> common, Dictionary<int, List<int>> inMap, int id, int mapId)
    {
        if (mapId < 0)
        {
            common.Add(id);
            return;
        }

        if (!inMap.TryGetValue(mapId, out List<int>? pool))
        {
            pool = new List<int>();
            inMap[mapId] = pool;
        }

        pool.Add(id);
    }

    /// <summary>
    /// Loads the thirteen tables one after another; each starts when the previous one has completed, then checks
    /// the table rules on them. A failing table or a broken limit (logged) ends the sequence and fails the task.
    /// </summary>
    public async Task InitTables()
    {
        await LevelConfigTable.Inst.LoadConfigTable();
        await LevelPowerConfigTable.Inst.LoadConfigTable();
        await LanguageConfigTable.Inst.LoadConfigTable();
        await MapConfigTable.Inst.LoadConfigTable();
        await InterferenceConfigTable.Inst.LoadConfigTable();
        await AvatarConfigTable.Inst.LoadConfigTable();
        await PlayerTitleConfigTable.Inst.LoadConfigTable();
        await EarConfigTable.Inst.LoadConfigTable();
        await EyeConfigTable.Inst.LoadConfigTable();
        await FaceConfigTable.Inst.LoadConfigTable();
        await HeadConfigTable.Inst.LoadConfigTable();
        await MouthConfigTable.Inst.LoadConfigTable();
        await NoseConfigTable.Inst.LoadConfigTable();

        // Loaded is not yet usable: values beyond the game's limits would hang or break a round.
        try
        {
            LoadedTableCheck.Check();
        }
        catch (ConfigTableException e)
        {
            Log.Error("Table {0} failed to load: {1}", e.TableName, e.Message);
            throw;
        }
    }

    /// <summary>
    /// Lays out the pools of <paramref name="mapId"/>: per kind, column 0 = n (common plus map pool), then the
    /// common pool, then the map's pool. Columns past n keep what an earlier layout wrote. More than 49
    /// identifiers for one kind fail with an argument-range error before anything is written.
    /// </summary>
    public void GenerateDataMap(int mapId)
    {
        Layout(EnFacePart.Face, commonFaces, faceInMapDict, mapId);
        Layout(EnFacePart.Head, commonHeads, headInMapDict, mapId);
        Layout(EnFacePart.Ear, commonEars, earInMapDict, mapId);
        Layout(EnFacePart.Eye, commonEyes, eyeInMapDict, mapId);
        Layout(EnFacePart.Nose, commonNoses, noseInMapDict, mapId);
        Layout(EnFacePart.Mouth, commonMouthes, mouthInMapDict, mapId);
    }

    void Layout(EnFacePart kind, List<int> common, Dictionary<int, List<int>> inMap, int mapId)
    {
        int r = (int)kind;
        List<int>? mapPool = inMap.GetValueOrDefault(mapId);
        int p = common.Count;
        int q = mapPool?.Count ?? 0;
        if (p + q > MAX_DATA_LEN - 1)
        {
            throw new ArgumentOutOfRangeException(nameof(mapId), mapId, $"{kind} has {p + q} identifiers on map {mapId}; at most {MAX_DATA_LEN - 1} fit.");
        }

        List<int> row = facePartMatrix[r];
        row[0] = p + q;
        for (int i = 0; i < p; i++)
        {
            row[i + 1] = common[i];
        }

        for (int i = 0; i < q; i++)
        {
            row[p + 1 + i] = mapPool![i];
        }
    }

    /// <summary>Shuffles columns 1 … n of every row, n being the row's column 0.</summary>
    public void ShuffleDataMap()
    {
        for (int r = 0; r < (int)EnFacePart.Max; r++)
        {
            facePartMatrix.ShuffleRow(r, 1, facePartMatrix.GetValue(r, 0));
        }
    }
}
