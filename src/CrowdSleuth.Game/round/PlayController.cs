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
using CrowdSleuth.Simulation;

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

    // The figures by simulation index; null where one could not be created.
    readonly List<GamePlayObj?> figures = new();

    RoundSim? ownSim;

    /// <summary>The simulation this round plays: the round's, or for a controller built alone its own.</summary>
    public RoundSim? sim => round?.sim ?? ownSim;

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

    /// <summary>
    /// Composes the round. Draw order and constants are fixed: tests and balancing rely on them. The faces are
    /// composed from the simulation's composition seed, so a round's set-up gives the same faces everywhere.
    /// </summary>
    public void Init(GamePlayData data)
    {
        playData = data;
        scoreAgent = new ScoreAgent(data);
        LevelConfigData level = data.levelConfigData;
        viewCtrl = new ViewController();
        swapCtrl = new SwapFaceController { faces = this };
        if (round?.sim == null)
        {
            GameRandom seeds = GameHost.Require().Random;
            ownSim = new RoundSim(RoundContent.Current, new RoundSetup(data.level, data.mapId, (ulong)seeds.Range(0, int.MaxValue)), RoundContent.Rules(data));
        }

        int composition = sim!.CompositionSeed;
        NuvUtils.Seed(composition);
        NuvMatrix<int>.Seed(composition + 1);
        GameHost.Require().Random.Reseed(composition + 2);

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

    /// <summary>The round's mission name in analytics: the level number.</summary>
    string MissionName => playData!.level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Creates the play objects (faces in row order, then decoys), starts the crowd's birth and reports the mission's begin.</summary>
    public void ReadyGame()
    {
        CreateObjects();
        viewCtrl!.StartBorn(figures, sim!);
        TalkingDataAgent.Sdk.OnMissionBegin(MissionName);
    }

    /// <summary>The play object of simulation figure <paramref name="index"/>, or null.</summary>
    public GamePlayObj? FigureOf(int index) => index >= 0 && index < figures.Count ? figures[index] : null;

    /// <summary>One play object per simulation figure: faces in row order, then the decoys the simulation dealt.</summary>
    void CreateObjects()
    {
        RoundSim s = sim!;
        ReadOnlySpan<SimFigure> all = s.Figures;
        for (int i = 0; i < all.Length; i++)
        {
            SimFigure f = all[i];
            int objId = NextObjId();
            bool face = f.Type == SimFigureType.Face;
            if (i == s.WantedFigure)
            {
                winObjId = objId;
            }

            GamePlayObj? obj = GamePlayObj.CreateObj(face ? EnGamePlayObjType.Face : EnGamePlayObjType.Interference, objId);
            figures.Add(obj);
            if (obj == null)
            {
                continue;
            }

            if (face)
            {
                (obj as FaceObj)?.SetFaceData(GetFaceData(f.FaceRow));
                swapCtrl!.RegisterGameplayObj(i, obj);
            }
            else
            {
                (obj as InterferenceObj)?.SetInferenceData(f.DecoyRow);
            }

            gamePlayObjList.Add(obj);
        }

        DealSortingRanges();
    }

    /// <summary>
    /// Gives the figures' sorting ranges in the simulation's draw order, which also decides who takes a press where
    /// figures overlap. Creation order would otherwise put the wanted face, created first, beneath the others.
    /// </summary>
    void DealSortingRanges()
    {
        var created = new List<(GamePlayObj Obj, int Rank)>();
        ReadOnlySpan<SimFigure> all = sim!.Figures;
        for (int i = 0; i < figures.Count; i++)
        {
            if (figures[i] is { } obj)
            {
                created.Add((obj, all[i].DrawRank));
            }
        }

        int[] bases = created.Select(c => c.Obj.sortingBase).Order().ToArray();
        int k = 0;
        foreach ((GamePlayObj obj, int _) in created.OrderBy(c => c.Rank))
        {
            obj.SetSortingBase(bases[k++]);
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
        UIEnum? next = round?.playback != null ? null : outcome?.followUp;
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

    /// <summary>After focus comes back or play resumes: shows the deal the simulation made then.</summary>
    public void OnFocus() => ShowDeal();

    /// <summary>Dresses the face figures as the simulation last dealt them, if that is not shown yet.</summary>
    public void ShowDeal()
    {
        if (sim != null)
        {
            swapCtrl?.SwapFace(sim);
        }
    }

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
        figures.Clear();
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
        if (round?.playback != null)
        {
            ShowReplayedEnd();
            return;
        }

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

    /// <summary>A replayed round's end: the figures react as in play; nothing is stored, uploaded or reported, and no screen follows.</summary>
    void ShowReplayedEnd()
    {
        if (clickedObjId == winObjId)
        {
            Log.Info("Replay: won");
            gamePlayObjList.Find(obj => obj.objId == winObjId)?.Arrest();
        }
        else
        {
            Log.Info("Replay: lost");
            RevealWrongPick();
        }
    }

    void OnWin(PlayerData player, RoundOutcome o)
    {
        player.SaveGameState(o.gameState);
        Log.Info("You Won");
        gamePlayObjList.Find(obj => obj.objId == winObjId)?.Arrest();
        StoreProgress(player, o);
        Log.Error("PrevMaxScore: {0}  NowMaxScore: {1}  PrevTitleId: {2}  NowTitleId: {3}", o.before.maxScore, o.after.maxScore, o.prevTitle?.id, o.nowTitle?.id);
        TalkingDataAgent.Sdk.OnMissionCompleted(MissionName);
    }

    void OnLose(PlayerData player, RoundOutcome o)
    {
        player.SaveGameState(o.gameState);
        Log.Info("You Lose");
        UIWrongEmojiPanelData wrongPick = RevealWrongPick();
        StoreProgress(player, o);
        OpenUI(UIEnum.UIWrongEmojiPanel, wrongPick);
        TalkingDataAgent.Sdk.OnMissionFailed(MissionName, "None");
    }

    /// <summary>The outcome's progress writes, in their order: run score, then level (a win), then a new best and its upload.</summary>
    static void StoreProgress(PlayerData player, RoundOutcome o)
    {
        player.totalScore = o.after.totalScore;
        if (o.saveLevel)
        {
            // Advances to o.after.level and stores it with the run score.
            player.SavePlayerLevel();
        }

        if (o.newBest)
        {
            player.UploadTotalScore();
        }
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
