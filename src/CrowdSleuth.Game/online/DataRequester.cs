using System.Globalization;
using System.Text;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Shared;

namespace CrowdSleuth.Game.Online;

/// <summary>
/// Leaderboard client: nickname, score upload, rank list and the players around over HTTP GET with JSON answers.
/// Every request runs as an asynchronous operation on the main thread (started there whoever calls), so answers are
/// handled on the main thread inside a frame. A best score that could not be uploaded waits in the store and goes
/// again at start and after each round; an upload refused for a lost claim goes again at once with the install key;
/// nothing else is retried.
/// </summary>
public sealed class DataRequester : NuvSingleton<DataRequester>
{
    /// <summary>Time-out of every request, seconds.</summary>
    public const float TIME_OUT = 5f;

    const string NoPlayerRecord = "DataRequester: no player record is bound; the request is not sent";

    /// <summary>A best score that could not be uploaded yet: at most one, the highest, sent again until the server decides.</summary>
    public const string WAITING_SCORE_KEY = "FACE_LINEUP_WAITING_SCORE";

    /// <summary>The "Show me on the online leaderboard" setting: 1 on (the default), 0 off.</summary>
    public const string SHOW_ON_BOARD_KEY = "FACE_LINEUP_SHOW_ON_BOARD";

    /// <summary>Rows above and below the player that the leaderboard screen asks for.</summary>
    public const int AROUND_COUNT = 2;

    // The highest score the server accepted or refused for good in this run: a slower, lower upload that
    // fails after it must not be kept waiting.
    int settledBest = -1;

    // Scores being uploaded now; a waiting score no higher than one of them is not sent twice.
    readonly List<int> sending = new();

    /// <summary>Raised on the main thread when the waiting score is kept, replaced or settled.</summary>
    public event Action? WaitingScoreChanged;

    AppConfig? config;
    PlayerData? player;
    GameSetting? setting;

    /// <summary>Time-out of every request; tests shorten it.</summary>
    internal TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(TIME_OUT);

    IUploadSigner? signer;

    /// <summary>
    /// Authenticates score uploads; when not set, the one registered in the host's services is used. Without any,
    /// uploads go out unsigned (a safe server refuses them).
    /// </summary>
    public IUploadSigner? UploadSigner
    {
        get => signer ?? Host.Services.Get<IUploadSigner>();
        set => signer = value;
    }

    /// <summary>
    /// Gives the client the run's configuration, player record and settings. Unbound, it uses the global state's
    /// player record and the running settings, and has no URLs (every request then fails and is logged as such).
    /// </summary>
    public void Bind(AppConfig appConfig, PlayerData playerData, GameSetting gameSetting)
    {
        config = appConfig;
        player = playerData;
        setting = gameSetting;
    }

    // Unbound, the global state's record is used if the global state exists; it is not created from here.
    PlayerData? Player => player ??= GameGlobal.HasInstance ? GameGlobal.Inst.playerData : null;

    EnLanguage Language => (setting ?? GameSetting.Current)?.data.language ?? EnLanguage.CH;

    /// <summary>Asks the server for a nickname; always ends with a nickname set, from the server or the local list.</summary>
    public Task RequestNickname() => Host.MainThread.RunAsync(RequestNicknameOnMain);

    async Task RequestNicknameOnMain()
    {
        if (Player is not { } target)
        {
            Log.Error(NoPlayerRecord);
            return;
        }

        string url = (Language == EnLanguage.EN ? config?.URL_NICKNAME_EN : config?.URL_NICKNAME_ZH) ?? "";
        HttpGetResult result = await Host.Http.GetAsync(url, RequestTimeout);
        if (!result.Success)
        {
            Log.Error("请求昵称失败");
        }
        else if (JsonRecordReader.Read<NickNameResponse>(result.Body) is { } answer)
        {
            string? fault = answer.code == 0 && !string.IsNullOrEmpty(answer.nickname)
                ? UidRules.NicknameFault(answer.nickname, Host.Device.DeviceId)
                : null;
            if (fault != null)
            {
                // A nickname the server's own uid rules refuse would make every upload of this install fail.
                Log.Error("Leaderboard: nickname from the server refused ({0}): {1}", fault, LogShort(answer.nickname!));
            }
            else if (answer.code == 0 && !string.IsNullOrEmpty(answer.nickname))
            {
                target.SetNickname(answer.nickname);
                Log.Info("NickName: {0}", answer.nickname);
                return;
            }
            else
            {
                Log.Info("请求昵称失败，Code： {0}， NickName: {1}", answer.code, LogShort(answer.nickname ?? ""));
            }
        }

        target.SetNickname(LocalNickname());
    }

