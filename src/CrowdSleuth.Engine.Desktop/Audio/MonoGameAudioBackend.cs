using Microsoft.Xna.Framework.Audio;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// Sound through MonoGame's OpenAL output: one <see cref="SoundEffect"/> per clip, one instance per play. Without a
/// usable sound device (none found, or any failure to start or play) the game runs silent, logged once.
/// </summary>
internal sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    readonly List<Voice> voices = new();
    readonly List<SoundEffect> effects = new();
    Logger? log;
    bool available;
    bool silenceLogged;

    public bool IsAvailable => available;

    /// <summary>Opens the sound device by preparing a tiny silent clip; on failure the backend stays silent.</summary>
    public void Initialize(Logger logger)
    {
        log = logger;
        try
        {
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            available = true;
        }
        catch (Exception e)
        {
            GoSilent(e);
        }
    }

    public void Prepare(SoundClip clip)
    {
        if (!available || clip.BackendHandle != null)
        {
            return;
        }

        int blockAlign = 2 * clip.Channels;
        int usable = clip.Pcm16.Length - clip.Pcm16.Length % blockAlign;
        if (usable <= 0 || clip.Channels is < 1 or > 2)
        {
            return;
        }

        try
        {
            var effect = new SoundEffect(clip.Pcm16, 0, usable, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono, 0, 0) { Name = clip.Name };
            effects.Add(effect);
            clip.BackendHandle = effect;
        }
        catch (ArgumentException e)
        {
            // This clip's format, not the device: it alone stays silent.
            clip.BackendHandle = Refused;
            (log ?? Log.Current).Write(LogLevel.Error, "Sound {0} cannot be played, it stays silent: {1}", new object?[] { clip.Name, e.Message });
        }
        catch (Exception e)
        {
            GoSilent(e);
        }
    }

    /// <summary>Handle of a clip the output refused, so that it is tried (and logged) once.</summary>
    static readonly object Refused = new();

    public IVoice Play(SoundClip clip, float volume, bool loop)
    {
        SweepFinished();
        Prepare(clip);
        if (!available || clip.BackendHandle is not SoundEffect effect)
        {
            return new SilentVoice(volume);
        }

        try
        {
            SoundEffectInstance instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            var voice = new Voice(instance);
            voices.Add(voice);
            return voice;
        }
        catch (Exception e)
        {
            GoSilent(e);
            return new SilentVoice(volume);
        }
    }

    /// <summary>One-shot sounds are released once they have played out.</summary>
    void SweepFinished()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (!voices[i].IsPlaying)
            {
                voices[i].Stop();
                voices.RemoveAt(i);
            }
        }
    }

    void GoSilent(Exception e)
    {
        available = false;
        if (!silenceLogged)
        {
            silenceLogged = true;
            (log ?? Log.Current).Write(LogLevel.Error, "No sound device: the game runs silent ({0}: {1})", new object?[] { e.GetType().Name, e.Message });
        }
    }

    public void Dispose()
    {
        foreach (Voice v in voices)
        {
            v.Stop();
        }

        voices.Clear();
        foreach (SoundEffect e in effects)
        {
            e.Dispose();
        }

        effects.Clear();
    }

    sealed class Voice : IVoice
    {
        readonly SoundEffectInstance instance;
        float volume;
        bool released;

        public Voice(SoundEffectInstance instance)
        {
            this.instance = instance;
            volume = instance.Volume;
        }

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (!released)
                {
                    instance.Volume = volume;
                }
            }
        }

        // A paused voice is not finished: the sweep of played-out one-shots keeps it.
        public bool IsPlaying => !released && instance.State != SoundState.Stopped;

        public bool IsPaused => !released && instance.State == SoundState.Paused;

        public void Pause()
        {
            if (!released && instance.State == SoundState.Playing)
            {
                instance.Pause();
            }
        }

        public void Resume()
        {
            if (!released && instance.State == SoundState.Paused)
            {
                instance.Resume();
            }
        }

        public void Stop()
        {
            if (released)
            {
                return;
            }

            released = true;
            instance.Stop();
            instance.Dispose();
        }
    }

    /// <summary>What a play returns when nothing can sound: it reports itself finished at once.</summary>
    sealed class SilentVoice : IVoice
    {
        public SilentVoice(float volume)
        {
            Volume = volume;
        }

        public float Volume { get; set; }

        public bool IsPlaying => false;

        public bool IsPaused => false;

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop()
        {
        }
    }
}
