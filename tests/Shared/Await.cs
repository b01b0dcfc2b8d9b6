using System.Diagnostics;

namespace CrowdSleuth.Tests;

/// <summary>
/// Waiting for a condition instead of for a fixed time: the probe is asked every few milliseconds until it answers,
/// and only a generous time-out fails the test, naming what was awaited. A slow machine makes a test slower, not red.
/// </summary>
public static class Await
{
    /// <summary>How long anything is awaited unless a caller says otherwise.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Asks <paramref name="probe"/> until it returns a value and returns that value. Fails after
    /// <paramref name="timeout"/>, or at once when <paramref name="over"/> says nothing can change any more (the
    /// process being watched has ended; the probe then has one last look); <paramref name="context"/> adds what
    /// the failure should show (a program's output, the last state seen).
    /// </summary>
    public static T Until<T>(string what, Func<T?> probe, TimeSpan? timeout = null, Func<string>? context = null, Func<bool>? over = null)
        where T : class
    {
        var clock = Stopwatch.StartNew();
        TimeSpan limit = timeout ?? Patience;
        while (true)
        {
            bool ended = over?.Invoke() == true;
            if (probe() is T found)
            {
                return found;
            }

            if (ended || clock.Elapsed >= limit)
            {
                string why = ended ? $"it can no longer come (after {clock.Elapsed.TotalSeconds:F1} s)" : $"not within {limit.TotalSeconds:F0} s";
                string more = context?.Invoke() is { Length: > 0 } c ? "\n" + c : "";
                throw new Xunit.Sdk.XunitException($"Waited for {what}: {why}.{more}");
            }

            Thread.Sleep(Poll);
        }
    }

    /// <inheritdoc cref="Until{T}(string, Func{T}, TimeSpan?, Func{string}?, Func{bool}?)"/>
    public static T Until<T>(string what, Func<T?> probe, TimeSpan? timeout = null, Func<string>? context = null, Func<bool>? over = null)
        where T : struct
        => Until(what, () => probe() is T v ? new Box<T>(v) : null, timeout, context, over).Value;

    /// <summary>Waits until <paramref name="condition"/> holds (see <see cref="Until{T}(string, Func{T}, TimeSpan?, Func{string}?, Func{bool}?)"/>).</summary>
    public static void Until(string what, Func<bool> condition, TimeSpan? timeout = null, Func<string>? context = null, Func<bool>? over = null)
        => Until(what, () => condition() ? Yes : null, timeout, context, over);

    static readonly object Yes = new();

    sealed record Box<T>(T Value)
        where T : struct;
}
