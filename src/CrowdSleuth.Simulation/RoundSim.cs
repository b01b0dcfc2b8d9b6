namespace CrowdSleuth.Simulation;

/// <summary>The stages of a round, in order.</summary>
public enum SimStage
{
    /// <summary>The map intro (levels that ask for it).</summary>
    Intro,

    /// <summary>The pause before the crowd is born.</summary>
    BornDelay,

    /// <summary>The crowd is born and stands; it shows at the end of this stage.</summary>
    Ready,

    /// <summary>Play: the crowd moves, the clock runs and a press picks.</summary>
    Gaming,

    /// <summary>Play has ended with a pick or the time-out.</summary>
    End,
}

public enum SimFigureType
{
    Face = 0,
    Decoy = 1,
}

/// <summary>One figure: where it stands now and a step ago, how it is drawn and what it shows.</summary>
public struct SimFigure
{
    public SimFigureType Type;
    public float X;
    public float Y;
    public float PrevX;
    public float PrevY;

    /// <summary>Place in the draw order: higher is drawn later, on top, and wins a press where figures overlap.</summary>
    public int DrawRank;

    /// <summary>The face-table row a face figure shows (row 0 is the wanted face); -1 for a decoy.</summary>
    public int FaceRow;

    /// <summary>The decoy row a decoy shows; 0 for a face.</summary>
    public int DecoyRow;

    internal float DriftX;
    internal float DriftY;
    internal int NextDrift;
}

/// <summary>
/// One round, stepped at <see cref="SimClock.StepsPerSecond"/>: the crowd's birth, flocking, face swaps, the draw
/// order, the clock and the outcome, as a function of the set-up and the inputs alone. Single-precision arithmetic
/// with additions, multiplications, divisions and square roots only, and the round's own random source.
/// Not thread-safe; one instance per round.
/// </summary>
public sealed class RoundSim
{
    readonly SimFigure[] figures;

    // The positions again, packed, for the flocking's inner loop.
    readonly float[] xs;
    readonly float[] ys;
    readonly int[] faceFigures;
    readonly SimFigureKind[] kinds;
    readonly SimRandom random;
    readonly float speed;
    readonly float minX;
    readonly float minY;
    readonly float maxX;
    readonly float maxY;
    readonly float borderX;
    readonly float borderY;
    readonly float centerY;
    int stageSteps;

    /// <summary>Sets a round up by its level's row in <paramref name="content"/>; <see cref="Check"/> first when the set-up comes from outside.</summary>
    public RoundSim(SimContent content, RoundSetup setup)
        : this(content, setup, content.Level(setup.Level) ?? throw new ArgumentException($"level {setup.Level} has no row", nameof(setup)))
    {
    }

    /// <summary>Sets a round up by the <paramref name="rules"/> given (the game passes the level row it loaded itself).</summary>
    public RoundSim(SimContent content, RoundSetup setup, SimLevel rules)
    {
        string? problem = Check(content, setup);
        if (problem != null)
        {
            throw new ArgumentException(problem, nameof(setup));
        }

        Setup = setup;
        Rules = rules;
        LevelSteps = SimClock.StepsOf(Rules.LevelTime);
        random = new SimRandom(setup.Seed);
        ulong mix = setup.Seed ^ 0x5DEECE66DUL;
        CompositionSeed = (int)(SimRandom.SplitMix(ref mix) & 0x7FFFFFFF);
        speed = setup.CrowdSpeedPercent / 100f;
        kinds = [content.Face, content.Decoy];

        int faces = Math.Max(0, Rules.FaceCount);
        int decoys = Math.Clamp(Rules.DecoyCount, 0, content.DecoyIds.Count);
        figures = new SimFigure[faces + decoys];
        faceFigures = new int[faces];
        for (int f = 0; f < faces; f++)
        {
            figures[f] = new SimFigure { Type = SimFigureType.Face, FaceRow = f };
            faceFigures[f] = f;
        }

        // Each decoy row at most once.
        int[] decoyRows = content.DecoyIds.ToArray();
        random.Shuffle<int>(decoyRows);
        for (int d = 0; d < decoys; d++)
        {
            figures[faces + d] = new SimFigure { Type = SimFigureType.Decoy, FaceRow = -1, DecoyRow = decoyRows[d] };
        }

        // A random draw order: in creation order the wanted face would always lie beneath the figures it overlaps.
        var ranks = new int[figures.Length];
        for (int i = 0; i < ranks.Length; i++)
        {
            ranks[i] = i;
        }

        random.Shuffle<int>(ranks);
        var board = new SimBoard(Rules.ClueCount);
        for (int i = 0; i < figures.Length; i++)
        {
            figures[i].DrawRank = ranks[i];
            (float x, float y) = board.TakeBirthPosition(random);
            figures[i].X = figures[i].PrevX = x;
            figures[i].Y = figures[i].PrevY = y;
        }

        BoardShortfall = board.Shortfall;
        xs = new float[figures.Length];
        ys = new float[figures.Length];
        for (int i = 0; i < figures.Length; i++)
        {
            xs[i] = figures[i].X;
            ys[i] = figures[i].Y;
        }

        (minX, minY, maxX, maxY) = SimBoard.CentreBounds(Rules.ClueCount);
        borderX = SimBoard.MaxDistX * 0.5f;
        borderY = board.MaxDistY * 0.5f;
        centerY = board.CenterY;
        Stage = Rules.UseCountdown ? SimStage.Intro : SimStage.BornDelay;
    }

