using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Game.Tests.Online;

public sealed class LocalRewardedVideoSdkTests
{
    /// <summary>The service on a hand-run clock, with every callback written down as it arrives.</summary>
    sealed class Rig
    {
        readonly List<(double At, Action Run)> due = new();
        double now;

        public Rig()
        {
            Sdk = new LocalRewardedVideoSdk((s, a) => due.Add((now + s, a))) { Presenter = p => (Shown = p) != null };
            Sdk.SetLoadSuccessListener(id => Calls.Add("loaded " + id));
            Sdk.SetLoadFailureListener((id, e) => Calls.Add($"load failed {id} {e.code}"));
            Sdk.SetPlayStartListener(id => Calls.Add("playing " + id));
            Sdk.SetClickListener(id => Calls.Add("clicked " + id));
            Sdk.SetCloseListener((id, info) => Calls.Add($"closed {id} {info.isCompleteView}"));
            Sdk.SetPlayEndListener(id => Calls.Add("ended " + id));
            Sdk.SetPlayFailureListener((id, e) => Calls.Add($"play failed {id} {e.code}"));
        }

        public LocalRewardedVideoSdk Sdk { get; }

        public AdPlayback? Shown { get; private set; }

        public List<string> Calls { get; } = new();

        public void Advance(double seconds)
        {
            now += seconds;
            foreach ((double at, Action run) in due.Where(d => d.At <= now).ToArray())
            {
                due.Remove((at, run));
                run();
            }
        }
    }

    [Fact]
    public void Loads_answer_after_the_delay_and_plays_need_a_loaded_ad_one_at_a_time()
    {
        var rig = new Rig();
        LocalRewardedVideoSdk sdk = rig.Sdk;

        sdk.Load("p");
        rig.Advance(0);
        sdk.Init("1234", "key", useMediation: false);
        sdk.Load("p");
        rig.Advance(sdk.LoadDelay - 0.01);
        Assert.False(sdk.IsReady("p"));
        rig.Advance(0.02);
        Assert.True(sdk.IsReady("p"));
        Assert.False(sdk.IsReady("other"));

        sdk.Play("p");
        Assert.False(sdk.IsReady("p"));
        sdk.Play("p");
        rig.Advance(0);
        rig.Shown!.Click();
        rig.Shown.Finish();
        rig.Shown.Close();
        rig.Shown.Click();
        sdk.Play("p");
        rig.Advance(0);

        Assert.Equal(
            new[]
            {
                $"load failed p {AdError.NOT_INITIALISED}", "loaded p", "playing p", $"play failed p {AdError.ALREADY_PLAYING}",
                "clicked p", "ended p", "closed p True", $"play failed p {AdError.NOT_READY}",
            },
            rig.Calls);
    }

    [Fact]
    public void With_failing_loads_or_no_display_nothing_plays()
    {
        var rig = new Rig();
        LocalRewardedVideoSdk sdk = rig.Sdk;
        sdk.Init("1234", "key", useMediation: false);
        sdk.FailLoads = true;
        sdk.Load("p");
        rig.Advance(sdk.LoadDelay);
        Assert.False(sdk.IsReady("p"));

        sdk.FailLoads = false;
        sdk.Load("p");
        rig.Advance(sdk.LoadDelay);
        sdk.Presenter = _ => false;
        sdk.Play("p");
        rig.Advance(0);

        // A video that could not be shown stays loaded for the next try.
        Assert.True(sdk.IsReady("p"));
        Assert.Null(sdk.Playing);
        Assert.Equal(new[] { $"load failed p {AdError.NO_FILL}", "loaded p", $"play failed p {AdError.NO_DISPLAY}" }, rig.Calls);
    }
}
