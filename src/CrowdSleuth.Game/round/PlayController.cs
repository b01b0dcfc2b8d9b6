using System.Globalization;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.FaceGen;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Screens;

namespace CrowdSleuth.Game.Round;

/// <summary>
/// The per-round logic: composes the wanted face, the clues and the other faces (set-up), creates the play objects
/// and hands picks to the round (flow). Row 0 of the face table is the wanted face.
/// </summary>
public class PlayController : IRoundFaces
{
    /// <summary>Chance that another face copies the wanted base face, and each non-clue part.</summary>
    public const float COPY_RATE = 0.4f;

    /// <summary>Chance that another face copies a clue part while the share limit allows.</summary>
    public const float CLUE_COPY_RATE = 0.65f;

    public const int FIRST_OBJ_ID = 10000;

    static readonly EnFacePart[] ClueKinds = { EnFacePart.Head, EnFacePart.Ear, EnFacePart.Eye, EnFacePart.Nose, EnFacePart.Mouth };

    public ScoreAgent? scoreAgent { get; private set; }

    public GamePlayData? playData { get; private set; }

    public int winObjId { get; private set; }

    public int clickedObjId { get; protected set; } = -1;

    public NuvMatrix<int>? faceMatrix { get; private set; }

    /// <summary>The clues in the order the HUD lists them: kind → the wanted face's part id of that kind.</summary>
    public readonly OrderedDictionary<EnFacePart, int> clueDataDict = new();

    public int OBJ_ID_INDEX { get; private set; } = FIRST_OBJ_ID;

    /// <summary>All faces in face-table row order, then all decoys.</summary>
    public readonly List<GamePlayObj> gamePlayObjList = new();

    public ViewController? viewCtrl { get; private set; }

    public SwapFaceController? swapCtrl { get; private set; }

    /// <summary>The round this controller plays in, set by the round that creates it; null for a controller built alone.</summary>
    public GameController? round { get; internal set; }

    /// <summary>The outcome, once play has ended; null before.</summary>
    public RoundOutcome? outcome { get; private set; }

    /// <summary>The round's score; 0 until a win.</summary>
    public int surplusScore => outcome?.surplusScore ?? 0;

    public LevelPowerConfigData? pConfigData => outcome?.pConfigData;

    public PlayerTitleConfigData? prevTitle => outcome?.prevTitle;

    public PlayerTitleConfigData? nowTitle => outcome?.nowTitle;

    /// <summary>Composes the round. Draw order and constants are fixed: tests and balancing rely on them.</summary>
    public void Init(GamePlayData data)
    {
        playData = data;
        scoreAgent = new ScoreAgent(data);
        LevelConfigData level = data.levelConfigData;
        viewCtrl = new ViewController(level.clueCount, level.faceCount + level.interferenceCount);
        swapCtrl = new SwapFaceController { faces = this };

        ConfigTableRelationship rel = ConfigTableRelationship.Inst;
        rel.GenerateDataMap(data.mapId);
        rel.ShuffleDataMap();
        NuvMatrix<int> pool = rel.facePartMatrix;
        faceMatrix = new NuvMatrix<int>(level.faceCount, (int)EnFacePart.Max);

        ComposeWantedFace(pool);
        ComposeClues(level.clueCount);
        ComposeOtherFaces(pool, level.faceCount);
        OnInit();
    }

