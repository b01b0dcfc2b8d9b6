using System.Diagnostics;
using System.Globalization;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// Diagnostic frame measurement for the benchmark beside a plain MonoGame program: from
/// <see cref="StartAfterSeconds"/> of game time on, <see cref="Frames"/> frames' update (input and the host frame)
/// and draw (rendering the draw list, without the buffer swap) times and the bytes the main thread allocated in
/// them; then one more frame's sprite draws recorded, so the plain program can draw exactly those. Storage is made
/// up front, so measuring allocates nothing.
/// </summary>
internal sealed class FrameStats
{
    public const float StartAfterSeconds = 8f;
    public const int Frames = 600;

    readonly double[] update = new double[Frames];
    readonly double[] draw = new double[Frames];
    readonly long[] allocated = new long[Frames];
    readonly long[] allocatedInUpdate = new long[Frames];
    long updateAllocated;
    int count;
    long started;
    long allocStart;
    double updateMs;
    bool inFrame;

    public bool Done => count >= Frames;

    /// <summary>Starts a measured frame when it is time; true if this frame is measured.</summary>
    public bool BeginUpdate(double gameTime)
    {
        inFrame = !Done && gameTime >= StartAfterSeconds;
        if (inFrame)
        {
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            started = Stopwatch.GetTimestamp();
        }

        return inFrame;
    }

    public void EndUpdate()
    {
        if (inFrame)
        {
            updateMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            updateAllocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        }
    }

    public void BeginDraw()
    {
        if (inFrame)
        {
            started = Stopwatch.GetTimestamp();
        }
    }

    public void EndDraw()
    {
        if (!inFrame)
        {
            return;
        }

        draw[count] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        update[count] = updateMs;
        allocated[count] = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        allocatedInUpdate[count] = updateAllocated;
        count++;
        inFrame = false;
    }

    /// <summary>The figures, as the header of the stats file and the plain program's output share it.</summary>
    public string Summary()
    {
        var frame = new double[count];
        for (int i = 0; i < count; i++)
        {
            frame[i] = update[i] + draw[i];
        }

        long[] bytes = allocated[..count].Order().ToArray();
        long[] inUpdate = allocatedInUpdate[..count].Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {count} update_p50_ms {Percentile(update[..count], 50):F3} update_p99_ms {Percentile(update[..count], 99):F3} "
            + $"draw_p50_ms {Percentile(draw[..count], 50):F3} draw_p99_ms {Percentile(draw[..count], 99):F3} "
            + $"frame_p50_ms {Percentile(frame, 50):F3} frame_p99_ms {Percentile(frame, 99):F3} "
            + $"alloc_median_bytes {bytes[bytes.Length / 2]} alloc_max_bytes {bytes[^1]} frames_allocating {bytes.Count(b => b > 0)} "
            + $"alloc_update_median_bytes {inUpdate[inUpdate.Length / 2]} allocating {Allocating()}");
    }

    // The first frames that allocated, as index:bytes in update+bytes in draw, to tell where the garbage comes from.
    string Allocating()
    {
        var found = new List<string>();
        for (int i = 0; i < count && found.Count < 12; i++)
        {
            if (allocated[i] > 0)
            {
                found.Add(string.Create(CultureInfo.InvariantCulture, $"{i}:{allocatedInUpdate[i]}+{allocated[i] - allocatedInUpdate[i]}"));
            }
        }

        return found.Count == 0 ? "none" : string.Join(",", found);
    }

    /// <summary>Nearest-rank percentile.</summary>
    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0)
        {
            return double.NaN;
        }

        double[] sorted = values.Order().ToArray();
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