    /// <summary>Why <paramref name="setup"/> cannot be played with <paramref name="content"/>, or null.</summary>
    public static string? Check(SimContent content, RoundSetup setup)
    {
        if (setup.Level < 1)
        {
            return $"level {setup.Level} is below 1";
        }

        if (content.Level(setup.Level) == null)
        {
            return $"level {setup.Level} has no row";
        }

        if (!content.HasMap(setup.Map))
        {
            return $"map {setup.Map} is unknown";
        }

        if (setup.CrowdSpeedPercent is < RoundSetup.MinSpeed or > RoundSetup.NormalSpeed)
        {
            return $"crowd speed {setup.CrowdSpeedPercent}% is outside {RoundSetup.MinSpeed}..{RoundSetup.NormalSpeed}%";
        }

        return null;
    }

    public RoundSetup Setup { get; }

    /// <summary>The level's rules this round plays by.</summary>
    public SimLevel Rules { get; }

    /// <summary>Steps of play the level allows.</summary>
    public int LevelSteps { get; }

    /// <summary>Seed for what the simulation leaves to the game: composing the faces from the map's part pools.</summary>
    public int CompositionSeed { get; }

    /// <summary>Steps run so far; the next step to run, and the step an input given now belongs to.</summary>
    public int Step { get; private set; }

