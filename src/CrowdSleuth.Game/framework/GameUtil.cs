using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.Framework;

public static class GameUtil
{
    /// <summary>The row's text in the current language, without fallback; "" for a missing id.</summary>
    public static string GetLanguageStr(int lanId)
    {
        LanguageConfigData? row = LanguageConfigTable.Inst.Get(lanId);
        if (row == null)
        {
            return "";
        }

        return (GameSetting.Current?.data.language ?? EnLanguage.CH) == EnLanguage.CH ? row.chinese ?? "" : row.english ?? "";
    }
}
