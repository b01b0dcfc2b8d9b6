using System.Numerics;

namespace CrowdSleuth.Engine.Tests.Input;

public sealed class PointerInputTests
{
    /// <summary>Records what a reader of the pointer sees in each frame's updates, as a button would.</summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            PointerInput p = Host.Input;
            if (p.PrimaryDown)
            {
                Seen.Add($"down {p.PressPosition.X}");
            }

            if (p.PrimaryUp)
            {
                Seen.Add("up");
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_arriving_with_a_focus_gain_and_its_release_reach_no_reader_and_the_next_press_does(bool focusFirst)
    {
        using var host = TestWorld.New();
        var rec = new SceneObject("rec").AddComponent<Recorder>();
        host.SetFocus(false);
        host.Step();

        if (focusFirst)
        {
            host.SetFocus(true);
            host.Press(new Vector2(10, 0));
        }
        else
        {
            host.Press(new Vector2(10, 0));
            host.SetFocus(true);
        }

        host.Step();
        Assert.True(host.Input.Focused);
        Assert.False(host.Input.PrimaryHeld);
        Assert.NotEqual(new Vector2(10, 0), host.Input.PressPosition);
        host.Release(new Vector2(10, 0));
        host.Step();
        Assert.Empty(rec.Seen);

        host.Tap(new Vector2(20, 0));
        Assert.Equal(new[] { "down 20", "up" }, rec.Seen);
    }

    [Fact]
    public void Presses_without_a_focus_gain_count_even_in_a_frame_with_a_focus_loss_or_an_unchanged_focus()
    {
        using var host = TestWorld.New();
        var rec = new SceneObject("rec").AddComponent<Recorder>();
        host.SetFocus(true); // already focused: no gain
        host.Press(new Vector2(1, 0));
        host.Release(new Vector2(1, 0));
        host.Step();
        host.Press(new Vector2(2, 0));
        host.SetFocus(false);
        host.Step();
        host.Release(new Vector2(2, 0));
        host.Step();

        Assert.Equal(new[] { "down 1", "up", "down 2", "up" }, rec.Seen);
    }

    [Fact]
    public void A_press_and_release_both_in_the_focus_gain_frame_leave_the_next_gesture_whole()
    {
        using var host = TestWorld.New();
        var rec = new SceneObject("rec").AddComponent<Recorder>();
        host.SetFocus(false);
        host.Step();
        host.SetFocus(true);
        host.Press(new Vector2(5, 0));
        host.Release(new Vector2(5, 0));
        host.Step();
        Assert.Empty(rec.Seen);

        host.Press(new Vector2(6, 0));
        host.Step();
        host.Release(new Vector2(6, 0));
        host.Step();
        Assert.Equal(new[] { "down 6", "up" }, rec.Seen);
    }
}
