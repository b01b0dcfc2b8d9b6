namespace CrowdSleuth.Game.Online;

/// <summary>An error the rewarded-video service reports with a failed load or play.</summary>
public sealed record AdError(int code, string message)
{
    public const int NOT_INITIALISED = 1;
    public const int NO_FILL = 2;
    public const int NOT_READY = 3;
    public const int ALREADY_PLAYING = 4;
    public const int NO_DISPLAY = 5;
}

/// <summary>What the rewarded-video service reports when an ad closes.</summary>
public sealed record AdRewardInfo(bool isCompleteView);

/// <summary>
/// One ad being shown. The display (the video overlay) drives it: <see cref="Click"/> for a click on the video,
/// <see cref="Close"/> for the close button, <see cref="Finish"/> when the video has run to its end.
/// </summary>
public sealed class AdPlayback
{
    readonly LocalRewardedVideoSdk sdk;

    internal AdPlayback(LocalRewardedVideoSdk sdk, string placementId, float length)
    {
        this.sdk = sdk;
        this.placementId = placementId;
        this.length = length;
    }

    public string placementId { get; }

    /// <summary>Length of the video, seconds.</summary>
    public float length { get; }

    /// <summary>The video has reached its end.</summary>
    public bool isFinished { get; private set; }

    /// <summary>The ad has closed; the display goes.</summary>
    public bool isClosed { get; private set; }

    public void Click()
    {
        if (!isClosed)
        {
            sdk.RaiseClick(placementId);
        }
    }

    /// <summary>Closes the ad; the view counts as complete only when the video had reached its end.</summary>
    public void Close()
    {
        if (isClosed)
        {
            return;
        }

        isClosed = true;
        sdk.RaiseClosed(this, new AdRewardInfo(isFinished));
    }

    /// <summary>The video reached its end: the play end is reported and the ad closes with a complete view.</summary>
    public void Finish()
    {
        if (isClosed || isFinished)
        {
            return;
        }

        isFinished = true;
        sdk.RaisePlayEnd(placementId);
        Close();
    }
}

/// <summary>
/// The rewarded-video service of this build, a stand-in for an ad network: permissions, initialisation, seven
/// listeners, load, ready and play. It knows nothing of the scene: callbacks are run through the scheduler it is
/// given (the game's runs them on the main thread), and playing hands an <see cref="AdPlayback"/> to the
/// <see cref="Presenter"/>, which shows the video and reports how it ended. Every load answers later, after
/// <see cref="LoadDelay"/>, with success, or with failure while <see cref="FailLoads"/> is set.
/// </summary>
public sealed class LocalRewardedVideoSdk
{
    readonly Action<float, Action> schedule;
    readonly HashSet<string> loaded = new(StringComparer.Ordinal);

    Action<string>? onLoadSuccess;
    Action<string, AdError>? onLoadFailure;
    Action<string>? onPlayStart;
    Action<string>? onClick;
    Action<string, AdRewardInfo>? onClose;
    Action<string>? onPlayEnd;
    Action<string, AdError>? onPlayFailure;

    /// <param name="schedule">Runs an action after a number of seconds; every callback goes through it.</param>
    public LocalRewardedVideoSdk(Action<float, Action> schedule)
    {
        this.schedule = schedule;
    }

    /// <summary>Seconds from a load request to its answer.</summary>
    public float LoadDelay { get; set; } = 1f;

    /// <summary>Every load answers with a failure (no ad to fill the placement) while set.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Length of each video, seconds.</summary>
    public float VideoLength { get; set; } = 6f;

    /// <summary>Shows a video; false when it cannot be shown. None set: nothing can be played.</summary>
    public Func<AdPlayback, bool>? Presenter { get; set; }

    /// <summary>How often the run-time permissions were requested.</summary>
    public int PermissionRequests { get; private set; }

    public bool IsInitialised { get; private set; }

    public string? AppId { get; private set; }

    public string? AppKey { get; private set; }

    public bool UseMediation { get; private set; }

    /// <summary>The ad on screen, or null.</summary>
    public AdPlayback? Playing { get; private set; }

    /// <summary>A desktop asks for no run-time permissions; the request is only counted.</summary>
    public void RequestPermissions() => PermissionRequests++;

    public void Init(string appId, string appKey, bool useMediation)
    {
        AppId = appId;
        AppKey = appKey;
        UseMediation = useMediation;
        IsInitialised = true;
    }

    public void SetLoadSuccessListener(Action<string> callback) => onLoadSuccess = callback;

    public void SetLoadFailureListener(Action<string, AdError> callback) => onLoadFailure = callback;

    public void SetPlayStartListener(Action<string> callback) => onPlayStart = callback;

    public void SetClickListener(Action<string> callback) => onClick = callback;

    public void SetCloseListener(Action<string, AdRewardInfo> callback) => onClose = callback;

    public void SetPlayEndListener(Action<string> callback) => onPlayEnd = callback;

    public void SetPlayFailureListener(Action<string, AdError> callback) => onPlayFailure = callback;

    /// <summary>Requests an ad for the placement; the answer comes after <see cref="LoadDelay"/>.</summary>
    public void Load(string placementId)
    {
        if (!IsInitialised)
        {
            schedule(0f, () => onLoadFailure?.Invoke(placementId, new AdError(AdError.NOT_INITIALISED, "the service is not initialised")));
            return;
        }

        schedule(LoadDelay, () =>
        {
            if (FailLoads)
            {
                onLoadFailure?.Invoke(placementId, new AdError(AdError.NO_FILL, "no ad available"));
                return;
            }

            loaded.Add(placementId);
            onLoadSuccess?.Invoke(placementId);
        });
    }

    /// <summary>True when a loaded ad of the placement can be played now.</summary>
    public bool IsReady(string placementId) => IsInitialised && Playing == null && loaded.Contains(placementId);

    /// <summary>Plays the placement's loaded ad; without one the play fails (reported later).</summary>
    public void Play(string placementId)
    {
        if (Playing != null)
        {
            schedule(0f, () => onPlayFailure?.Invoke(placementId, new AdError(AdError.ALREADY_PLAYING, "an ad is already playing")));
            return;
        }

        if (!IsReady(placementId))
        {
            schedule(0f, () => onPlayFailure?.Invoke(placementId, new AdError(AdError.NOT_READY, "no ad loaded")));
            return;
        }

        var playback = new AdPlayback(this, placementId, VideoLength);
        if (Presenter == null || !Presenter(playback))
        {
            schedule(0f, () => onPlayFailure?.Invoke(placementId, new AdError(AdError.NO_DISPLAY, "the video cannot be shown")));
            return;
        }

        loaded.Remove(placementId);
        Playing = playback;
        onPlayStart?.Invoke(placementId);
    }

    internal void RaiseClick(string placementId) => onClick?.Invoke(placementId);

    internal void RaisePlayEnd(string placementId) => onPlayEnd?.Invoke(placementId);

    internal void RaiseClosed(AdPlayback playback, AdRewardInfo info)
    {
        if (ReferenceEquals(Playing, playback))
        {
            Playing = null;
        }

        onClose?.Invoke(playback.placementId, info);
    }
}
