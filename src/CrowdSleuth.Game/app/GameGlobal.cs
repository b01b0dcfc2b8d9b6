using System.Collections;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.FaceGen;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;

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
    string overlayLabel = "";

    /// <summary>The run's configuration; read by all, written only here.</summary>
    public AppConfig appConfig { get; private set; } = new DevAppConfig();

    /// <summary>
    /// Completes when the leaderboard can be asked (the desktop entry may first start the embedded server);
    /// the nickname request waits for it. Null: nothing to wait for.
    /// </summary>
    public Task? onlineReady { get; set; }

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
        overlayLabel = "AndroidVersion: " + androidVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        appConfig = AppConfig.LoadConfig();
        NuvResManager.CreateInstance<NuvResManager>();
        gameSetting.Init();
        playerData.Init();
        DataRequester.Inst.Bind(appConfig, playerData, gameSetting);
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
        startupError = Wrap($"The game data could not be loaded.\n{e.Message}\nSee the log: {log}", 36);
        Log.Error("Start-up stopped: {0}", e.Message);
    }

    /// <summary>Breaks lines at spaces so a message fits the overlay panel; a long word (a path) stays whole.</summary>
    static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string rest = paragraph;
            while (rest.Length > width)
            {
                int cut = rest.LastIndexOf(' ', width);
                if (cut <= 0)
                {
                    cut = rest.IndexOf(' ', width);
                    if (cut < 0)
                    {
                        break;
                    }
                }

                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart();
            }

            lines.Add(rest);
        }

        return string.Join('\n', lines);
    }

    IEnumerator PlayerDataStep()
    {
        if (!playerData.LoadData())
        {
            if (onlineReady != null)
            {
                yield return onlineReady;
            }

            // The request always ends with a nickname, from the server or the local list.
            yield return DataRequester.Inst.RequestNickname();
        }

        yield return null;
        loadingEnd = true;
        TryEnterGame();
        LoadingEnded?.Invoke();
    }

    /// <summary>Enters the game once loading has finished and no consent is outstanding.</summary>
    public void TryEnterGame()
    {
        if (loadingEnd && !appConfig.ShowPrivacy())
        {
            EnterGame();
        }
    }

    public void EnterGame()
    {
        Log.Info("Main menu shown after {0} ms", Math.Round(ProcessClock.MillisecondsSinceStart()));
    }

    protected override void OnGui(Gui gui)
    {
        if (appConfig.ChannelName == "Development" && overlayStyle != null)
        {
            gui.Label(20, 20, overlayLabel, overlayStyle);
        }

        if (startupError != null)
        {
            gui.Box(60, 700, 960, 520, new Color(0.1f, 0.1f, 0.12f, 0.92f));
            gui.Label(100, 760, startupError, new GuiStyle(Color.White, 40, "Latin"), 880);
        }
    }
}