    void ComposeWantedFace(NuvMatrix<int> pool)
    {
        NuvMatrix<int> m = faceMatrix!;
        int face = pool.GetValue((int)EnFacePart.Face, 1);
        m.SetValue(0, (int)EnFacePart.Face, face);
        FaceConfigData? row = FaceConfigTable.Inst.Get(face);
        if (row == null)
        {
            // Content guarantees a row for every pooled base face; without one the face takes no parts.
            Log.Error("Base face {0} has no row in FaceConfig", face);
            return;
        }

        if (row.headOpen)
        {
            m.SetValue(0, (int)EnFacePart.Head, pool.GetValue((int)EnFacePart.Head, 1));
        }

        if (row.earOpen)
        {
            m.SetValue(0, (int)EnFacePart.Ear, pool.GetValue((int)EnFacePart.Ear, 1));
        }

        if (row.eyeOpen)
        {
            m.SetValue(0, (int)EnFacePart.Eye, pool.GetValue((int)EnFacePart.Eye, 1));
        }

        if (row.noseOpen)
        {
            m.SetValue(0, (int)EnFacePart.Nose, pool.GetValue((int)EnFacePart.Nose, 1));
        }

        if (row.mouthOpen)
        {
            m.SetValue(0, (int)EnFacePart.Mouth, pool.GetValue((int)EnFacePart.Mouth, 1));
        }
    }

    void ComposeClues(int clueCount)
    {
        var kinds = new List<EnFacePart>(ClueKinds);
        NuvUtils.RandomShuffleList(kinds, 0, kinds.Count - 1);
        for (int i = 0; i < clueCount; i++)
        {
            EnFacePart kind = kinds[i];
            clueDataDict.Add(kind, faceMatrix!.GetValue(0, (int)kind));
        }
    }

    void ComposeOtherFaces(NuvMatrix<int> pool, int faceCount)
    {
        NuvMatrix<int> m = faceMatrix!;
        GameRandom random = GameHost.Require().Random;
        int clueCount = clueDataDict.Count;
        for (int f = 1; f < faceCount; f++)
        {
            for (int r = 0; r < (int)EnFacePart.Max; r++)
            {
                int n = pool.GetValue(r, 0);
                m.SetValue(f, r, pool.GetRandomValueFromRow(r, 2, n));
            }

            int limit = random.Range(1, clueCount);
            if (random.Value < COPY_RATE)
            {
                m.SetValue(f, (int)EnFacePart.Face, m.GetValue(0, (int)EnFacePart.Face));
            }

            int shared = 0;
            foreach (EnFacePart kind in ClueKinds)
            {
                float v = random.Value;
                int r = (int)kind;
                if (!clueDataDict.ContainsKey(kind))
                {
                    if (v < COPY_RATE)
                    {
                        m.SetValue(f, r, m.GetValue(0, r));
                    }
                }
                else if (v < CLUE_COPY_RATE)
                {
                    shared++;
                    if (shared <= limit)
                    {
                        m.SetValue(f, r, m.GetValue(0, r));
                    }
                }
            }
        }
    }

    /// <summary>A copy of row <paramref name="index"/> of the face table.</summary>
    public int[] GetFaceData(int index) => faceMatrix!.GetRowArray(index);

    public void SetWinObjId(int objId) => winObjId = objId;

    int NextObjId()
    {
        int id = OBJ_ID_INDEX;
        OBJ_ID_INDEX = id + 1;
        return id;
    }

    /// <summary>The round is a mission in analytics (practice rounds are not).</summary>
    protected virtual bool ReportsMission => true;

    /// <summary>The round's mission name in analytics: the level number.</summary>
    string MissionName => playData!.level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Creates the play objects (faces in row order, then decoys), starts the crowd's birth and reports the mission's begin.</summary>
    public void ReadyGame()
    {
        CreateObjects();
        viewCtrl!.StartBorn(gamePlayObjList);
        if (ReportsMission)
        {
            TalkingDataAgent.Sdk.OnMissionBegin(MissionName);
        }
    }

