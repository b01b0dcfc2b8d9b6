namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>Key taps shorter than a frame, sent by one xdotool run, each act once in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyTapWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    [WindowFact]
    public void Taps_whose_press_and_release_fall_between_two_frames_each_move_the_reticle_and_press()
    {
        WindowEnvironment.RequireDisplay();
        string[] args = { "--test-scene", "--data-dir", temp.Combine("data"), "--assets", TestAssets.Create(temp, false), "--window", "800x960", "--quit-after", "60" };
        using GameProcess game = GameProcess.Start(args, WindowEnvironment.GameEnvironment());
        game.WaitForLine("First frame presented");
        string window = WindowEnvironment.FindWindow(game);
        WindowEnvironment.XDoTool("windowfocus", "--sync", window);

        // From the area's centre to the sprite: 5 steps right, 8 up (as the held-key test), then Enter. Each key goes
        // down and up back to back, within a millisecond, so it starts and ends inside one frame; the taps are 30 ms
        // apart, since SDL takes a release followed within 2 ms by a press of the same key for the key repeating.
        var keys = new List<string>();
        foreach (string key in Enumerable.Repeat("Right", 5).Concat(Enumerable.Repeat("Up", 8)).Append("Return"))
        {
            keys.AddRange(new[] { "key", "--delay", "0", key, "sleep", "0.03" });
        }

        WindowEnvironment.XDoTool(keys.ToArray());

        game.WaitForLine("Picked TestTarget tag Target");
    }

    public void Dispose() => temp.Dispose();
}
