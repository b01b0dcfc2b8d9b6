using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Game.App;

/// <summary>Where a finished attempt's result stands with the day's board.</summary>
public enum DailyStanding
{
    /// <summary>A replay of a day already played: not ranked, nothing is sent.</summary>
    Practice,

    /// <summary>The replay is on its way to the server.</summary>
    Sending,

    /// <summary>The server did not answer: the attempt waits in the outbox.</summary>
    Kept,

    /// <summary>The server scored it: rank and score are the server's.</summary>
    Scored,

    /// <summary>The server refused it for good, with a reason.</summary>
    Refused,
}

/// <summary>
/// One attempt at the day's case: five rounds, one after another whatever their outcome, their results on the
/// strip, then the replay written to <c>replays/</c> and, for the day's first (ranked) attempt, kept in the outbox
/// and sent; the result screen follows the server's answer. The day is always the server's. One attempt runs per
/// host at a time.
/// </summary>
public sealed class DailyRun
{
    /// <summary>Rows of the menu button: its title, a new day, a day done with its rank or with the rank to come, the server unreachable.</summary>
    public const int BUTTON_TEXT = 14320;
    public const int NEW_TEXT = 14321;
    public const int DONE_TEXT = 14322;
    public const int DONE_PENDING_TEXT = 14323;
    public const int UNREACHABLE_TEXT = 14337;
    public const int DONE_ONLY_TEXT = 14346;

    /// <summary>Rows read for the board's size, for "top N%": past this many players the figure is left out.</summary>
    public const int BOARD_READ = 1000;

    public const string ReplaysFolder = "replays";

    static readonly HostSlot<DailyRun> Running = new();
    static readonly HostSlot<MenuDay> Menu = new();

    sealed class MenuDay
    {
        public DateOnly? Today;
        public bool Unreachable;
        public bool Asking;
    }

    readonly GameHost host;
    readonly DailyClient client;
    readonly DailyState state;
    readonly DailyOutbox outbox;
    readonly string uid;
    readonly List<DailyRoundResult?> results = new();
    readonly List<ReplayRound> recorded = new();
    DailyStrip? strip;
    int roundIndex = -1;

    DailyRun(GameHost host, DailyClient client, DailyCase dailyCase, bool ranked)
    {
        this.host = host;
        this.client = client;
        Case = dailyCase;
        Ranked = ranked;
        state = new DailyState(host.Prefs);
        outbox = new DailyOutbox(host.DataDir);
        uid = GameGlobal.Inst.playerData.uid;
    }

    /// <summary>The attempt under way (or shown on the result screen) on the running host, or null.</summary>
    public static DailyRun? Current => Running.Get();

    public DailyCase Case { get; }

    public DateOnly Day => Case.Day;

    /// <summary>The day's first attempt is ranked; every later one is practice.</summary>
    public bool Ranked { get; }

    /// <summary>The rounds' results so far, in order; a round still to play has none.</summary>
    public IReadOnlyList<DailyRoundResult?> Results => results;

    public int Total => DailyShare.Total(results);

    public bool Finished { get; private set; }

    public DailyStanding Standing { get; private set; } = DailyStanding.Practice;

    public int Rank { get; private set; }

    /// <summary>Players on the day's board, when the board was read whole; null otherwise.</summary>
    public int? Players { get; private set; }

    /// <summary>The server's reason for a refusal, in English: the English text shows it, the Chinese one <see cref="RefusedStatus"/>.</summary>
    public string RefusedReason { get; private set; } = "";

    /// <summary>The HTTP status of a refusal.</summary>
    public int RefusedStatus { get; private set; }

    /// <summary>The day's best three; null until read, empty when nobody has finished.</summary>
    public IReadOnlyList<RankData>? TopThree { get; private set; }

    public int Streak => state.StreakOn(Day);

    /// <summary>The replay written when the last round ended; null before.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Something the result screen shows has changed.</summary>
    public event Action? Changed;

    /// <summary>The attempt is over and the server has had its say (or could not be reached): nothing more comes.</summary>
    public event Action? Settled;

    public bool IsSettled { get; private set; }

    /// <summary>Signs the daily requests; the desktop program registers one with the install key.</summary>
    static IDailySigner? Signer(GameHost host) => host.Services.Get<IDailySigner>();

