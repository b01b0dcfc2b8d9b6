using System.Collections;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.FaceGen;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Game.App;

/// <summary>
/// The application's global state and its start-up sequence: settings, player data and the framework services,
/// then the tables, the templates and the local nicknames; the start screen (with the consent screen above it while
/// consent is outstanding) and the player's identity; and the main menu once both are done, whichever comes last.
/// The screens open through the start scene's screen manager (<see cref="GameUIManager"/>).
/// </summary>
public sealed class GameGlobal : NuvSingleton<GameGlobal>
{
    /// <summary>Object templates preloaded at start-up, in this order.</summary>
    public readonly List<string> preloadObj = new() { "FaceObj", "MapObj", "InterferenceObj", "EffectSmoke", "Prites", "GameReadyObj" };

    public readonly GameSetting gameSetting = new();

    PlayerData? player;

    /// <summary>The player's progress, on the host's key-value store; made on first use (the one-time set-up loads it).</summary>
    public PlayerData playerData => player ??= new PlayerData(Host.Prefs);

    GuiStyle? overlayStyle;
    string overlayLabel = "";

    /// <summary>The run's configuration; read by all, written only here.</summary>
    public AppConfig appConfig { get; private set; } = new DevAppConfig();

    /// <summary>The rewarded-video agent; made with the global state, initialised at the start of start-up.</summary>
    public NuvADAgent adAgent { get; private set; } = new NuvADAgent();

    /// <summary>
    /// Completes when the leaderboard can be asked (the desktop entry may first start the embedded server);
    /// the nickname request waits for it. Null: nothing to wait for.
    /// </summary>
    public Task? OnlineReady { get; set; }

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
        adAgent = new ADAgentForSigmob();
        PlayerNotice.Create(Host);
        NuvResManager.CreateInstance<NuvResManager>();
        GameUIConfigs.Init();
        gameSetting.Init();
        playerData.Init();
        DataRequester.Inst.Bind(appConfig, playerData, gameSetting);
    }

    /// <summary>The host platform's API level; desktop has none and reports 0.</summary>
    public static int GetAndroidVersion() => GameHost.Current?.Device.ApiLevel ?? 0;

    /// <summary>Starts the start-up sequence; returns at its first wait.</summary>
    public void InitGame()
    {
        // Start-up resumes after each wait where it began, and it opens screens: begin it on the main thread, also
        // when called from outside a frame (a test), where it would otherwise resume on the thread pool.
        if (SynchronizationContext.Current == Host.MainThread)
        {
            _ = RunStartup();
        }
        else
        {
            Host.Post(() => _ = RunStartup());
        }
    }

    async Task RunStartup()
    {
        try
        {
            TalkingDataAgent.Init();
            adAgent.Init();
            NuvResManager res = NuvResManager.Inst ?? throw new InvalidOperationException("The resource manager is missing.");
            foreach (string address in preloadObj)
            {
                res.AddPreload(address);
            }

            await ConfigTableRelationship.Inst.InitTables();
            Task<IReadOnlyList<(string Address, string Error)>> sprites = RequiredContent.StartSpriteCheck(Host.Assets);
            await res.PreloadObj();
            await res.PreloadLocalNicknameData();
            await RequiredContent.Check(res, sprites);
        }
        catch (Exception e)
        {
            FailStartup(e);
            return;
        }

        GameUIManager.Inst?.OpenUI(UIEnum.UIInitPanel);
        StartCoroutine(PlayerDataStep());
        if (appConfig.ShowPrivacy())
        {
            GameUIManager.Inst?.OpenUI(UIEnum.UIPrivacyPanel);
        }
    }

    void FailStartup(Exception e)
    {
        string log = Host.LogFilePath ?? Path.Combine(Host.DataDir, "logs");
        // The log path is longer than a line wherever the data dir is: it breaks after a '/' rather than run off the box.
        startupError = TextWrap.Wrap($"The game data could not be loaded.\n{e.Message}\nSee the log: {log}", 36, breakPaths: true);
        Log.Error("Start-up stopped: {0}", e.Message);
    }

    IEnumerator PlayerDataStep()
    {
        if (!playerData.LoadData())
        {
            if (OnlineReady != null)
            {
                yield return OnlineReady;
            }

            // The request always ends with a nickname, from the server or the local list.
            yield return DataRequester.Inst.RequestNickname();
        }

        yield return null;
        loadingEnd = true;
        Log.Info("Loading ended");
        _ = DataRequester.Inst.SendWaitingScore(OnlineReady);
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

    /// <summary>Closes the start screen and opens the main menu.</summary>
    public void EnterGame()
    {
        GameUIManager? ui = GameUIManager.Inst;
        if (ui == null)
        {
            Log.Error("No screen manager in the start scene: the main menu cannot open");
            return;
        }

        ui.CloseUI(UIEnum.UIInitPanel);
        ui.OpenUI(UIEnum.UIMainPanel);
        Log.Info("Main menu shown after {0} ms", Math.Round(ProcessClock.MillisecondsSinceStart()));
    }

    /// <summary>The global state goes only when the application ends: analytics is ended, nothing else.</summary>
    protected override void OnSingletonDestroy() => TalkingDataAgent.End();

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
