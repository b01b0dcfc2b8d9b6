using CrowdSleuth.Engine.Desktop;

namespace CrowdSleuth.Desktop.Tests;

public sealed class FramePacerTests
{
    [Theory]
    [InlineData(DesktopOptions.FollowDisplay, 144, 144)]
    [InlineData(DesktopOptions.FollowDisplay, null, FramePacer.FallbackDisplayRate)] // the display cannot tell
    [InlineData(DesktopOptions.FollowDisplay, 0, FramePacer.FallbackDisplayRate)]
    [InlineData(30, 144, 30)]
    [InlineData(0, 60, 0)] // no ceiling
    public void The_focused_ceiling_follows_the_display_unless_set(int setting, int? display, int expected)
    {
        Assert.Equal(expected, FramePacer.CeilingFor(setting, display));
    }

    [Theory]
    [InlineData(true, false, 0.0, true)]
    [InlineData(false, false, 1.5, false)] // in the background: one draw every two seconds
    [InlineData(false, false, 2.0, true)]
    [InlineData(true, true, 5.0, false)] // minimised: none
    [InlineData(false, true, 5.0, false)]
    public void Frames_are_drawn_focused_a_few_in_the_background_and_none_minimised(bool focused, bool minimised, double sinceDrawSeconds, bool drawn)
    {
        Assert.Equal(drawn, FramePacer.ShouldDraw(TimeSpan.FromSeconds(sinceDrawSeconds), focused, minimised));
    }
}
