using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.App;

/// <summary>
/// The user's settings on the host's key-value store. The first start stores the language the system language
/// gives. Unlike the system, which keeps a choice only until the application ends, the player's choices last: the
/// language screen stores the chosen language (<see cref="SaveLanguage"/>) and the settings screen the three
/// switches (<see cref="SaveSwitches"/>), which are read back at every start where present (else on). The access
/// settings (crowd speed, text size, reduced motion, bold outlines; <see cref="SaveAccess"/>) are read back the same
/// way, and a stored value out of range is read as its default and logged.
/// </summary>
public sealed class GameSetting
{
    public const string KEY_SAVE_GAME_INITED = "FACE_LINUP_GAME_INITED";
    public const string KEY_SAVE_LANGUAGE = "FACE_LINUP_LANGUAGE";

    /// <summary>Music switch: int, 1 on, 0 off; written when the player changes it.</summary>
    public const string KEY_SAVE_MUSIC_ON = "FACE_LINUP_MUSIC_ON";

    /// <summary>Sound-effect switch: int, 1 on, 0 off; written when the player changes it.</summary>
    public const string KEY_SAVE_AUDIO_ON = "FACE_LINUP_AUDIO_ON";

    /// <summary>Vibration switch: int, 1 on, 0 off; written when the player changes it.</summary>
    public const string KEY_SAVE_SHAKE_ON = "FACE_LINUP_SHAKE_ON";

    /// <summary>Frames a second while focused: int, one of <see cref="FrameRateChoices"/>; written when the player changes it.</summary>
    public const string KEY_SAVE_FRAME_RATE = "FACE_LINUP_FRAME_RATE";

    /// <summary>Crowd speed, percent: int, one of <see cref="CrowdSpeedChoices"/>; written when the player changes it.</summary>
    public const string KEY_SAVE_CROWD_SPEED = "FACE_LINUP_CROWD_SPEED";

    /// <summary>Reduced motion: int, 1 on, 0 off; written when the player changes it.</summary>
    public const string KEY_SAVE_REDUCED_MOTION = "FACE_LINUP_REDUCED_MOTION";

    /// <summary>Text size, percent: int, one of <see cref="TextSizeChoices"/>; written when the player changes it.</summary>
    public const string KEY_SAVE_TEXT_SIZE = "FACE_LINUP_TEXT_SIZE";

    /// <summary>High-visibility faces: int, 1 on, 0 off; written when the player changes it.</summary>
    public const string KEY_SAVE_HIGH_VISIBILITY = "FACE_LINUP_HIGH_VISIBILITY";

    /// <summary>The crowd-speed choices, in the order a press steps through them.</summary>
    public static readonly int[] CrowdSpeedChoices = { 100, 75, 50 };

    /// <summary>The text-size choices, in the order a press steps through them.</summary>
    public static readonly int[] TextSizeChoices = { 100, 125, 150 };

    /// <summary>The settings screen's frame-rate choices, in the order a press steps through them.</summary>
    public static readonly int[] FrameRateChoices = { IFrameRateControl.FollowDisplay, 30, 60, 120, IFrameRateControl.Unlimited };

    static readonly HostSlot<GameSetting> Initialised = new();

    public GameSettingData data = new();

    /// <summary>Whether the running host's player asked for reduced motion (false before <see cref="Init"/>).</summary>
    public static bool ReducedMotion => Current?.data.reducedMotion ?? false;

    /// <summary>The settings initialised in the running host, or null before <see cref="Init"/>.</summary>
    public static GameSetting? Current => Initialised.Get();

