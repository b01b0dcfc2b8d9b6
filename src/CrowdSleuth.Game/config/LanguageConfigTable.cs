/*
 * Loads the localised texts in both languages into one dictionary keyed by identifier. It does not
 * choose a language: each record carries both, and the code that calls Get picks the fields it
 * needs.
 */
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

public sealed class LanguageConfigTable : GameConfigTableBase<LanguageConfigTable>
{
    public readonly Dictionary<int, LanguageConfigData> dataDict = new();

    public override string tableName => "LanguageConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        ReadRows(bytes, r =>
        {
            var row = new SingleLanguageConfigData(r);
            var data = new LanguageConfigData
            {
                id = row.ID,
                lanType = row.LanType,
                chinese = row.Chinese,
                chFont = row.ChFont,
                chFontSize = row.ChFontSize,
                english = row.English,
                enFont = row.EnFont,
                enFontSize = row.EnFontSize,
            };
            Insert(dataDict, data.id, data);
        });
    }

    /// <summary>
    /// Returns null for an unknown identifier, and for every identifier until the table is loaded.
    /// </summary>
    public LanguageConfigData? Get(int id) => dataDict.GetValueOrDefault(id);
}
