namespace CrowdSleuth.Engine;

/// <summary>A sound that is playing or paused on the backend.</summary>
public interface IVoice
{
    float Volume { get; set; }

    /// <summary>Not finished: sounding, or paused.</summary>
    bool IsPlaying { get; }

    /// <summary>Held where it was by <see cref="Pause"/>: silent until <see cref="Resume"/> goes on from there.</summary>
    bool IsPaused { get; }

    /// <summary>Holds a sounding voice where it is; does nothing to a paused or finished one.</summary>
    void Pause();

    /// <summary>Goes on from where <see cref="Pause"/> held it; does nothing unless paused.</summary>
    void Resume();

    void Stop();
}

/// <summary>The host's sound output. Main thread only.</summary>
public interface IAudioBackend
{
    /// <summary>False when the backend plays nothing (no device); the game then runs silent.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts the clip from its beginning.</summary>
    IVoice Play(SoundClip clip, float volume, bool loop);

    /// <summary>Prepares a decoded clip for playing (main thread); may do nothing.</summary>
    void Prepare(SoundClip clip);
}

/// <summary>
/// Plays nothing, but remembers what was played, for tests and for hosts without a sound device: the newest
/// <see cref="MaxRecorded"/> plays, so a long headless run does not grow without end.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>How many of the newest plays are kept.</summary>
    public const int MaxRecorded = 1000;

    readonly List<PlayRecord> plays = new();

    public bool IsAvailable => false;

    public IReadOnlyList<PlayRecord> Plays => plays;

    public IVoice Play(SoundClip clip, float volume, bool loop)
    {
        var voice = new NullVoice(clip, volume, loop);
        if (plays.Count == MaxRecorded)
        {
            // Drop the oldest quarter at once, so that forgetting costs little per play.
            plays.RemoveRange(0, MaxRecorded / 4);
        }

        plays.Add(new PlayRecord(clip.Name, volume, loop, voice));
        return voice;
    }

    public void Prepare(SoundClip clip)
    {
    }

    public sealed record PlayRecord(string ClipName, float Volume, bool Loop, NullVoice Voice);

    public sealed class NullVoice : IVoice
    {
        internal NullVoice(SoundClip clip, float volume, bool loop)
        {
            Clip = clip;
            Volume = volume;
            Loop = loop;
        }

        public SoundClip Clip { get; }

        public bool Loop { get; }

        public float Volume { get; set; }

        public bool IsPlaying { get; private set; } = true;

        public bool IsPaused { get; private set; }

        /// <summary>How often it was paused (tests check that a pause reached it).</summary>
        public int Pauses { get; private set; }

        public void Pause()
        {
            if (IsPlaying && !IsPaused)
            {
                IsPaused = true;
                Pauses++;
            }
        }

        public void Resume() => IsPaused = false;

        public void Stop()
        {
            IsPlaying = false;
            IsPaused = false;
        }
    }
}
