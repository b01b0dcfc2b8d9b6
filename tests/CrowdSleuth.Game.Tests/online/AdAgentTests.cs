using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Tests.Round;

namespace CrowdSleuth.Game.Tests.Online;

public sealed class AdAgentTests
{
    const float F = FlowWorld.F;

    sealed class Ads
    {
        public Ads(FlowWorld world)
        {
            World = world;
            Agent = Assert.IsType<ADAgentForSigmob>(world.Global.adAgent);
            Agent.sdk.Presenter = p =>
            {
                Shown.Add(p);
                return true;
            };
            NuvEventManager.Inst.RegisterEvent((int)GameEvent.OnADClosed, (_, param) => Closed.Add(((ADClosedParam)param!).watchCompleted));
            reportsFrom = world.Reports().Count;
            world.Host.LogCapture.Clear();
        }

        int reportsFrom;

        public FlowWorld World { get; }

        public ADAgentForSigmob Agent { get; }

        public List<AdPlayback> Shown { get; } = new();

        public List<bool> Closed { get; } = new();

        /// <summary>Reports and information lines since the last call, each list joined with " | ".</summary>
        public (string Reports, string Logs) Take()
        {
            var all = World.Reports();
            string[] reports = all.Skip(reportsFrom).Select(r => r.Report == LocalAnalyticsService.MISSION_BEGIN ? r.Mission! : r.Report + ":" + r.Mission).ToArray();
            reportsFrom = all.Count;
            string[] logs = World.Host.LogCapture.Lines.Where(l => l.Level == LogLevel.Info && !l.Message.StartsWith("UID", StringComparison.Ordinal)).Select(l => l.Message).ToArray();
            World.Host.LogCapture.Clear();
            return (string.Join(" | ", reports), string.Join(" | ", logs));
        }

        public void Settle() => World.Host.RunFor(Agent.sdk.LoadDelay + 0.1f, F);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(28, 1)]
    [InlineData(29, 0)]
    public void Start_up_initialises_the_service_with_the_build_accounts_and_asks_permissions_up_to_api_level_28(int apiLevel, int permissionRequests)
    {
        using var world = new FlowWorld(apiLevel: apiLevel);
        Assert.Equal(apiLevel, world.Global.androidVersion);
        LocalRewardedVideoSdk sdk = Assert.IsType<ADAgentForSigmob>(world.Global.adAgent).sdk;
        Assert.Equal(permissionRequests, sdk.PermissionRequests);
        Assert.True(sdk.IsInitialised);
        Assert.Equal((BuildSettings.AdAppId, BuildSettings.AdAppKey, false), (sdk.AppId, sdk.AppKey, sdk.UseMediation));
        Assert.Matches("^[0-9]{4}$", ADAgentForSigmob.APPID);
        Assert.Matches("^[0-9a-f]{16}$", ADAgentForSigmob.APPKEY);
        Assert.Matches("^[0-9a-f]{11}$", ADAgentForSigmob.ADUNITID);

        // Initialising loads nothing: the first ask does.
        world.Host.RunFor(2f, F);
        Assert.DoesNotContain(world.Reports(), r => r.Mission == ADAgentForSigmob.ADLoadRequest);
    }

    [Fact]
    public void One_ad_is_kept_loaded_played_on_request_and_each_close_loads_the_next()
    {
        using var world = new FlowWorld();
        var ads = new Ads(world);
        NuvADAgent agent = ads.Agent;

        agent.TryReadyAD();
        Assert.False(agent.IsADReady());
        ads.Settle();
        Assert.True(agent.IsADReady());
        Assert.Equal(("ADLoadRequest | ADLoadSuccess", "广告未准备好，尝试加载广告 | 加载广告 | 广告加载成功"), ads.Take());

        agent.TryReadyAD();
        Assert.Equal(("", "广告已准备好，等待播放"), ads.Take());

        // Closed before its end: no reward, and the next ad loads at once.
        agent.ShowAD();
        AdPlayback early = Assert.Single(ads.Shown);
        Assert.False(agent.IsADReady());
        early.Click();
        early.Close();
        world.Host.Step(F);
        Assert.Equal(new[] { false }, ads.Closed);
        Assert.Equal(
            ("ADPlaying | ADClicked | ADClosed | ADLoadRequest", "播放广告 | 广告开始播放 | 广告被点击 | 广告被关闭, 完整看完: False | 加载广告"),
            ads.Take());

        // Watched to the end: the play end, the close, the next load, then the completion of the watch.
        ads.Settle();
        Assert.True(agent.IsADReady());
        agent.ShowAD();
        ads.Shown[^1].Finish();
        world.Host.Step(F);
        Assert.Equal(new[] { false, true }, ads.Closed);
        Assert.Equal(
            ("ADLoadSuccess | ADPlaying | ADPlayEnd | ADClosed | ADLoadRequest | missionCompleted:WatchAD",
             "广告加载成功 | 播放广告 | 广告开始播放 | 广告播放结束 | 广告被关闭, 完整看完: True | 加载广告"),
            ads.Take());
    }

    [Fact]
    public void Failed_loads_and_a_play_without_an_ad_are_only_logged_and_reported()
    {
        using var world = new FlowWorld();
        var ads = new Ads(world);
        ads.Agent.sdk.FailLoads = true;

        ads.Agent.TryReadyAD();
        ads.Settle();
        Assert.False(ads.Agent.IsADReady());
        ads.Agent.ShowAD();
        world.Host.RunFor(0.5f, F);
        Assert.Empty(ads.Shown);
        Assert.Empty(ads.Closed);
        Assert.Equal(
            ("ADLoadRequest | ADLoadFaild | ADPlayFaild", "广告未准备好，尝试加载广告 | 加载广告 | 广告加载出错 | 播放广告 | 广告播放出错"),
            ads.Take());

        // Nothing retries by itself; the next ask loads again.
        ads.Agent.sdk.FailLoads = false;
        world.Host.RunFor(3f, F);
        Assert.Equal("", ads.Take().Reports);
        ads.Agent.TryReadyAD();
        ads.Settle();
        Assert.True(ads.Agent.IsADReady());
    }
}
