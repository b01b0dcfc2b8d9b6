using System.Collections.Concurrent;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// Runs the game's entry inside the test process. MonoGame binds its UI thread once per process, so every in-process
/// game runs on one long-lived thread, one after another.
/// </summary>
public sealed class InProcessGame
{
    static readonly BlockingCollection<InProcessGame> Queue = new();
    static readonly Thread Runner = StartRunner();

    readonly Func<int> main;
    readonly ManualResetEventSlim done = new();

    InProcessGame(Func<int> main)
    {
        this.main = main;
    }

    /// <summary>The entry's exit code once it has returned, else -1.</summary>
    public int ExitCode { get; private set; } = -1;

    public bool IsAlive => !done.IsSet;

    /// <summary>What the entry threw, if it did (it reports its own crashes, so normally nothing).</summary>
    public Exception? Error { get; private set; }

    public static InProcessGame Start(string[] args)
    {
        _ = Runner;
        var game = new InProcessGame(() => Program.Main(args));
        Queue.Add(game);
        return game;
    }

    public bool Join(TimeSpan timeout) => done.Wait(timeout);

    static Thread StartRunner()
    {
        var thread = new Thread(() =>
        {
            foreach (InProcessGame game in Queue.GetConsumingEnumerable())
            {
                try
                {
                    game.ExitCode = game.main();
                }
                catch (Exception e)
                {
                    // A throw here would end the test process: keep it for the test to report.
                    game.Error = e;
                }
                finally
                {
                    game.done.Set();
                }
            }
        })
        {
            IsBackground = true,
            Name = "In-process game",
        };
        thread.Start();
        return thread;
    }
}
