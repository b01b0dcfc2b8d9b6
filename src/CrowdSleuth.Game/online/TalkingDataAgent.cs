using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;

namespace CrowdSleuth.Game.Online;

/// <summary>
/// Starts and ends the analytics service and sets the device's account. Level and ad reports go to
/// <see cref="Sdk"/> directly from their call sites.
/// </summary>
public static class TalkingDataAgent
{
    public const string FILE_NAME = "analytics.jsonl";

    static readonly HostSlot<AnalyticsAccount> Account = new();

    static readonly HostSlot<LocalAnalyticsService> Service = new();

    /// <summary>The account object returned when the account was set; kept for the run, not used further.</summary>
    public static AnalyticsAccount? account
    {
        get => Account.Get();
        private set => Account.Set(value);
    }

    /// <summary>The running host's analytics service, writing to the data dir; made on first use.</summary>
    public static LocalAnalyticsService Sdk
    {
        get
        {
            GameHost host = GameHost.Require();
            return Service.GetOrCreate(host, () => new LocalAnalyticsService(Path.Combine(host.DataDir, FILE_NAME)));
        }
    }

    /// <summary>Starts the service with the build's app id and the configured channel, then sets the device account.</summary>
    public static void Init()
    {
        GameHost host = GameHost.Require();
        LocalAnalyticsService sdk = Sdk;
        sdk.Start(BuildSettings.AnalyticsAppId, GameGlobal.Inst.appConfig.ChannelName);
        account = sdk.SetAccount(host.Device.DeviceId);
    }

    /// <summary>Ends the service; called when the global state goes at the end of the application.</summary>
    public static void End() => Sdk.End();
}
