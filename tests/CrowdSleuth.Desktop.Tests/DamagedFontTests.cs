using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>
/// The game's fonts cut short or with a flipped bit. A rasteriser fault could kill the process instead of throwing,
/// so the damaged fonts are checked and rasterised in a child process (<see cref="FontProbe"/>): every case must be
/// refused by the font check or draw every glyph of the game's English and Chinese texts. A case that kills the
/// child is reported as a crash, and the child goes on from the next case.
/// </summary>
public sealed partial class DamagedFontTests(ITestOutputHelper output) : IDisposable
{
    readonly TempFolder temp = new();

    static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "tables", "LanguageConfig.json")))
            {
                return dir.FullName;
            }
        }

        throw new Xunit.Sdk.XunitException("content/tables/LanguageConfig.json not found above the test folder");
    }

    /// <summary>Every text the screens show, in both languages, the player nicknames, and the game's messages.</summary>
    string TextsFile()
    {
        string repo = Repo();
        string json = string.Join('\n', File.ReadAllLines(Path.Combine(repo, "content", "tables", "LanguageConfig.json")).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)));
        var lines = new List<string>();
        foreach (JsonElement row in JsonDocument.Parse(json).RootElement.GetProperty("rows").EnumerateArray())
        {
            foreach (string field in new[] { "Chinese", "English" })
            {
                lines.Add(row.GetProperty(field).GetString()!);
                if (row.TryGetProperty("Picture", out JsonElement picture))
                {
                    lines.Add(picture.GetProperty(field).GetString()!);
                }
            }
        }

        lines.AddRange(File.ReadAllLines(Path.Combine(repo, "content", "texts", "Nicknames.txt")));
        lines.Add("The game data could not be loaded. See the log: Progress is not being saved: the disk is full. You can play on. 0123456789");
        string path = temp.Combine("texts.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    [GeneratedRegex(@"^case (\d+) (.*): (refused: .*|drawn \d+|FAULT .*)$")]
    private static partial Regex CaseLine();

    /// <summary>Runs cases [0, count) of <paramref name="font"/> in child processes; returns one outcome per case.</summary>
    static SortedDictionary<int, string> Probe(string font, string texts, int seed, int count)
    {
        var outcomes = new SortedDictionary<int, string>();
        int next = 0;
        var clock = Stopwatch.StartNew();
        while (next < count)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), $"{Path.GetFileName(font)}: probing took over two minutes, at case {next}");
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { typeof(FontProbe).Assembly.Location, FontProbe.Verb, font, texts, seed.ToString(System.Globalization.CultureInfo.InvariantCulture), next.ToString(System.Globalization.CultureInfo.InvariantCulture), (count - next).ToString(System.Globalization.CultureInfo.InvariantCulture) })
            {
                info.ArgumentList.Add(a);
            }

            using Process child = Process.Start(info)!;
            Task<string> errors = child.StandardError.ReadToEndAsync();
            int started = -1;
            string startedWhat = "";
            bool done = false;
            while (child.StandardOutput.ReadLine() is string line)
            {
                if (line.StartsWith("start ", StringComparison.Ordinal))
                {
                    string[] parts = line.Split(' ', 3);
                    started = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                    startedWhat = parts[2];
                }
                else if (CaseLine().Match(line) is { Success: true } m)
                {
                    outcomes[int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)] = m.Groups[2].Value + ": " + m.Groups[3].Value;
                }
                else if (line == "done")
                {
                    done = true;
                }
            }

            child.WaitForExit();
            if (done && child.ExitCode == 0)
            {
                break;
            }

            // The child died inside case "started": that damage crashes the process.
            Assert.True(started >= next, $"the probe ended ({child.ExitCode}) before its first case: {errors.GetAwaiter().GetResult()}");
            string why = string.Join(" | ", errors.GetAwaiter().GetResult().Split('\n').Where(l => l.Length > 0).Take(3));
            outcomes[started] = $"{startedWhat}: CRASH exit {child.ExitCode} {why}";
            next = started + 1;
        }

        return outcomes;
    }

    [Theory]
    [InlineData("Latin.ttf", 1000)]
    [InlineData("CJK.ttf", 400)]
    public void Every_cut_or_flipped_font_is_refused_or_draws_the_game_s_texts_without_a_crash(string file, int cases)
    {
        string font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file);
        SortedDictionary<int, string> outcomes = Probe(font, TextsFile(), seed: file.Length, count: cases);

        string[] faults = outcomes.Values.Where(o => o.Contains("FAULT", StringComparison.Ordinal) || o.Contains("CRASH", StringComparison.Ordinal)).ToArray();
        int refused = outcomes.Values.Count(o => o.Contains(": refused: ", StringComparison.Ordinal));
        int drawn = outcomes.Values.Count(o => o.Contains(": drawn ", StringComparison.Ordinal));
        output.WriteLine($"{file}: {outcomes.Count} damaged copies ({cases / 4} cut, the rest with a flipped bit): {refused} refused with a reason, {drawn} drew every glyph of the texts, {faults.Length} faults");
        Assert.True(faults.Length == 0, string.Join('\n', faults));
        Assert.Equal(cases, outcomes.Count);
        Assert.True(refused > 0 && drawn > 0, $"{refused} refused, {drawn} drawn: the damage never reached one of the outcomes");
    }

    public void Dispose() => temp.Dispose();
}
