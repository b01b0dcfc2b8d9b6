using System.Globalization;
using CrowdSleuth.Game.App;

namespace CrowdSleuth.Desktop;

/// <summary>Outcome of parsing the command line: options, a request for help, or a usage error.</summary>
public sealed record CommandLineResult(LaunchOptions? Options, bool HelpRequested, string? Error)
{
    public static CommandLineResult Ok(LaunchOptions options) => new(options, false, null);

    public static CommandLineResult Help() => new(null, true, null);

    public static CommandLineResult Fail(string error) => new(null, false, error);
}

/// <summary>Parses the desktop entry's options. Values follow their option as the next argument or after '='.</summary>
public static class CommandLine
{
    /// <summary>Largest window side accepted, pixels.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>The highest frame rate <c>--max-fps</c> takes.</summary>
    public const int MaxFramesPerSecondOption = 1000;

    public const string Usage =
        """
        Usage: CrowdSleuth [options]

          --data-dir DIR        where prefs, logs and crash logs go (default: the user's data dir)
          --assets DIR          asset folder to load content from (default: assets beside the program)
          --dev                 run as a development build
          --window WxH          initial window size in pixels (default 540x960); the game keeps 9:16 inside it
          --play-level N        start playing level N at once (N >= 1)
          --daily               start the day's daily case at once (with --autoplay: quit once it is sent)
          --submit-replay FILE  sign and send a kept daily attempt, print the server's answer and exit
          --replay FILE         play a replay file in the window, pointer drawn, then quit (exit code 2 if refused)
          --quit-after SECONDS  quit after this many seconds of game time
          --screenshot PATH     save the last frame as a PNG when the game quits
          --ads-fail            every rewarded-video load fails (to try the game without ads)
          --autoplay S[:SEED]   the game plays itself: win, lose, timeout, relive or mixed
          --rounds N            with --autoplay: quit after N rounds
          --headless            no window: run as fast as the machine goes (for soak runs with --autoplay)
          --max-fps N           at most N frames a second while focused (0: no ceiling; default: the display's rate)
          --help                show this help

        Diagnostics:
          --test-scene          show a test sprite instead of the game; logs picks and focus changes
          --show-ad             play a rewarded video as soon as loading ends
          --log-widgets         log where each screen's named widgets are drawn (for driving the window in tests)
          --log-frame-rate      log every 2 s how many frames were drawn (bench/footprint)
          --crash-after SECONDS crash on purpose after this much game time (to see the crash report)
          --frame-stats PATH    measure 600 frames from 8 s of game time on, write the figures and one frame's
                                sprite draws to PATH, then quit (bench/frame)

        """;

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help" or "-h" when inline == null:
                    return CommandLineResult.Help();
                case "--dev" when inline == null:
                    options = options with { Development = true };
                    continue;
                case "--test-scene" when inline == null:
                    options = options with { TestScene = true };
                    continue;
                case "--ads-fail" when inline == null:
                    options = options with { AdLoadsFail = true };
                    continue;
                case "--headless" when inline == null:
                    options = options with { Headless = true };
                    continue;
                case "--show-ad" when inline == null:
                    options = options with { ShowAd = true };
                    continue;
                case "--log-widgets" when inline == null:
                    options = options with { LogWidgets = true };
                    continue;
                case "--log-frame-rate" when inline == null:
                    options = options with { LogFrameRate = true };
                    continue;
                case "--daily" when inline == null:
                    options = options with { Daily = true };
                    continue;
                case "--dev" or "--test-scene" or "--help" or "--ads-fail" or "--show-ad" or "--headless" or "--log-widgets" or "--log-frame-rate" or "--daily":
                    return CommandLineResult.Fail($"{name} takes no value");
            }

            if (name is not ("--data-dir" or "--assets" or "--window" or "--quit-after" or "--screenshot" or "--play-level" or "--autoplay" or "--rounds" or "--crash-after" or "--frame-stats" or "--max-fps" or "--submit-replay" or "--replay"))
            {
                return CommandLineResult.Fail(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{arg}'");
            }

            string? value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Count)
                {
                    return CommandLineResult.Fail($"{name} needs a value");
                }

                value = args[++i];
            }

            if (value.Length == 0)
            {
                return CommandLineResult.Fail($"{name} needs a value");
            }

            string? error = null;
            switch (name)
            {
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--assets":
                    options = options with { AssetsDir = value };
                    break;
                case "--submit-replay":
                    options = options with { SubmitReplay = value };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = value };
                    break;
                case "--frame-stats":
                    options = options with { FrameStatsPath = value };
                    break;
                case "--replay":
                    options = options with { ReplayPath = value };
                    break;
                case "--window":
                    if (TryParseSize(value, out int w, out int h))
                    {
                        options = options with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
                    }
                    else
                    {
                        error = $"--window wants WIDTHxHEIGHT in pixels (1 to {MaxWindowSide} each), not '{value}'";
                    }

                    break;
                case "--quit-after":
                    if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && float.IsFinite(s) && s >= 0f)
                    {
                        options = options with { QuitAfterSeconds = s };
                    }
                    else
                    {
                        error = $"--quit-after wants a number of seconds (0 or more), not '{value}'";
                    }

                    break;
                case "--autoplay":
                    if (AutoPlayer.Parse(value) is var (strategy, seed))
                    {
                        options = options with { AutoPlay = strategy, AutoPlaySeed = seed };
                    }
                    else
                    {
                        error = $"--autoplay wants win, lose, timeout, relive or mixed, with an optional :SEED, not '{value}'";
                    }

                    break;
                case "--rounds":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) && rounds >= 1)
                    {
                        options = options with { Rounds = rounds };
                    }
                    else
                    {
                        error = $"--rounds wants a number of rounds of 1 or more, not '{value}'";
                    }

                    break;
                case "--crash-after":
                    if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float c) && float.IsFinite(c) && c >= 0f)
                    {
                        options = options with { CrashAfterSeconds = c };
                    }
                    else
                    {
                        error = $"--crash-after wants a number of seconds (0 or more), not '{value}'";
                    }

                    break;
                case "--max-fps":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) && fps <= MaxFramesPerSecondOption)
                    {
                        options = options with { MaxFramesPerSecond = fps };
                    }
                    else
                    {
                        error = $"--max-fps wants a number of frames a second from 0 (no ceiling) to {MaxFramesPerSecondOption}, not '{value}'";
                    }

                    break;
                case "--play-level":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1)
                    {
                        options = options with { PlayLevel = level };
                    }
                    else
                    {
                        error = $"--play-level wants a level number of 1 or more, not '{value}'";
                    }

                    break;
            }

            if (error != null)
            {
                return CommandLineResult.Fail(error);
            }
        }

        if (options.Daily && (options.PlayLevel != null || options.ReplayPath != null))
        {
            return CommandLineResult.Fail($"--daily and {(options.PlayLevel != null ? "--play-level" : "--replay")} each start a round: give one of them");
        }

        return CommandLineResult.Ok(options);
    }

    static bool TryParseSize(string value, out int width, out int height)
    {
        width = height = 0;
        string[] parts = value.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= MaxWindowSide
            && height is >= 1 and <= MaxWindowSide;
    }
}
