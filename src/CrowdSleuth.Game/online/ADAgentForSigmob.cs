using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Online;

/// <summary>
/// Rewarded video through the build's ad service: keeps one ad loaded ahead, plays it on request, reports every
/// step to analytics and announces each close on the event bus (the game-over screen grants the relive from it), and
/// a play that shows no video.
/// </summary>
public sealed class ADAgentForSigmob : NuvADAgent
{
    /// <summary>Highest platform API level at which the service's run-time permissions are requested.</summary>
    public const int PERMISSION_API_LEVEL = 28;

    public const string ADMission = "WatchAD";
    public const string ADLoadRequest = "ADLoadRequest";
    public const string ADLoadSuccess = "ADLoadSuccess";
    public const string ADLoadFaild = "ADLoadFaild";
    public const string ADPlaying = "ADPlaying";
    public const string ADPlayEnd = "ADPlayEnd";
    public const string ADPlayFaild = "ADPlayFaild";
    public const string ADClicked = "ADClicked";
    public const string ADClosed = "ADClosed";

    /// <summary>The application's id with the ad network (build setting).</summary>
    public static readonly string APPID = BuildSettings.AdAppId;

    /// <summary>The application's key with the ad network (build setting).</summary>
    public static readonly string APPKEY = BuildSettings.AdAppKey;

    /// <summary>The one rewarded-video placement (build setting).</summary>
    public static readonly string ADUNITID = BuildSettings.AdUnitId;

    /// <summary>Made with the running host: the service's callbacks run as the host's timed tasks, on the main thread.</summary>
    public ADAgentForSigmob()
    {
        GameHost host = GameHost.Require();
        sdk = new LocalRewardedVideoSdk((seconds, action) => host.Tasks.Delay(null, seconds, action))
        {
            Presenter = RewardedVideoOverlay.Show,
        };
    }

    /// <summary>The ad service this agent drives.</summary>
    public LocalRewardedVideoSdk sdk { get; }

    static LocalAnalyticsService Analytics => TalkingDataAgent.Sdk;

    public override void Init()
    {
        if (GameGlobal.Inst.androidVersion <= PERMISSION_API_LEVEL)
        {
            sdk.RequestPermissions();
        }

        sdk.Init(APPID, APPKEY, useMediation: false);
        sdk.SetLoadSuccessListener(OnAdLoadSuccessCallback);
        sdk.SetLoadFailureListener(OnAdErrorCallback);
        sdk.SetPlayStartListener(OnAdPlayStartCallback);
        sdk.SetClickListener(OnAdClickedCallback);
        sdk.SetCloseListener(OnAdClosedCallback);
        sdk.SetPlayEndListener(OnAdPlayEndCallback);
        sdk.SetPlayFailureListener(OnAdPlayErrorCallback);
    }

    public override void LoadAD()
    {
        Analytics.OnMissionBegin(ADLoadRequest);
        Log.Info("加载广告");
        sdk.Load(ADUNITID);
    }

    public override bool IsADReady() => logicADReady && sdk.IsReady(ADUNITID);

    /// <summary>Plays the ad without testing readiness; a play without a loaded ad is the service's to refuse.</summary>
    public override void ShowAD()
    {
        Log.Info("播放广告");
        sdk.Play(ADUNITID);
    }

    void OnAdLoadSuccessCallback(string placementId)
    {
        logicADReady = true;
        Log.Info("广告加载成功");
        Analytics.OnMissionBegin(ADLoadSuccess);
    }

    void OnAdErrorCallback(string placementId, AdError error)
    {
        Log.Info("广告加载出错");
        Analytics.OnMissionBegin(ADLoadFaild);
    }

    void OnAdPlayStartCallback(string placementId)
    {
        logicADReady = false;
        Log.Info("广告开始播放");
        Analytics.OnMissionBegin(ADPlaying);
    }

    void OnAdPlayErrorCallback(string placementId, AdError error)
    {
        Log.Info("广告播放出错");
        Analytics.OnMissionBegin(ADPlayFaild);

        // A second play while one is on screen is no news to the player; any other failure means no video now.
        if (error.code != AdError.ALREADY_PLAYING)
        {
            NuvEventManager.Inst.SendEvent((int)GameEvent.OnADPlayFailed);
        }
    }

    void OnAdPlayEndCallback(string placementId)
    {
        Log.Info("广告播放结束");
        Analytics.OnMissionBegin(ADPlayEnd);
    }

    void OnAdClickedCallback(string placementId)
    {
        Log.Info("广告被点击");
        Analytics.OnMissionBegin(ADClicked);
    }

    void OnAdClosedCallback(string placementId, AdRewardInfo info)
    {
        bool completed = info.isCompleteView;
        Analytics.OnMissionBegin(ADClosed);
        Log.Info("广告被关闭, 完整看完: {0}", completed);
        NuvEventManager.Inst.SendEvent((int)GameEvent.OnADClosed, new ADClosedParam(completed));
        logicADReady = false;
        LoadAD();
        if (completed)
        {
            Analytics.OnMissionCompleted(ADMission);
        }
    }
}
