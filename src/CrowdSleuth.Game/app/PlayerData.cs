using CrowdSleuth.Engine;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Shared;

namespace CrowdSleuth.Game.App;

/// <summary>
/// The player's progress record: next level, run score, best score and rank, nickname and leaderboard uid.
/// Persisted in the key-value store under six keys; every change listed here is written through at once.
/// </summary>
public sealed class PlayerData
{
    public const string NICKNAME_KEY = "FACE_LINEUP_NICKNAME";
    public const string MAX_RANK_KEY = "FACE_LINEUP_MAXRANK";
    public const string MAX_SCORE_KEY = "FACE_LINEUP_MAXSCORE";
    public const string PLAYER_LEVEL = "FACE_LINEUP_PLAYER_LEVEL";
    public const string TOTLE_SCORE_KEY = "FACE_LINEUP_TOTLESCORE";
    public const string GAME_STATE = "FACE_LINEUP_GAME_STATE";

    /// <summary>The highest level the game counts to; a win there plays it again.</summary>
    public const int MaxLevel = 500_000;

    /// <summary>
    /// The highest score the game counts to: above MaxLevel rounds at the top level score, and low enough that the
    /// sum of two scores never leaves an int, so checked sums of clamped scores cannot overflow.
    /// </summary>
    public const int MaxScore = 1_000_000_000;

    readonly IKeyValueStore store;

    string nick = "";

    /// <summary>A record at its initial values, reading and writing <paramref name="store"/>.</summary>
    public PlayerData(IKeyValueStore store)
    {
        this.store = store;
        Statistics = new PlayerStatistics(store);
    }

    /// <summary>The statistics, in the same store; a round's values go into its progress write.</summary>
    public PlayerStatistics Statistics { get; }

    /// <summary>Level that the next start of play uses; never below 1 after loading.</summary>
    public int level { get; set; } = 1;

    /// <summary>Leaderboard identity: "{nickname}_FACE_LINEUP_{device id}"; set only through the nickname.</summary>
    public string uid { get; private set; } = "";

    /// <summary>Nickname; setting it derives <see cref="uid"/> and logs it, without writing the store.</summary>
    public string nickName
    {
        get => nick;
        set
        {
            nick = value ?? "";
            uid = UidRules.BuildUid(nick, GameHost.Require().Device.DeviceId);
            Log.Info("UID: {0}", uid);
        }
    }

    public int totalScore { get; set; }

    /// <summary>The run began at a level the player chose past the menus: its scores are no best and go to no leaderboard.</summary>
    public bool unranked { get; private set; }

    public int maxScore { get; set; }

    public int maxRank { get; set; }

    public void Init() => LoadPlayerLevel();

    /// <summary>A level as read from the store or a command line, within 1 … <see cref="MaxLevel"/>.</summary>
    public static int ClampLevel(int value) => Math.Clamp(value, 1, MaxLevel);

    /// <summary>A score as read from the store or the server, within 0 … <see cref="MaxScore"/>.</summary>
    public static int ClampScore(int value) => Math.Clamp(value, 0, MaxScore);

    /// <summary>The level after a win; stays at <see cref="MaxLevel"/>.</summary>
    public static int NextLevel(int level) => Math.Min(checked(ClampLevel(level) + 1), MaxLevel);

    /// <summary>A score plus a round's points, checked and stopping at <see cref="MaxScore"/>.</summary>
    public static int AddScore(int score, int points) => Math.Min(checked(ClampScore(score) + ClampScore(points)), MaxScore);

    /// <summary>Loads level and run score and decides whether an interrupted run resumes.</summary>
    public void LoadPlayerLevel()
    {
        totalScore = 0;
        level = 1;
        // A key holding the wrong type is logged by the store and counts as missing.
        if (store.TryGetInt(PLAYER_LEVEL, out int storedLevel)
            && store.TryGetInt(GAME_STATE, out int storedState)
            && store.TryGetInt(TOTLE_SCORE_KEY, out int storedScore))
        {
            // A file edited or damaged outside the game may hold anything: keep to what play can reach.
            level = ClampLevel(storedLevel);
            totalScore = ClampScore(storedScore);
            if (storedState == (int)SavedGameState.Faild)
            {
                level = 1;
                totalScore = 0;
                store.SetInts((PLAYER_LEVEL, 1), (TOTLE_SCORE_KEY, 0));
            }
        }

        Log.Info("Progress loaded: level {0}, run score {1}", level, totalScore);
    }

