namespace CrowdSleuth.Engine;

/// <summary>A clip player on a scene object: clip, loop, volume, play and stop.</summary>
public sealed class AudioSource : Component
{
    IVoice? voice;
    float volumeValue = 1f;

    public SoundClip? clip { get; set; }

    public bool loop { get; set; }

    /// <summary>Start playing when the component starts.</summary>
    public bool playOnAwake { get; set; }

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(value, 0f, 1f);
            if (voice != null)
            {
                voice.Volume = volumeValue;
            }
        }
    }

    /// <summary>Sounding now: started, not finished, not paused.</summary>
    public bool IsPlaying => voice is { IsPlaying: true, IsPaused: false };

    /// <summary>Paused by <see cref="Pause"/>, to go on with <see cref="UnPause"/>.</summary>
    public bool IsPaused => voice?.IsPaused ?? false;

    protected override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <summary>Plays the clip from its beginning, stopping what this player was playing.</summary>
    public void Play()
    {
        voice?.Stop();
        voice = clip == null ? null : Host.Audio.Play(clip, volumeValue, loop);
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause() => voice?.Pause();

    public void UnPause() => voice?.Resume();

    public void Stop()
    {
        voice?.Stop();
        voice = null;
    }

    protected override void OnDestroy() => Stop();

    /// <summary>Plays a clip once on a temporary player at a world point; the player goes when the clip ends.</summary>
    public static void PlayClipAtPoint(SoundClip clip, System.Numerics.Vector3 position, float volume = 1f)
    {
        GameHost host = GameHost.Require();
        var o = new SceneObject(host, "OneShotAudio(" + clip.Name + ")") { LocalPosition = position };
        var src = o.AddComponent<AudioSource>();
        src.clip = clip;
        src.volume = volume;
        src.Play();
        src.Invoke(clip.Length + 0.1f, o.Destroy);
    }
}