    /// <summary>
    /// The client for the game's leaderboard (one registered in the host's services wins), or null without a usable
    /// address.
    /// </summary>
    public static DailyClient? ClientFor(GameHost host) =>
        host.Services.Get<DailyClient>() ?? DailyClient.ForConfig(GameGlobal.Inst.appConfig, host.Http, Signer(host));

    /// <summary>
    /// Asks the server for its day and opens this player's attempt, then plays its first round. Null (and the
    /// reason logged, and shown on the menu's button) when the server cannot be reached or refuses.
    /// </summary>
    public static Task<DailyRun?> Begin()
    {
        GameHost host = GameHost.Require();
        return OnMain(host, () => BeginOnMain(host));
    }

    /// <summary>Runs <paramref name="work"/> in the main thread's context whoever calls, so every step of it touches the scene from there.</summary>
    static async Task<T> OnMain<T>(GameHost host, Func<Task<T>> work)
    {
        T result = default!;
        await host.MainThread.RunAsync(async () => result = await work());
        return result;
    }

    static async Task<DailyRun?> BeginOnMain(GameHost host)
    {
        DailyClient? client = ClientFor(host);
        if (client == null)
        {
            Log.Error("Daily case: no leaderboard address");
            return null;
        }

        DailyReply<DateOnly> today = await client.Today();
        if (!today.Ok)
        {
            Log.Error("Daily case: the server's day is not known ({0} {1})", today.Failure, today.Reason);
            SetMenuDay(host, null);
            return null;
        }

        SetMenuDay(host, today.Value);
        DailyReply<DailyCase> opened = await client.Start(today.Value, GameGlobal.Inst.playerData.uid);
        if (!opened.Ok)
        {
            Log.Error("Daily case: the attempt was not opened ({0} {1} {2})", opened.Status, opened.Failure, opened.Reason);
            return null;
        }

        bool ranked = !new DailyState(host.Prefs).IsDone(opened.Value!.Day);
        var run = new DailyRun(host, client, opened.Value, ranked);
        run.Play();
        return run;
    }

    /// <summary>Plays the same case again, unranked.</summary>
    public DailyRun PlayAgain()
    {
        var practice = new DailyRun(host, client, Case, ranked: false);
        practice.Play();
        return practice;
    }

    void Play()
    {
        Running.Set(host, this);
        Log.Info("Daily case {0}: attempt {1}, {2}", DailyClient.DayText(Day), Case.AttemptId, Ranked ? "ranked" : "practice");
        GameUIManager.Inst?.CloseUI(UIEnum.UIMainPanel);
        strip = DailyStrip.Create(host);
        PlayRound(0);
    }

    void PlayRound(int index)
    {
        roundIndex = index;
        DailyRound planned = Case.Rounds[index];
        var mode = new DailyPlayController(r => OnRoundEnded(index, r), () => OnFollowUp(index));
        GameController.InitModeGame(new RoundSetup(planned.Level, planned.Map, planned.Seed), mode);
        GameUIManager? ui = GameUIManager.Inst;
        ui?.CloseUI(UIEnum.UIGamePlayPanel);
        ui?.OpenUI(UIEnum.UIGamePlayPanel);
        strip?.Show(results, index);
        Log.Info("Daily case round {0}: level {1}, map {2}", index + 1, planned.Level, planned.Map);
    }

    void OnRoundEnded(int index, DailyRoundResult result)
    {
        while (results.Count <= index)
        {
            results.Add(null);
        }

        results[index] = result;
        // Complete: the round has ended, and its inputs end with the pick.
        recorded.Add(GameController.Inst!.recording);
        strip?.Show(results, index);
        Log.Info("Daily case round {0}: {1}, score {2}", index + 1, result.Mark, result.Score);
    }

    void OnFollowUp(int index)
    {
        if (index != roundIndex || Finished)
        {
            return;
        }

        if (index + 1 < Case.Rounds.Count)
        {
            PlayRound(index + 1);
            return;
        }

        Finish();
    }

