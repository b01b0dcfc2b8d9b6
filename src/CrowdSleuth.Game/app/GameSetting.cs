using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.App;

/// <summary>
/// The user's settings on the host's key-value store. Only the language is persisted, and only on the very first
/// start; the three switches start on at every start and changes last until the application ends.
/// </summary>
public sealed class GameSetting
{
    public const string KEY_SAVE_GAME_INITED = "FACE_LINUP_GAME_INITED";
    public const string KEY_SAVE_LANGUAGE = "FACE_LINUP_LANGUAGE";

    public GameSettingData data = new();

    /// <summary>The settings initialised in the running host, or null before <see cref="Init"/>.</summary>
    public static GameSetting? Current => GameHost.Current?.Services.Get<GameSetting>();

    /// <summary>Loads the settings and makes this the running host's <see cref="Current"/> settings.</summary>
    public void Init()
    {
        GameHost host = GameHost.Require();
        _LoadSettingData(host);
        host.Services.Set(this);
    }

    void _LoadSettingData(GameHost host)
    {
        if (!host.Prefs.HasKey(KEY_SAVE_GAME_INITED))
        {
            _SetDefaultSetting(host);
            _SaveSettingData(host);
        }
        else
        {
            data.language = _LoadLanguage(host);
        }
    }

    void _SetDefaultSetting(GameHost host) => data.language = SystemDefault(host);

    static EnLanguage SystemDefault(GameHost host) =>
        host.Device.Language == SystemLanguage.ChineseSimplified ? EnLanguage.CH : EnLanguage.EN;

    // A stored value that names no language (a damaged store) falls back to the system language like a missing one.
    static EnLanguage _LoadLanguage(GameHost host) =>
        host.Prefs.TryGetInt(KEY_SAVE_LANGUAGE, out int stored) && Enum.IsDefined((EnLanguage)stored) ? (EnLanguage)stored : SystemDefault(host);

    void _SaveLanguage(GameHost host) => host.Prefs.SetInt(KEY_SAVE_LANGUAGE, (int)data.language);

    void _SaveSettingData(GameHost host)
    {
        host.Prefs.SetInt(KEY_SAVE_GAME_INITED, 1);
        _SaveLanguage(host);
    }
}
