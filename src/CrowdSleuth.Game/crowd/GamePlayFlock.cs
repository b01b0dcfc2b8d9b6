using System.Collections;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;

namespace CrowdSleuth.Game.Crowd;

/// <summary>
/// Flocking of one figure: a push away from figures closer than <see cref="avoidDist"/>, a random drift redrawn
/// every <see cref="randomFreq"/> seconds or so, and a pull back towards the board's centre once beyond its
/// half-extents. The three are summed as a velocity and integrated with the frame time; no inertia.
/// The four tuning values come from the figure template. A figure given an area (<see cref="KeepWithin"/>) never
/// steps out of it, however hard it is pushed: the pull alone lets a figure overshoot the board.
/// </summary>
public sealed class GamePlayFlock : Component
{
    public float avoidForce;
    public float randomForce;
    public float toCenterForce;
    public float randomFreq;

    public Vector3 centerPos;
    public float avoidDist;
    public Vector2 borderRect;
    public Vector3 randomVelocity;
    public bool started;

    /// <summary>The centres the figure may take (see <see cref="PlayArea"/>); unbounded until <see cref="KeepWithin"/>.</summary>
    public Vector2 areaMin = new(float.NegativeInfinity);
    public Vector2 areaMax = new(float.PositiveInfinity);

    IEnumerator? drift;
    Func<bool>? driftDue;
    WaitUntil? driftWait;
    double nextDriftTime;

    /// <summary>Every flocking figure of the current round, resolved through the running host.</summary>
    public static List<GamePlayFlock> flockList => GameHost.Require().Services.GetOrCreate<FlockRegistry>().list;

    public void InitFlock(Vector3 centerPos, float xBorderDist, float yBorderDist, float avoidDist)
    {
        this.centerPos = centerPos;
        borderRect = new Vector2(xBorderDist, yBorderDist);
        this.avoidDist = avoidDist;
        flockList.Add(this);
    }

    public void KeepWithin(Vector2 min, Vector2 max)
    {
        areaMin = min;
        areaMax = max;
    }

    public static void StartAllFlock()
    {
        List<GamePlayFlock> list = flockList;
        for (int i = 0; i < list.Count; i++)
        {
            GamePlayFlock f = list[i];
            if (!f.IsAlive)
            {
                continue;
            }

            f.StartDrift();
            f.started = true;
        }
    }

    /// <summary>Stops every figure where it stands (the round has ended: markers stay on their figures).</summary>
    public static void StopAllFlock()
    {
        List<GamePlayFlock> list = flockList;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].started = false;
        }
    }

    void StartDrift()
    {
        if (drift != null)
        {
            return;
        }

        // One condition and one wait object per figure, reused for every redraw, so a steady frame allocates nothing.
        driftDue = () => Host.Time.TimeExact >= nextDriftTime - TimedTasks.TimeEpsilon;
        driftWait = new WaitUntil(driftDue);
        drift = DriftRoutine();
        StartCoroutine(drift);
    }

    IEnumerator DriftRoutine()
    {
        GameRandom random = Host.Random;
        while (true)
        {
            Vector3 u = random.InsideUnitSphere;
            randomVelocity = new Vector3(u.X * randomForce, u.Y * randomForce, 0f);
            float wait = randomFreq + random.Range(-0.5f * randomFreq, 0.5f * randomFreq);
            nextDriftTime = Host.Time.TimeExact + wait;
            yield return driftWait;
        }
    }

    protected override void Update() => Step(Host.Time.DeltaTime);

    /// <summary>One flocking step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (!started)
        {
            return;
        }

        SceneObject self = gameObject;
        Vector3 p = self.Position;
        Vector3 avoid = Vector3.Zero;
        List<GamePlayFlock> list = flockList;
        for (int i = 0; i < list.Count; i++)
        {
            GamePlayFlock other = list[i];
            if (ReferenceEquals(other, this) || !other.IsAlive)
            {
                continue;
            }

            Vector3 d = p - other.gameObject.Position;
            float len = d.Length();
            if (len < avoidDist && len > 0f)
            {
                avoid += d / len * (1f - len / avoidDist) * avoidForce;
            }
        }

        Vector3 toCenter = new(Pull(centerPos.X - p.X, borderRect.X), Pull(centerPos.Y - p.Y, borderRect.Y), 0f);
        Vector3 velocity = toCenter + randomVelocity + avoid;
        Vector3 next = p + velocity * (dt * CrowdSpeedShare);
        next.X = Math.Clamp(next.X, areaMin.X, areaMax.X);
        next.Y = Math.Clamp(next.Y, areaMin.Y, areaMax.Y);
        self.Position = next;
    }

    /// <summary>The player's crowd speed as a share of full speed (1 without settings).</summary>
    static float CrowdSpeedShare => (GameSetting.Current?.data.crowdSpeedPercent ?? 100) / 100f;

    float Pull(float offset, float border)
    {
        float abs = MathF.Abs(offset);
        return abs > border ? MathF.Sign(offset) * (abs / border - 1f) * toCenterForce : 0f;
    }

    /// <summary>A destroyed figure leaves the flock at once, so no one steers around a ghost.</summary>
    protected override void OnDestroy() => flockList.Remove(this);

    internal sealed class FlockRegistry
    {
        public readonly List<GamePlayFlock> list = new();
    }
}
