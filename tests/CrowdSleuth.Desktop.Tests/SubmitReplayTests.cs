namespace CrowdSleuth.Desktop.Tests;

/// <summary><c>--submit-replay</c> refuses a file it cannot send before it touches the network or opens a window.</summary>
public sealed class SubmitReplayTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData("round.csreplay", "CSRP", "is not named as a daily attempt")]
    [InlineData("daily-2026-12-26_a1.csreplay", "not a replay", "is not a daily replay of 2026-12-26")]
    [InlineData("daily-2026-12-26_a1.csreplay", null, "cannot be read")]
    public void A_file_that_is_no_daily_attempt_is_refused_with_exit_code_2(string name, string? content, string why)
    {
        string file = temp.Combine(name);
        if (content != null)
        {
            File.WriteAllText(file, content);
        }

        using GameProcess game = GameProcess.Start(new[] { "--submit-replay", file, "--data-dir", temp.Combine("data") });

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(why, game.Output);
        Assert.False(File.Exists(temp.Combine("data", "prefs.db")), "the progress was opened");
    }
}
