using System.Globalization;
using System.Text.RegularExpressions;
using CrowdSleuth.Simulation;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary><c>--replay</c> as a player runs it: the window plays the file exactly as the verifier does; a bad file never opens one.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class ReplayWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    static SimContent Content => SimContent.Load(WindowEnvironment.BuiltAssets());

    /// <summary>Two rounds: one won after a re-deal, one lost on another figure.</summary>
    static Replay TwoRounds(SimContent content)
    {
        ReplayRound Press(RoundSetup setup, bool wanted, int regainAt)
        {
            var sim = new RoundSim(content, setup);
            var inputs = new List<ReplayInput>();
            while (sim.AppearStep < 0 || sim.Step < sim.AppearStep + 120)
            {
                if (sim.AppearStep >= 0 && sim.Step == sim.AppearStep + regainAt)
                {
                    var regain = new ReplayInput(sim.Step, ReplayInputKind.FocusRegained);
                    sim.Apply(regain);
                    inputs.Add(regain);
                }

                sim.Advance();
            }

            int target = wanted ? sim.WantedFigure : (sim.WantedFigure + 1) % sim.Figures.Length;
            SimFigure f = sim.Figures[target];
            inputs.Add(ReplayInput.At(sim.Step, ReplayInputKind.Press, f.X, f.Y + content.Face.PickOffsetY));
            return new ReplayRound(setup, inputs);
        }

        return new Replay("test", content.ContentHash, ReplayKind.Ordinary, null, [Press(new RoundSetup(7, 2, 1234), true, 40), Press(new RoundSetup(33, 4, 99), false, 200)]);
    }

    [GeneratedRegex(@"Replay: round (\d+) ended at step (\d+), (won|lost), score (\d+), trajectory ([0-9a-f]{16})")]
    private static partial Regex RoundEnded();

    [WindowFact]
    public void A_replay_plays_in_the_window_step_for_step_as_the_verifier_plays_it_then_the_game_quits()
    {
        WindowEnvironment.RequireDisplay();
        SimContent content = Content;
        Replay replay = TwoRounds(content);
        string file = temp.Combine("two.csreplay");
        File.WriteAllBytes(file, ReplayFile.Write(replay));
        VerifyResult expected = ReplayVerifier.Verify(replay, content, trajectory: true);
        Assert.True(expected.Ok, expected.Reason);

        using GameProcess game = GameProcess.Start(
            new[] { "--replay", file, "--assets", WindowEnvironment.BuiltAssets(), "--data-dir", temp.Combine("data"), "--window", "540x960", "--quit-after", "120" },
            WindowEnvironment.GameEnvironment());
        Assert.Equal(0, game.WaitForExit(180_000));

        var shown = game.Lines.Select(l => RoundEnded().Match(l)).Where(m => m.Success).Select(m => (
            Steps: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            Won: m.Groups[3].Value == "won",
            Score: int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            Trajectory: ulong.Parse(m.Groups[5].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture))).ToArray();
        Assert.Equal(expected.Rounds.Select(r => (r.Steps, r.Won, r.Score, r.Trajectory)), shown);
        Assert.Equal([true, false], shown.Select(s => s.Won));
        Assert.Contains(game.Lines, l => l.Contains("Replay: done", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(temp.Combine("data"), "replays")), "a replayed round wrote a replay of its own");
    }

    [Theory]
    [InlineData("not a replay", "it is not a replay file")]
    [InlineData("cut short", "the file is damaged")]
    [InlineData("too new", "made by a newer version of the game")]
    [InlineData("other content", "made with other game content")]
    [InlineData("unknown level", "does not play by the rules")]
    [InlineData("missing", "Could not find file")]
    public void A_replay_that_cannot_be_played_is_refused_with_its_reason_and_exit_code_2_before_any_window(string fault, string reason)
    {
        SimContent content = Content;
        Replay good = TwoRounds(content);
        byte[] bytes = ReplayFile.Write(good);
        byte[] written = fault switch
        {
            "not a replay" => "level,map,seed\n1,1,1\n"u8.ToArray(),
            "cut short" => bytes[..(bytes.Length / 2)],
            "too new" => [.. bytes[..4], 9, 0, .. bytes[6..]],
            "other content" => ReplayFile.Write(good with { ContentHash = new string('a', 64) }),
            "unknown level" => ReplayFile.Write(good with { Rounds = [good.Rounds[0] with { Setup = good.Rounds[0].Setup with { Map = 77 } }] }),
            _ => bytes,
        };
        string file = temp.Combine("bad.csreplay");
        if (fault != "missing")
        {
            File.WriteAllBytes(file, written);
        }

        // No display at all: had the window been tried, the run would crash with exit 1 instead.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["SDL_VIDEODRIVER"] = "x11", ["ALSOFT_DRIVERS"] = "null" };
        using GameProcess game = GameProcess.Start(new[] { "--replay", file, "--assets", WindowEnvironment.BuiltAssets(), "--data-dir", temp.Combine("data") }, env);

        Assert.Equal(2, game.WaitForExit(60_000));
        Assert.Contains($"CrowdSleuth: cannot play the replay {file}: ", game.Output);
        Assert.Contains(reason, game.Output);
        Assert.False(Directory.Exists(temp.Combine("data")), "the data dir was touched");
    }

    public void Dispose() => temp.Dispose();
}