    void CreateObjects()
    {
        LevelConfigData level = playData!.levelConfigData;
        for (int f = 0; f < level.faceCount; f++)
        {
            int objId = NextObjId();
            if (f == 0)
            {
                winObjId = objId;
            }

            GamePlayObj? obj = GamePlayObj.CreateObj(EnGamePlayObjType.Face, objId);
            if (obj == null)
            {
                continue;
            }

            (obj as FaceObj)?.SetFaceData(GetFaceData(f));
            gamePlayObjList.Add(obj);
            swapCtrl!.RegisterGameplayObj(obj);
        }

        if (level.interferenceCount > 0)
        {
            List<int> ids = InterferenceConfigTable.Inst.GetIDList();
            NuvUtils.RandomShuffleList(ids, 0, ids.Count - 1);
            // No more decoys than decoy rows, each at most once.
            int decoys = Math.Min(level.interferenceCount, ids.Count);
            for (int i = 0; i < decoys; i++)
            {
                int objId = NextObjId();
                GamePlayObj? obj = GamePlayObj.CreateObj(EnGamePlayObjType.Interference, objId);
                if (obj == null)
                {
                    continue;
                }

                (obj as InterferenceObj)?.SetInferenceData(ids[i]);
                gamePlayObjList.Add(obj);
            }
        }

        DealSortingRanges();
    }

    /// <summary>
    /// Deals the figures' sorting ranges in a random order. Creation order would otherwise decide who is drawn on
    /// top, and the wanted face, created first, would always lie beneath the figures it overlaps.
    /// </summary>
    void DealSortingRanges()
    {
        GameRandom random = GameHost.Require().Random;
        int n = gamePlayObjList.Count;
        var bases = new int[n];
        for (int i = 0; i < n; i++)
        {
            bases[i] = gamePlayObjList[i].sortingBase;
        }

        for (int i = n - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (bases[i], bases[j]) = (bases[j], bases[i]);
        }

        for (int i = 0; i < n; i++)
        {
            gamePlayObjList[i].SetSortingBase(bases[i]);
        }
    }

    public void StartGame()
    {
        OnGameStart();
        viewCtrl!.StartGame();
    }

    public void PauseGame() => OnGamePause();

    public void ResumeGame() => OnGameResume();

    public void UpdateGame(float gameTime) => OnGameUpdate(gameTime);

    /// <summary>A pick counts only while the round is in play.</summary>
    public void OnHitObj(GamePlayObj gpObj)
    {
        if (round == null || round.gameStage != EnGameStage.Gaming)
        {
            return;
        }

        clickedObjId = gpObj.objId;
        round.EndGame();
    }

    public void EndGame() => OnGameEnd();

    /// <summary>
    /// The follow-up, 1.5 s after the end of play: after a win, the title screen when the title changed (it opens
    /// the arrest screen when it is done), otherwise the arrest screen; after a loss nothing.
    /// </summary>
    public virtual void EndGameNext()
    {
        UIEnum? next = outcome?.followUp;
        if (next == null)
        {
            return;
        }

        // Made now: the title screen may call back after the round's face table is gone.
        var arrest = new UIArrestPanelData(GetFaceData(0), surplusScore, pConfigData?.resName);
        if (next == UIEnum.UIArrestPanel)
        {
            OpenUI(UIEnum.UIArrestPanel, arrest);
            return;
        }

        OpenUI(UIEnum.UITitlePanel, new UITitlePanelData(nowTitle!, () => OpenUI(UIEnum.UIArrestPanel, arrest)));
    }

    /// <summary>Regaining focus during play re-deals the faces among the face figures.</summary>
    public void OnFocus() => swapCtrl?.SwapFace();

    /// <summary>Destroys every play object, in list order, and drops the face table.</summary>
    public void DeleteGame()
    {
        foreach (GamePlayObj obj in gamePlayObjList)
        {
            if (obj.IsAlive)
            {
                obj.gameObject.Destroy();
            }
        }

        gamePlayObjList.Clear();
        faceMatrix = null;
    }

    protected virtual void OnInit()
    {
    }

    protected virtual void OnGameStart()
    {
    }

    protected virtual void OnGamePause()
    {
    }

    protected virtual void OnGameResume()
    {
    }

