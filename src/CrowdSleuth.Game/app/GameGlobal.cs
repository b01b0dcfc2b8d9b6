using System.Collections;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.FaceGen;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.App;

/// <summary>
/// The application's global state and its start-up sequence: settings, player data and the framework services,
/// then the tables, the templates, the local nicknames and the player's identity.
/// </summary>
public sealed class GameGlobal : NuvSingleton<GameGlobal>
{
    /// <summary>Object templates preloaded at start-up, in this order.</summary>
    public readonly List<string> preloadObj = new() { "FaceObj", "MapObj", "InterferenceObj", "EffectSmoke", "Prites", "GameReadyObj" };

    public readonly GameSetting gameSetting = new();

    public readonly PlayerData playerData = new();

    GuiStyle? overlayStyle;

    /// <summary>True once the player's identity has been loaded or obtained; never set back.</summary>
    public bool loadingEnd { get; private set; }

    /// <summary>The operating system's API level (0 on desktop); shown only by the developer overlay.</summary>
    public int androidVersion { get; private set; }

    /// <summary>Why start-up stopped, or null while it runs or after it succeeded.</summary>
    public string? startupError { get; private set; }

    /// <summary>Runs once the player's identity is loaded (the developer option that plays a level hooks in here).</summary>
    public event Action? LoadingEnded;

    protected override void InitOnCreate()
    {
        overlayStyle = new GuiStyle(Color.Green, 30);
        androidVersion = GetAndroidVersion();
        NuvResManager.CreateInstance<NuvResManager>();
        gameSetting.Init();
        playerData.Init();
    }

    /// <summary>The host platform's API level; desktop has none and reports 0.</summary>
    public static int GetAndroidVersion() => GameHost.Current?.Device.ApiLevel ?? 0;

    /// <summary>Starts the start-up sequence; returns at its first wait.</summary>
    public void InitGame() => _ = RunStartup();

    async Task RunStartup()
    {
        try
        {
            NuvResManager res = NuvResManager.Inst ?? throw new InvalidOperationException("The resource manager is missing.");
            foreach (string address in preloadObj)
            {
                res.AddPreload(address);
            }

            await ConfigTableRelationship.Inst.InitTables();
            await res.PreloadObj();
            await res.PreloadLocalNicknameData();
        }
        catch (Exception e)
        {
            FailStartup(e);
            return;
        }

        StartCoroutine(PlayerDataStep());
    }

    void FailStartup(Exception e)
    {
        string log = Host.LogFilePath ?? Path.Combine(Host.DataDir, "logs");
        startupError = $"The game data could not be loaded.\n{e.Message}\nSee the log: {log}";
        Log.Error("Start-up stopped: {0}", e.Message);
    }

    IEnumerator PlayerDataStep()
    {
        playerData.LoadData();
        yield return null;
        loadingEnd = true;
        TryEnterGame();
        LoadingEnded?.Invoke();
    }

    /// <summary>Enters the game once loading has finished.</summary>
    public void TryEnterGame()
    {
        if (loadingEnd)
        {
            EnterGame();
        }
    }

    public void EnterGame()
    {
    }

    protected override void OnGui(Gui gui)
    {
        if (startupError != null)
        {
            gui.Box(60, 700, 960, 520, new Color(0.1f, 0.1f, 0.12f, 0.92f));
            gui.Label(100, 760, startupError, new GuiStyle(Color.White, 40, "Latin"), 880);
        }
    }
}