    void Finish()
    {
        Finished = true;
        GameController.DestroyGame();
        GameUIManager.Inst?.CloseUI(UIEnum.UIGamePlayPanel);
        strip?.Remove();
        strip = null;
        byte[] replay = ReplayFile.Write(new Replay(GameGlobal.Inst.appConfig.VERSION, DailyContent.Hash(host), ReplayKind.Daily, Day, recorded));
        ReplayPath = WriteReplay(replay);
        if (Ranked)
        {
            state.RecordRanked(Day, Total);
            Standing = DailyStanding.Sending;
            try
            {
                outbox.Keep(Day, Case.AttemptId, replay);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Daily case: the attempt could not be kept for sending: {0}", e.Message);
            }
        }

        Log.Info("Daily case {0} finished: total {1}", DailyClient.DayText(Day), Total);
        DailyResultScreen.Open(this);
        _ = AfterFinish();
    }

    /// <summary>Writes the attempt's replay into <c>replays/</c>; null (logged) when the disk refuses.</summary>
    string? WriteReplay(byte[] replay)
    {
        string name = Ranked
            ? KeptAttempt.FileName(Day, Case.AttemptId)
            : $"daily-{DailyClient.DayText(Day)}-practice-{DateTime.UtcNow:yyyyMMdd'T'HHmmss}.csreplay";
        string path = Path.Combine(host.DataDir, ReplaysFolder, name);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, replay);
            Log.Info("Daily case replay written: {0}", path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Daily case: the replay could not be written to {0}: {1}", path, e.Message);
            return null;
        }
    }

    async Task AfterFinish()
    {
        try
        {
            if (Ranked)
            {
                await Send();
            }

            await ReadBoard();
        }
        catch (Exception e)
        {
            // Nobody waits for this; the result screen keeps what it has.
            Log.Error("Daily case: the result could not be completed: {0}", e.Message);
        }

        Log.Info("Daily case {0}: {1}, total {2}, rank {3}", DailyClient.DayText(Day), Standing, Total, Rank);
        IsSettled = true;
        Settled?.Invoke();
    }

    async Task Send()
    {
        IReadOnlyList<OutboxResult> sent = await outbox.Flush(client, uid, Day, state);
        OutboxResult? mine = sent.FirstOrDefault(r => r.Attempt.Day == Day && r.Attempt.AttemptId == Case.AttemptId);
        DailyReply<DailyScore>? reply = mine?.Reply;
        if (reply is { Ok: true })
        {
            Standing = DailyStanding.Scored;
            Rank = reply.Value.Rank;
            Players = reply.Value.Players > 0 ? reply.Value.Players : null;
        }
        else if (mine == null || mine.Kept)
        {
            Standing = DailyStanding.Kept;
        }
        else
        {
            Standing = DailyStanding.Refused;
            RefusedReason = reply?.Reason ?? "";
            RefusedStatus = reply?.Status ?? 0;
        }

        Changed?.Invoke();
    }

    async Task ReadBoard()
    {
        DailyReply<IReadOnlyList<RankData>> board = await client.RankList(Day, BOARD_READ);
        if (!board.Ok)
        {
            return;
        }

        IReadOnlyList<RankData> rows = board.Value!;
        TopThree = rows.Take(3).ToList();
        Players ??= rows.Count < BOARD_READ ? Math.Max(rows.Count, Rank) : null;
        Changed?.Invoke();
    }

    /// <summary>Copies the spoiler-free result to the clipboard; false when the system refused it.</summary>
    public bool Share()
    {
        string text = DailyShare.Text(Day, results, DailyUi.Format(DailyShare.HEADING_TEXT, "{0}"), DailyUi.Format(DailyShare.TOTAL_TEXT, "{0}"));
        bool copied = host.Clipboard.SetText(text);
        Log.Info("Daily case shared: {0}", copied ? "copied" : "refused");
        return copied;
    }

    /// <summary>Fetches the day's best replay and plays it; false when there is none or it cannot be played.</summary>
    public Task<bool> WatchBest() => OnMain(host, WatchBestOnMain);

    async Task<bool> WatchBestOnMain()
    {
        DailyReply<byte[]> best = await client.Replay(Day, 1);
        if (!best.Ok)
        {
            Log.Info("Daily case: no best replay to watch ({0})", best.Failure);
            return false;
        }

        ReplayReadResult read = ReplayFile.Read(best.Value);
        if (!read.Ok || read.Replay!.ContentHash != DailyContent.Hash(host))
        {
            Log.Error("Daily case: the best replay is refused: {0}", read.Ok ? "made with other content" : read.Message);
            return false;
        }

        // The result screen gives way to the replay and comes back when it has played.
        DailyResultScreen.Current?.Close();
        Log.Info("Daily case {0}: watching the best replay", DailyClient.DayText(Day));
        ReplayPlayer.Play(host, read.Replay, () =>
        {
            if (Running.Get(host) == this)
            {
                DailyResultScreen.Open(this);
            }
        });
        return true;
    }

    /// <summary>Ends the attempt on screen and opens the main menu.</summary>
    public static void BackToMenu()
    {
        GameHost host = GameHost.Require();
        Running.Get(host)?.Abandon();
        Running.Set(host, null);
        GameUIManager.Inst?.OpenUI(UIEnum.UIMainPanel);
    }

    /// <summary>The attempt's screens and round go; a ranked attempt left half-way is not sent.</summary>
    void Abandon()
    {
        strip?.Remove();
        strip = null;
        if (!Finished)
        {
            Log.Info("Daily case {0} left after {1} rounds", DailyClient.DayText(Day), results.Count(r => r != null));
            Finished = true;
        }
    }

    /// <summary>Called when a round is left for the menu (pause, main menu): the attempt ends there.</summary>
    public static void LeftForMenu()
    {
        if (GameHost.Current is GameHost host && Running.Get(host) is DailyRun run)
        {
            run.Abandon();
            Running.Set(host, null);
        }
    }

    static void SetMenuDay(GameHost host, DateOnly? today)
    {
        MenuDay day = Menu.GetOrCreate(host, () => new MenuDay());
        day.Today = today ?? day.Today;
        day.Unreachable = today == null;
    }

    /// <summary>
    /// Asks the server's day for the menu's button (once at a time) and sends any kept attempts while the server
    /// answers; <paramref name="shown"/> runs on the main thread when the button's state changed.
    /// </summary>
    public static Task AskMenuDay(Action shown)
    {
        GameHost host = GameHost.Require();
        return host.MainThread.RunAsync(() => AskMenuDayOnMain(host, shown));
    }

    static async Task AskMenuDayOnMain(GameHost host, Action shown)
    {
        MenuDay day = Menu.GetOrCreate(host, () => new MenuDay());
        if (day.Asking || ClientFor(host) is not DailyClient client)
        {
            return;
        }

        day.Asking = true;
        try
        {
            DailyReply<DateOnly> today = await client.Today();
            SetMenuDay(host, today.Ok ? today.Value : null);
            shown();
            if (today.Ok)
            {
                var state = new DailyState(host.Prefs);
                await new DailyOutbox(host.DataDir).Flush(client, GameGlobal.Inst.playerData.uid, today.Value, state);
                shown();
            }
        }
        finally
        {
            day.Asking = false;
        }
    }

    /// <summary>The button's second line: new today, done with the rank (or the rank to come), or the server unreachable; null while the day is not known.</summary>
    public static string? MenuLine(GameHost host)
    {
        MenuDay? day = Menu.Get(host);
        if (day?.Unreachable == true)
        {
            return DailyUi.Format(UNREACHABLE_TEXT);
        }

        if (day?.Today is not DateOnly today)
        {
            return null;
        }

        var state = new DailyState(host.Prefs);
        if (!state.IsDone(today))
        {
            return DailyUi.Format(NEW_TEXT);
        }

        // Without a rank, the attempt either waits in the outbox or was refused, and then no rank comes.
        return state.Rank > 0 ? DailyUi.Format(DONE_TEXT, state.Rank)
            : new DailyOutbox(host.DataDir).List().Any(a => a.Day == today) ? DailyUi.Format(DONE_PENDING_TEXT)
            : DailyUi.Format(DONE_ONLY_TEXT);
    }
}

/// <summary>The content hash a daily replay carries, from the built assets the simulation reads; read once per host.</summary>
internal static class DailyContent
{
    sealed class Holder
    {
        public string Hash = "";
    }

    static readonly HostSlot<Holder> Slot = new();

    public static string Hash(GameHost host) => Slot.GetOrCreate(host, () =>
    {
        try
        {
            return new Holder { Hash = SimContent.Load(host.Assets.RootDir).ContentHash };
        }
        catch (Exception e) when (e is SimContentException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Daily case: the content hash is not known: {0}", e.Message);
            return new Holder();
        }
    }).Hash;
}
