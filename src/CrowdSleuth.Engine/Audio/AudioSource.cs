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

    public bool isPlaying => voice?.IsPlaying ?? false;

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
