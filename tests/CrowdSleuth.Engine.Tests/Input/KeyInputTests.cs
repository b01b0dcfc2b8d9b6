namespace CrowdSleuth.Engine.Tests.Input;

public sealed class KeyInputTests
{
    [Fact]
    public void Presses_queued_before_one_frame_each_act_once_one_frame_after_another()
    {
        using var host = TestWorld.New();
        host.Keys.QueuePress(GameKey.Right);
        host.Keys.QueuePress(GameKey.Right);
        host.Keys.QueuePress(GameKey.Escape);
        host.Keys.QueuePress(GameKey.Right);

        var seen = new List<string>();
        for (int frame = 0; frame < 4; frame++)
        {
            host.Step();
            seen.Add(string.Join("+", Enum.GetValues<GameKey>().Where(host.Keys.WasPressed)));
        }

        Assert.Equal(new[] { "Escape+Right", "Right", "Right", "" }, seen);
    }
}