    /// <summary>Loads the settings and makes this the running host's <see cref="Current"/> settings.</summary>
    public void Init()
    {
        GameHost host = GameHost.Require();
        _LoadSettingData(host);
        Initialised.Set(host, this);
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

        data.musicIsOn = _LoadSwitch(host, KEY_SAVE_MUSIC_ON);
        data.audioIsOn = _LoadSwitch(host, KEY_SAVE_AUDIO_ON);
        data.shakeIsOn = _LoadSwitch(host, KEY_SAVE_SHAKE_ON);

        // A value that is none of the choices (a damaged store) follows the display, as when none was stored.
        data.frameRate = host.Prefs.TryGetInt(KEY_SAVE_FRAME_RATE, out int fps) && FrameRateChoices.Contains(fps) ? fps : IFrameRateControl.FollowDisplay;
        if (data.frameRate != IFrameRateControl.FollowDisplay)
        {
            host.FrameRate?.RequestFrameRate(data.frameRate);
        }

        data.crowdSpeedPercent = _LoadChoice(host, KEY_SAVE_CROWD_SPEED, CrowdSpeedChoices);
        data.textSizePercent = _LoadChoice(host, KEY_SAVE_TEXT_SIZE, TextSizeChoices);
        data.reducedMotion = _LoadFlag(host, KEY_SAVE_REDUCED_MOTION);
        data.highVisibilityFaces = _LoadFlag(host, KEY_SAVE_HIGH_VISIBILITY);
        ApplyTextSize(host);
    }

    // A stored value that is none of the choices (a damaged or hand-edited store) is read as the first, the default, and logged.
    static int _LoadChoice(GameHost host, string key, int[] choices)
    {
        if (!host.Prefs.TryGetInt(key, out int stored))
        {
            return choices[0];
        }

        if (choices.Contains(stored))
        {
            return stored;
        }

        Log.Error("Setting {0} holds {1}, not one of {2}; using {3}", key, stored, string.Join("/", choices), choices[0]);
        return choices[0];
    }

    // An access switch is off until the player turns it on; a value other than 0 or 1 is read as off, and logged.
    static bool _LoadFlag(GameHost host, string key)
    {
        if (!host.Prefs.TryGetInt(key, out int stored) || stored == 0)
        {
            return false;
        }

        if (stored == 1)
        {
            return true;
        }

        Log.Error("Setting {0} holds {1}, not 0 or 1; using 0", key, stored);
        return false;
    }

    /// <summary>Stores the four access settings as they are and applies the text size (the settings screen calls it on a change).</summary>
    public void SaveAccess()
    {
        GameHost host = GameHost.Require();
        IKeyValueStore prefs = host.Prefs;
        prefs.SetInt(KEY_SAVE_CROWD_SPEED, data.crowdSpeedPercent);
        prefs.SetInt(KEY_SAVE_TEXT_SIZE, data.textSizePercent);
        prefs.SetInt(KEY_SAVE_REDUCED_MOTION, data.reducedMotion ? 1 : 0);
        prefs.SetInt(KEY_SAVE_HIGH_VISIBILITY, data.highVisibilityFaces ? 1 : 0);
        ApplyTextSize(host);
    }

    void ApplyTextSize(GameHost host) => host.Ui.TextScale = data.textSizePercent / 100f;

    /// <summary>The choice after <paramref name="current"/> in <paramref name="choices"/>, wrapping round (the first for a value not among them).</summary>
    public static int NextChoice(int[] choices, int current) => choices[(Array.IndexOf(choices, current) + 1) % choices.Length];

    /// <summary>Stores the frame-rate choice and applies it at once (the settings screen calls it when the player changes it).</summary>
    public void SaveFrameRate()
    {
        GameHost host = GameHost.Require();
        host.Prefs.SetInt(KEY_SAVE_FRAME_RATE, data.frameRate);
        host.FrameRate?.RequestFrameRate(data.frameRate);
    }

    // A switch never stored is on, as the system starts every switch.
    static bool _LoadSwitch(GameHost host, string key) => !host.Prefs.TryGetInt(key, out int stored) || stored != 0;

    /// <summary>Stores the language in force (the language screen calls it when the player chooses).</summary>
    public void SaveLanguage() => _SaveLanguage(GameHost.Require());

    /// <summary>Stores the three switches as they are (the settings screen calls it when the player changes one).</summary>
    public void SaveSwitches()
    {
        IKeyValueStore prefs = GameHost.Require().Prefs;
        prefs.SetInt(KEY_SAVE_MUSIC_ON, data.musicIsOn ? 1 : 0);
        prefs.SetInt(KEY_SAVE_AUDIO_ON, data.audioIsOn ? 1 : 0);
        prefs.SetInt(KEY_SAVE_SHAKE_ON, data.shakeIsOn ? 1 : 0);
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
