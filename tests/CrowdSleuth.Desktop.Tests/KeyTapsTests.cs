using CrowdSleuth.Engine.Desktop;
using Microsoft.Xna.Framework.Input;

namespace CrowdSleuth.Desktop.Tests;

public sealed class KeyTapsTests
{
    static List<Keys> Take(KeyTaps taps)
    {
        var got = new List<Keys>();
        while (taps.TryTake(out Keys k))
        {
            got.Add(k);
        }

        return got;
    }

    [Fact]
    public void A_tap_between_two_frames_counts_and_a_held_key_repeating_counts_once()
    {
        var taps = new KeyTaps();

        // Down and up before the frame looks: the sampled state would show nothing.
        taps.OnKeyDown(Keys.Escape);
        taps.OnKeyUp(Keys.Escape);
        taps.OnKeyDown(Keys.Right);
        taps.OnKeyDown(Keys.Right); // the window's key repeat
        taps.OnKeyDown(Keys.Right);
        Assert.Equal(new[] { Keys.Escape, Keys.Right }, Take(taps));

        taps.Reconcile(new KeyboardState(Keys.Right));
        taps.OnKeyDown(Keys.Right);
        Assert.Empty(Take(taps));

        taps.OnKeyUp(Keys.Right);
        taps.OnKeyDown(Keys.Right);
        Assert.Equal(new[] { Keys.Right }, Take(taps));
    }

    [Fact]
    public void A_release_the_window_never_reported_does_not_swallow_the_next_press()
    {
        var taps = new KeyTaps();
        taps.OnKeyDown(Keys.Enter);
        Take(taps);

        // Focus moved away mid-press: no key-up came, and the sampled state no longer holds the key.
        taps.Reconcile(new KeyboardState());
        taps.OnKeyDown(Keys.Enter);
        Assert.Equal(new[] { Keys.Enter }, Take(taps));
    }
}