    public SimStage Stage { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>Steps of play run (not paused).</summary>
    public int GameSteps { get; private set; }

    /// <summary>Time played, seconds.</summary>
    public float GameTime => SimClock.SecondsOf(GameSteps);

    /// <summary>Steps spent paused.</summary>
    public int PausedSteps { get; private set; }

    /// <summary>The step in which the crowd was born; -1 before.</summary>
    public int BornStep { get; private set; } = -1;

    /// <summary>The first step of play, in which the crowd shows; -1 before. An input given before it runs is not yet in play.</summary>
    public int AppearStep { get; private set; } = -1;

    /// <summary>The step at which the pick was made; -1 without one.</summary>
    public int PickStep { get; private set; } = -1;

    /// <summary>The picked figure; -1 without one (a time-out).</summary>
    public int PickedFigure { get; private set; } = -1;

    /// <summary>The figure showing the wanted face.</summary>
    public int WantedFigure => faceFigures.Length == 0 ? -1 : faceFigures[0];

    /// <summary>Times the faces were dealt anew.</summary>
    public int SwapCount { get; private set; }

    /// <summary>Births that found no free spawn slot.</summary>
    public int BoardShortfall { get; }

    /// <summary>The wanted face was picked.</summary>
    public bool Won => PickedFigure >= 0 && PickedFigure == WantedFigure;

    /// <summary>The round's score once ended: the share of time left times the level's score; 0 on a loss.</summary>
    public int Score => Stage == SimStage.End && Won ? SimScoring.SurplusScore(Rules.LevelTime, GameTime, Rules.Score) : 0;

    public ReadOnlySpan<SimFigure> Figures => figures;

    /// <summary>
    /// A digest (64-bit FNV-1a) of every figure's position and face row after every step run: two runs with the
    /// same digest took the same path at every step. It stays at its start value when <see cref="TracksTrajectory"/> is off.
    /// </summary>
    public ulong Trajectory { get; private set; } = 14695981039346656037UL;

    /// <summary>Whether each step feeds <see cref="Trajectory"/>; the server's scoring turns it off, as the outcome does not need it.</summary>
    public bool TracksTrajectory { get; init; } = true;

    /// <summary>Applies an input before the current step runs.</summary>
    public void Apply(in ReplayInput input)
    {
        if (Stage != SimStage.Gaming)
        {
            return;
        }

        switch (input.Kind)
        {
            case ReplayInputKind.Press when !Paused:
                int hit = FigureAt(input.WorldX, input.WorldY);
                if (hit >= 0)
                {
                    PickedFigure = hit;
                    PickStep = Step;
                    Stage = SimStage.End;
                }

                break;
            case ReplayInputKind.Pause when !Paused:
                Paused = true;
                break;
            case ReplayInputKind.Resume when Paused:
                Paused = false;
                SwapFaces();
                break;
            case ReplayInputKind.FocusRegained:
                SwapFaces();
                break;
        }
    }

    /// <summary>The topmost figure whose pick circle holds the point, or -1.</summary>
    public int FigureAt(float x, float y)
    {
        int best = -1;
        int bestRank = int.MinValue;
        for (int i = 0; i < figures.Length; i++)
        {
            ref readonly SimFigure f = ref figures[i];
            SimFigureKind k = kinds[(int)f.Type];
            float dx = x - (f.X + k.PickOffsetX);
            float dy = y - (f.Y + k.PickOffsetY);
            if (dx * dx + dy * dy <= k.PickRadius * k.PickRadius && f.DrawRank > bestRank)
            {
                best = i;
                bestRank = f.DrawRank;
            }
        }

        return best;
    }

    /// <summary>
    /// Runs one step. A stage that has run its length gives way at the start of the next step, so the step that
    /// begins play already counts as play.
    /// </summary>
    public void Advance()
    {
        for (int i = 0; i < figures.Length; i++)
        {
            figures[i].PrevX = figures[i].X;
            figures[i].PrevY = figures[i].Y;
        }

        switch (Stage)
        {
            case SimStage.Intro when stageSteps >= SimClock.IntroSteps:
                Enter(SimStage.BornDelay);
                break;
            case SimStage.BornDelay when stageSteps >= SimClock.BornDelaySteps:
                Enter(SimStage.Ready);
                BornStep = Step;
                break;
            case SimStage.Ready when stageSteps >= SimClock.ReadySteps:
                Enter(SimStage.Gaming);
                AppearStep = Step;
                for (int i = 0; i < figures.Length; i++)
                {
                    Redraw(ref figures[i]);
                }

                break;
        }

        if (Stage == SimStage.Gaming)
        {
            if (Paused)
            {
                PausedSteps++;
            }
            else
            {
                Flock();
                GameSteps++;
                if (GameSteps >= LevelSteps)
                {
                    Stage = SimStage.End;
                }
            }
        }

        Step++;
        stageSteps++;
        if (TracksTrajectory)
        {
            Digest();
        }
    }

    void Digest()
    {
        const ulong prime = 1099511628211UL;
        ulong h = Trajectory;
        for (int i = 0; i < figures.Length; i++)
        {
            h = (h ^ BitConverter.SingleToUInt32Bits(figures[i].X)) * prime;
            h = (h ^ BitConverter.SingleToUInt32Bits(figures[i].Y)) * prime;
            h = (h ^ (uint)figures[i].FaceRow) * prime;
        }

        Trajectory = h;
    }

    /// <summary>While paused nothing moves: jumps the step count to <paramref name="step"/> at once.</summary>
    public void SkipPausedTo(int step)
    {
        if (!Paused || step <= Step)
        {
            return;
        }

        for (int i = 0; i < figures.Length; i++)
        {
            figures[i].PrevX = figures[i].X;
            figures[i].PrevY = figures[i].Y;
        }

        int skipped = step - Step;
        PausedSteps += skipped;
        stageSteps += skipped;
        Step = step;
        for (int i = 0; i < skipped && TracksTrajectory; i++)
        {
            Digest();
        }
    }

    void Enter(SimStage stage)
    {
        Stage = stage;
        stageSteps = 0;
    }

    /// <summary>Puts a figure somewhere with a given drift until step of play <paramref name="driftUntil"/> (tests of the flocking).</summary>
    internal void Place(int figure, float x, float y, float driftX = 0f, float driftY = 0f, int driftUntil = int.MaxValue)
    {
        ref SimFigure f = ref figures[figure];
        f.X = f.PrevX = xs[figure] = x;
        f.Y = f.PrevY = ys[figure] = y;
        f.DriftX = driftX;
        f.DriftY = driftY;
        f.NextDrift = driftUntil;
    }

    /// <summary>Shuffles the face figures, then gives the i-th the face row i: the first becomes the wanted one.</summary>
    void SwapFaces()
    {
        if (faceFigures.Length == 0)
        {
            return;
        }

        random.Shuffle<int>(faceFigures);
        for (int i = 0; i < faceFigures.Length; i++)
        {
            figures[faceFigures[i]].FaceRow = i;
        }

        SwapCount++;
    }

    /// <summary>A new drift: a random point of the unit ball scaled by the random force, for a while of about the drift period.</summary>
    void Redraw(ref SimFigure f)
    {
        SimFigureKind k = kinds[(int)f.Type];
        float ux;
        float uy;
        while (true)
        {
            ux = random.Signed;
            uy = random.Signed;
            float uz = random.Signed;
            if (ux * ux + uy * uy + uz * uz <= 1f)
            {
                break;
            }
        }

        f.DriftX = ux * k.RandomForce;
        f.DriftY = uy * k.RandomForce;
        float wait = k.RandomFreq + random.Range(-0.5f * k.RandomFreq, 0.5f * k.RandomFreq);
        f.NextDrift = GameSteps + Math.Max(1, (int)(wait * SimClock.StepsPerSecond + 0.5f));
    }

    /// <summary>
    /// One flocking step, figure after figure in place: a push away from figures closer than the avoid distance,
    /// the drift, and a pull back towards the board's centre once beyond its half-extents; the sum is the velocity.
    /// </summary>
    void Flock()
    {
        const float dt = SimClock.StepSeconds;
        const float avoidDist = SimBoard.AvoidDist;
        const float avoidSq = avoidDist * avoidDist;
        Span<SimFigure> all = figures;
        Span<float> px = xs;
        Span<float> py = ys;
        for (int i = 0; i < all.Length; i++)
        {
            ref SimFigure f = ref all[i];
            if (GameSteps >= f.NextDrift)
            {
                Redraw(ref f);
            }

            SimFigureKind k = kinds[(int)f.Type];
            float fx = f.X;
            float fy = f.Y;
            float ax = 0f;
            float ay = 0f;
            for (int j = 0; j < px.Length; j++)
            {
                float dx = fx - px[j];
                float dy = fy - py[j];
                float sq = dx * dx + dy * dy;
                if (sq < avoidSq && sq > 0f && j != i)
                {
                    float len = MathF.Sqrt(sq);
                    float push = (1f - len / avoidDist) * k.AvoidForce / len;
                    ax += dx * push;
                    ay += dy * push;
                }
            }

            float vx = (Pull(-fx, borderX, k.ToCenterForce) + f.DriftX + ax) * speed;
            float vy = (Pull(centerY - fy, borderY, k.ToCenterForce) + f.DriftY + ay) * speed;
            f.X = px[i] = Math.Clamp(fx + vx * dt, minX, maxX);
            f.Y = py[i] = Math.Clamp(fy + vy * dt, minY, maxY);
        }
    }

    static float Pull(float offset, float border, float force)
    {
        float abs = MathF.Abs(offset);
        if (abs <= border)
        {
            return 0f;
        }

        float pull = (abs / border - 1f) * force;
        return offset < 0f ? -pull : pull;
    }
}