    /// <summary>
    /// When play ends: decides the outcome (the pick of the wanted face wins, anything else loses) and carries it out:
    /// the stored state, the figures' reactions, the progress writes and the upload, then on a win the log of the
    /// titles, on a loss the wrong-pick screen, and the mission's report.
    /// </summary>
    protected virtual void OnGameEnd()
    {
        Log.Info("WinObjId: {0}  ClickedObjId: {1}", winObjId, clickedObjId);
        PlayerData player = GameGlobal.Inst.playerData;
        RoundOutcome o = RoundOutcome.Decide(
            winObjId,
            clickedObjId,
            round?.gameTicker ?? 0f,
            playData!.levelConfigData,
            new PlayerProgress(player.level, player.totalScore, player.maxScore),
            LevelPowerConfigTable.Inst,
            PlayerTitleConfigTable.Inst);
        outcome = o;
        if (o.won)
        {
            OnWin(player, o);
        }
        else
        {
            OnLose(player, o);
        }
    }

    void OnWin(PlayerData player, RoundOutcome o)
    {
        player.SaveGameState(o.gameState);
        Log.Info("You Won");
        gamePlayObjList.Find(obj => obj.objId == winObjId)?.Arrest();
        StoreProgress(player, o, StatisticsWrites(player, o));
        Log.Error("PrevMaxScore: {0}  NowMaxScore: {1}  PrevTitleId: {2}  NowTitleId: {3}", o.before.maxScore, o.after.maxScore, o.prevTitle?.id, o.nowTitle?.id);
        TalkingDataAgent.Sdk.OnMissionCompleted(MissionName);
    }

    void OnLose(PlayerData player, RoundOutcome o)
    {
        // The statistics go with the lost state: both are in the file or neither.
        player.SaveGameState(o.gameState, StatisticsWrites(player, o));
        Log.Info("You Lose");
        UIWrongEmojiPanelData wrongPick = RevealWrongPick();
        StoreProgress(player, o, []);
        OpenUI(UIEnum.UIWrongEmojiPanel, wrongPick);
        TalkingDataAgent.Sdk.OnMissionFailed(MissionName, "None");
    }

    /// <summary>The outcome's progress writes, in their order: run score, then level (a win, with its statistics), then a new best and its upload.</summary>
    static void StoreProgress(PlayerData player, RoundOutcome o, (string Key, int Value)[] statistics)
    {
        player.totalScore = o.after.totalScore;
        if (o.saveLevel)
        {
            // Advances to o.after.level and stores it with the run score.
            player.SavePlayerLevel(statistics);
        }

        if (o.newBest)
        {
            player.UploadTotalScore();
        }

        // A best score that could not be uploaded earlier goes again after every round.
        _ = DataRequester.Inst.SendWaitingScore();
    }

    /// <summary>
    /// What the round adds to the statistics. A run begun at a chosen level (the developer option) counts its rounds
    /// but neither a longest run nor a reached level, which it did not play its way to.
    /// </summary>
    (string Key, int Value)[] StatisticsWrites(PlayerData player, RoundOutcome o)
    {
        bool fromStart = !player.unranked;
        var round = new RoundStatistic(
            o.won,
            o.TimeToFind,
            playData!.level,
            playData.mapId,
            o.won && fromStart ? o.after.level - 1 : 0,
            fromStart ? o.after.level : 0);
        return player.Statistics.RoundWrites(round, LevelConfigTable.Inst.GetLast()?.id ?? 0);
    }

    /// <summary>The picked figure is arrested wrongly and the wanted face gloats; their positions go to the wrong-pick screen.</summary>
    UIWrongEmojiPanelData RevealWrongPick()
    {
        Vector3 targetPos = UIWrongEmojiPanelData.NoPosition;
        Vector3 correctPos = UIWrongEmojiPanelData.NoPosition;
        foreach (GamePlayObj obj in gamePlayObjList)
        {
            if (obj.objId == clickedObjId)
            {
                obj.ArrestWrong();
                targetPos = obj.gameObject.Position;
            }
            else if (obj.objId == winObjId)
            {
                obj.Gloat();
                correctPos = obj.gameObject.Position;
            }
        }

        return new UIWrongEmojiPanelData(targetPos, correctPos);
    }

    static void OpenUI(UIEnum screen, object data) => GameUIManager.Inst?.OpenUI(screen, data);

    protected virtual void OnGameUpdate(float gameTime)
    {
    }
}
