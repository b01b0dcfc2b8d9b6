/*
 * Loads the decoy records, keyed by identifier, and keeps a separate list of the identifiers in
 * file order. Get resolves one identifier, while GetIDList gives callers a copy they can shuffle
 * or shorten without touching the table.
 */
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

public sealed class InterferenceConfigTable : GameConfigTableBase<InterferenceConfigTable>
{
    public readonly Dictionary<int, InterferenceConfigData> dataDict = new();

    readonly List<int> idList = new();

    public override string tableName => "InterferenceConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        ReadRows(bytes, r =>
        {
            var row = new SingleInterferenceConfigData(r);
            var data = new InterferenceConfigData
            {
                id = row.ID,
                resName = row.ResName,
            };
            Insert(dataDict, data.id, data);
            // Reached only after a successful insert, so the list holds each identifier once.
            idList.Add(data.id);
        });
    }

    public InterferenceConfigData? Get(int id) => dataDict.GetValueOrDefault(id);

    /// <summary>A new list of every decoy identifier in file order; the caller owns it.</summary>
    public List<int> GetIDList() => new(idList);
}
