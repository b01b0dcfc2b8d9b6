/*
 * Loads the map records, keyed by identifier, with the backdrop, title and sound addresses each
 * one names. It stores only the addresses and loads no assets itself.
 */
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

public sealed class MapConfigTable : GameConfigTableBase<MapConfigTable>
{
    public readonly Dictionary<int, MapConfigData> dataDict = new();

    public override string tableName => "MapConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        ReadRows(bytes, r =>
        {
            var row = new SingleMapConfigData(r);
            var data = new MapConfigData
            {
                id = row.ID,
                nameId = row.NameId,
                resName = row.ResName,
                titleRes = row.TitleRes,
                audioResName = row.Audio,
            };
            // A repeated identifier throws here and ends the load; rows inserted earlier stay.
            Insert(dataDict, data.id, data);
        });
    }

    public MapConfigData? Get(int id) => dataDict.GetValueOrDefault(id);
}