    /// <summary>At most 40 characters of <paramref name="text"/>, with anything unprintable written as \uXXXX.</summary>
    internal static string LogShort(string text)
    {
        const int Max = 40;
        var sb = new StringBuilder();
        foreach (char c in text.Length > Max ? text[..Max] : text)
        {
            UnicodeCategory cat = char.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator)
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                sb.Append(c);
            }
        }

        if (text.Length > Max)
        {
            sb.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        }

        return sb.ToString();
    }

    string LocalNickname()
    {
        // The resource manager logs its own error when it is missing; a generated name keeps the uid well formed.
        return NuvResManager.Inst?.GetRandomLocalNickname()
            ?? "Sleuth" + Host.Random.Range(1000, 10000).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts uploading a new best score and returns at once; the answer updates rank and best score.</summary>
    public void RequestUploadScore(int score) => _ = UploadUnobserved(score);

    async Task UploadUnobserved(int score)
    {
        try
        {
            await _RequestUploadScore(score);
        }
        catch (Exception e)
        {
            // Nobody waits for an upload, so anything unexpected is at least logged.
            Log.Error("Score upload stopped: {0}", e.Message);
        }
    }

    /// <summary>
    /// Uploads <paramref name="score"/> for the player's uid; a good answer sets the best rank and score. A failure
    /// that may pass (no connection, a time-out, 429 or a 5xx) keeps the score waiting; an answer or a refusal for
    /// good settles it. Nothing is sent while the player is off the online leaderboard.
    /// </summary>
    public Task _RequestUploadScore(int score) => Host.MainThread.RunAsync(() => UploadOnMain(score));

    async Task UploadOnMain(int score)
    {
        if (Player is not { } target)
        {
            Log.Error(NoPlayerRecord);
            return;
        }

        if (!UploadsAllowed)
        {
            Log.Info("Leaderboard: the player is off the online leaderboard; score {0} is not uploaded", score);
            return;
        }

        sending.Add(score);
        try
        {
            await SendScore(target, score);
        }
        finally
        {
            sending.Remove(score);
        }
    }

    async Task SendScore(PlayerData target, int score)
    {
        string uid = target.uid;
        string url = Fill(config?.URL_UPDATE_SOCRE, Uri.EscapeDataString(uid), score.ToString(CultureInfo.InvariantCulture));
        if (await SendSigned(uid, score, url) is not { } result)
        {
            KeepWaiting(score);
            return;
        }

        if (result.Failure == HttpGetFailure.HttpStatus && result.StatusCode == 403 && UploadSigner is { } signer && !signer.SendsKey(uid))
        {
            // The server does not know this install's claim (its board was lost or recovered): the claim is
            // dropped, so the key goes with the upload again and claims the uid anew.
            signer.Refused(uid, result.StatusCode);
            if (signer.SendsKey(uid))
            {
                Log.Info("Leaderboard: the uid is not claimed on the server; the upload is sent again with the install key");
                if (await SendSigned(uid, score, url) is not { } again)
                {
                    KeepWaiting(score);
                    return;
                }

                result = again;
                if (result.Failure == HttpGetFailure.HttpStatus)
                {
                    signer.Refused(uid, result.StatusCode);
                }
            }
        }
        else if (result.Failure == HttpGetFailure.HttpStatus)
        {
            UploadSigner?.Refused(uid, result.StatusCode);
        }

        if (!result.Success)
        {
            if (MayPassLater(result))
            {
                KeepWaiting(score);
            }
            else
            {
                Settle(score);
            }

            Log.Error("请求更新分数失败");
            return;
        }

        Settle(score);
        RankAndMaxScoreResponse? answer = JsonRecordReader.Read<RankAndMaxScoreResponse>(result.Body);
        if (answer == null)
        {
            Log.Error("请求更新分数和排名反序列化失败");
            return;
        }

        UploadSigner?.Accepted(uid);
        Log.Info("上传得分结果, MaxRank: {0}  MaxScore: {1}", answer.rank, answer.score);
        target.SetMaxRankAndScore(answer.rank, answer.score);
    }

    /// <summary>The signed upload's outcome; null when it could not be signed (and so was not sent).</summary>
    async Task<HttpGetResult?> SendSigned(string uid, int score, string url)
    {
        IReadOnlyList<KeyValuePair<string, string>>? headers = null;
        if (UploadSigner is { } signer)
        {
            try
            {
                headers = signer.Sign(uid, score);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
                // An upload that cannot be signed would be refused; it is not sent.
                Log.Error("Upload not signed: {0}", e.Message);
                Log.Error("请求更新分数失败");
                return null;
            }
        }

        return await Host.Http.GetAsync(url, RequestTimeout, headers);
    }

    /// <summary>No answer, a time-out, too many requests or a server fault: the same upload may pass later.</summary>
    static bool MayPassLater(HttpGetResult result) => result.Failure != HttpGetFailure.HttpStatus
        || result.StatusCode == 429 || result.StatusCode >= 500;

    /// <summary>Whether uploads go out: the player's setting, and consent where the build asks for it.</summary>
    public bool UploadsAllowed => ShowOnBoard && config?.ShowPrivacy() != true;

    /// <summary>"Show me on the online leaderboard", kept across starts; on unless the player turned it off.</summary>
    public bool ShowOnBoard
    {
        get
        {
            if (!Host.Prefs.TryGetInt(SHOW_ON_BOARD_KEY, out int stored))
            {
                return true;
            }

            if (stored is not (0 or 1))
            {
                Log.Error("Stored {0} out of range ({1}); read as on", SHOW_ON_BOARD_KEY, stored);
                return true;
            }

            return stored == 1;
        }
    }

    /// <summary>Turns the setting on or off; turned on, the best score (or the waiting one, if higher) is sent.</summary>
    public void SetShowOnBoard(bool on)
    {
        if (!Host.Prefs.SetInt(SHOW_ON_BOARD_KEY, on ? 1 : 0))
        {
            Log.Info("The leaderboard setting is not stored: it holds for this run only");
        }

        Log.Info("Leaderboard: show on the online leaderboard {0}", on ? "on" : "off");
        int best = Math.Max(Player?.maxScore ?? 0, WaitingScore);
        if (on && best > 0 && UploadsAllowed)
        {
            RequestUploadScore(best);
        }

        WaitingScoreChanged?.Invoke();
    }

    /// <summary>The best score waiting to be uploaded, or 0 when none waits.</summary>
    public int WaitingScore
    {
        get
        {
            if (!Host.Prefs.TryGetInt(WAITING_SCORE_KEY, out int stored))
            {
                return 0;
            }

            if (stored != PlayerData.ClampScore(stored))
            {
                Log.Error("Stored {0} out of range ({1}); nothing waits", WAITING_SCORE_KEY, stored);
                return 0;
            }

            return stored;
        }
    }

    void KeepWaiting(int score)
    {
        if (score <= settledBest || score <= WaitingScore)
        {
            return;
        }

        if (!Host.Prefs.SetInt(WAITING_SCORE_KEY, score))
        {
            Log.Info("The waiting score {0} is not stored: it waits for this run only", score);
        }

        Log.Info("Leaderboard: score {0} waits to be uploaded", score);
        WaitingScoreChanged?.Invoke();
    }

    void Settle(int score)
    {
        settledBest = Math.Max(settledBest, score);
        int waiting = WaitingScore;
        if (Host.Prefs.HasKey(WAITING_SCORE_KEY) && waiting <= score)
        {
            Host.Prefs.DeleteKey(WAITING_SCORE_KEY);
            if (waiting > 0)
            {
                Log.Info("Leaderboard: the waiting score {0} is settled", waiting);
            }

            WaitingScoreChanged?.Invoke();
        }
    }

    /// <summary>
    /// Sends the waiting score, if one waits and no upload of it or of a higher score is under way; after
    /// <paramref name="after"/> when given (the leaderboard may still be starting). Called at start and after each round.
    /// </summary>
    public Task SendWaitingScore(Task? after = null) => Host.MainThread.RunAsync(async () =>
    {
        try
        {
            if (after != null)
            {
                await after;
            }

            int waiting = WaitingScore;
            if (waiting <= 0 || !UploadsAllowed || sending.Any(s => s >= waiting))
            {
                return;
            }

            Log.Info("Leaderboard: sending the waiting score {0}", waiting);
            await UploadOnMain(waiting);
        }
        catch (Exception e)
        {
            Log.Error("Score upload stopped: {0}", e.Message);
        }
    });

    /// <summary>
    /// Fetches the best <paramref name="count"/> rows for <paramref name="receiver"/>. A failed request (the time
    /// limit included) tells it so; an unreadable or empty answer hands it null; a receiver gone by then gets nothing.
    /// </summary>
    public Task _RequestRankList(int count, IRankListReceiver receiver) => Host.MainThread.RunAsync(() => RankListOnMain(count, receiver));

    async Task RankListOnMain(int count, IRankListReceiver receiver)
    {
        string url = Fill(config?.URL_RANK_LIST, count.ToString(CultureInfo.InvariantCulture));
        HttpGetResult result = await Host.Http.GetAsync(url, RequestTimeout);
        if (!result.Success)
        {
            Log.Error("请求排行榜列表");
            if (receiver.IsAlive)
            {
                receiver.OnRankListFailed();
            }

            return;
        }

        if (!receiver.IsAlive)
        {
            return;
        }

        RankListResponse? answer = JsonRecordReader.Read<RankListResponse>(result.Body);
        if (answer == null)
        {
            Log.Error("请求排行榜列表反序列化失败");
            receiver.OnGotRankList(null);
            return;
        }

        receiver.OnGotRankList(BuildRankList(answer.data));
    }

    /// <summary>
    /// Fetches the player's rank with <paramref name="count"/> rows above and below for <paramref name="receiver"/>;
    /// a failure or an unreadable answer hands it null (logged), a receiver gone by then gets nothing.
    /// </summary>
    public Task _RequestPlayersAround(int count, IRankListReceiver receiver) => Host.MainThread.RunAsync(() => AroundOnMain(count, receiver));

    async Task AroundOnMain(int count, IRankListReceiver receiver)
    {
        string uid = Player?.uid ?? "";
        string url = uid.Length == 0 ? "" : Fill(AroundUrlTemplate(config?.URL_RANK_LIST), Uri.EscapeDataString(uid), count.ToString(CultureInfo.InvariantCulture));
        HttpGetResult result = await Host.Http.GetAsync(url, RequestTimeout);
        if (!receiver.IsAlive)
        {
            return;
        }

        PlayersAroundResponse? answer = result.Success ? JsonRecordReader.Read<PlayersAroundResponse>(result.Body) : null;
        if (answer == null)
        {
            Log.Error("Leaderboard: the players around could not be fetched ({0})", result.Success ? "unreadable answer" : result.Error);
            receiver.OnGotPlayersAround(null);
            return;
        }

        receiver.OnGotPlayersAround(new PlayersAround(Math.Max(0, answer.rank), PlayerData.ClampScore(answer.score), BuildAroundRows(answer.data)));
    }

    /// <summary>The players-around endpoint beside the rank list on the same server: ".../get_around/{0}/{1}".</summary>
    internal static string AroundUrlTemplate(string? rankListTemplate)
    {
        const string RankListPath = "/get_ranklist/{0}";
        return rankListTemplate != null && rankListTemplate.EndsWith(RankListPath, StringComparison.Ordinal)
            ? rankListTemplate[..^RankListPath.Length] + "/get_around/{0}/{1}"
            : "";
    }

    /// <summary>Rows from flat rank/uid/score triples; the list ends at the first incomplete or malformed triple.</summary>
    internal static List<RankData> BuildAroundRows(IReadOnlyList<string?>? data)
    {
        var rows = new List<RankData>();
        for (int i = 0; data != null && i + 2 < data.Count; i += 3)
        {
            if (!int.TryParse(data[i], NumberStyles.None, CultureInfo.InvariantCulture, out int rank) || rank < 1
                || data[i + 1] is not { Length: > 0 } uid
                || !int.TryParse(data[i + 2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score))
            {
                break;
            }

            int cut = uid.IndexOf('_', StringComparison.Ordinal);
            rows.Add(new RankData(uid, rank, cut < 0 ? uid : uid[..cut], score));
        }

        return rows;
    }

    /// <summary>
    /// Rows from the flat uid/score pairs, ranked by position. The list ends at the first incomplete pair or
    /// score that is not a decimal integer; null when no complete pair remains.
    /// </summary>
    internal static List<RankData>? BuildRankList(IReadOnlyList<string?>? data)
    {
        if (data == null || data.Count == 0)
        {
            return null;
        }

        var rows = new List<RankData>(data.Count / 2);
        for (int i = 0; i + 1 < data.Count; i += 2)
        {
            string? uid = data[i];
            string? scoreText = data[i + 1];
            if (uid == null || scoreText == null
                || !int.TryParse(scoreText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score))
            {
                break;
            }

            int cut = uid.IndexOf('_', StringComparison.Ordinal);
            string name = cut < 0 ? uid : uid[..cut];
            rows.Add(new RankData(uid, i / 2 + 1, name, score));
        }

        return rows.Count == 0 ? null : rows;
    }

    /// <summary>Fills "{0}", "{1}" of a URL template; a missing or malformed template gives an empty URL, which fails as a request.</summary>
    static string Fill(string? template, params object[] args)
    {
        if (string.IsNullOrEmpty(template))
        {
            return "";
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, args);
        }
        catch (FormatException)
        {
            return "";
        }
    }
}