    /// <summary>Loads nickname, best rank and best score; false when no nickname is stored.</summary>
    public bool LoadData()
    {
        bool result = false;
        if (store.TryGetString(NICKNAME_KEY, out string storedNick))
        {
            if (UidRules.NicknameFault(storedNick, GameHost.Require().Device.DeviceId) is string fault)
            {
                // Stored by an older build: a uid from it would be refused, so a fresh nickname is asked for.
                Log.Error("Stored nickname refused ({0}): {1}", fault, DataRequester.LogShort(storedNick));
            }
            else
            {
                nickName = storedNick;
                Log.Info("载入昵称: {0}", storedNick);
                result = true;
            }
        }

        if (store.TryGetInt(MAX_RANK_KEY, out int rank))
        {
            maxRank = Math.Max(0, rank);
        }

        if (store.TryGetInt(MAX_SCORE_KEY, out int score))
        {
            maxScore = ClampScore(score);
            Log.Info("MaxScore: {0}", maxScore);
        }

        return result;
    }

    public void SetNickname(string value)
    {
        nickName = value;
        store.SetString(NICKNAME_KEY, nickName);
    }

    /// <summary>Takes the server's rank and best score, even when the score is lower than the local best.</summary>
    public void SetMaxRankAndScore(int rank, int score)
    {
        maxScore = ClampScore(score);
        maxRank = Math.Max(0, rank);
        store.SetInt(MAX_RANK_KEY, maxRank);
        store.SetInt(MAX_SCORE_KEY, maxScore);
    }

    public void IncreaseTotalScore(int score) => totalScore = AddScore(totalScore, score);

    /// <summary>Advances to the next level and stores it with the run score, and <paramref name="with"/> in the same transaction.</summary>
    public void SavePlayerLevel(params (string Key, int Value)[] with)
    {
        level = NextLevel(level);
        StoreProgress(with);
    }

    /// <summary>A new run: level 1 and no score, stored at once so that a restart does not resume the old run.</summary>
    public void StartFreshRun()
    {
        level = 1;
        totalScore = 0;
        unranked = false;
        StoreProgress();
    }

    /// <summary>A run from <paramref name="chosenLevel"/> with no score, held off the leaderboard (a developer option).</summary>
    public void StartChosenRun(int chosenLevel)
    {
        level = ClampLevel(chosenLevel);
        totalScore = 0;
        unranked = true;
        Log.Info("Playing level {0} from a run score of 0; nothing from this run is uploaded", level);
    }

    /// <summary>
    /// A round of this run is played with the crowd slowed to <paramref name="crowdSpeedPercent"/>: below 100 the
    /// run's scores are no best and go to no leaderboard, like a chosen run's.
    /// </summary>
    public void NoteCrowdSpeed(int crowdSpeedPercent)
    {
        if (crowdSpeedPercent < 100 && !unranked)
        {
            unranked = true;
            Log.Info("Crowd at {0}%: this run is unranked; nothing from it is uploaded", crowdSpeedPercent);
        }
    }

    /// <summary>Stores the level and the run score together: after a crash the store holds both or neither.</summary>
    void StoreProgress(params (string Key, int Value)[] with)
    {
        // Logged first, so that whoever reads the log after a crash knows what the store may hold instead.
        Log.Info("Saving progress: level {0}, run score {1}", level, totalScore);
        bool saved = store.SetInts([(PLAYER_LEVEL, level), (TOTLE_SCORE_KEY, totalScore), .. with]);

        // "saved" only when both are in the file: the line is the acknowledgement a restart may count on.
        if (!saved)
        {
            Log.Info("Progress not saved, kept for this run: level {0}, run score {1}", level, totalScore);
        }
        else
        {
            Log.Info("Progress saved: level {0}, run score {1}", level, totalScore);
        }
    }

    /// <summary>A run score above the best becomes the new best, is stored and is sent to the leaderboard (not in an unranked run).</summary>
    public void UploadTotalScore()
    {
        if (totalScore <= maxScore || unranked)
        {
            return;
        }

        maxScore = totalScore;
        store.SetInt(MAX_SCORE_KEY, totalScore);
        DataRequester.Inst.RequestUploadScore(totalScore);
    }

    /// <summary>Stores the game state, with <paramref name="with"/> (a lost round's statistics) in the same transaction.</summary>
    public void SaveGameState(SavedGameState state, params (string Key, int Value)[] with)
    {
        if (with.Length == 0)
        {
            store.SetInt(GAME_STATE, (int)state);
            return;
        }

        store.SetInts([(GAME_STATE, (int)state), .. with]);
    }
}
