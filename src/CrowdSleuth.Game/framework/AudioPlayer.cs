using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// One-shot sound effects (only while sound effects are on) and the one looping background music, whose volume
/// follows the music switch: with music off it keeps running at volume 0.
/// </summary>
public sealed class AudioPlayer : NuvSingleton<AudioPlayer>
{
    /// <summary>The volume the music should have: 1 or 0.</summary>
    public float musicVolumn = 1f;

    /// <summary>The music player; absent until the music is first started.</summary>
    public AudioSource? audioSource;

    /// <summary>True while the music is meant to be playing.</summary>
    public bool gameAudioPlayed;

    // Settings before start-up made them (tests, tools) read as the defaults: everything on.
    static GameSettingData Settings => GameSetting.Current?.data ?? DefaultSettings;

    static readonly GameSettingData DefaultSettings = new();

    protected override void InitOnCreate()
    {
        NuvEventManager.Inst.RegisterEvent((int)GameEvent.OnAudioSettingChanged, OnEvent);
        ResetVolumn();
    }

    protected override void OnSingletonDestroy()
    {
        if (NuvEventManager.HasInstance)
        {
            NuvEventManager.Inst.UnRegisterEvent((int)GameEvent.OnAudioSettingChanged, OnEvent);
        }
    }

    public void OnEvent(int eventId, NuvEventParam? eventParam) => ResetVolumn();

    public void ResetVolumn()
    {
        musicVolumn = Settings.musicIsOn ? 1f : 0f;
        if (audioSource != null)
        {
            audioSource.volume = musicVolumn;
        }
    }

    /// <summary>Plays the clip at <paramref name="resName"/> once at volume 1, if sound effects are on now.</summary>
    public static void PlayAudio(string resName)
    {
        if (!Settings.audioIsOn)
        {
            return;
        }

        _ = Inst;
        NuvResManager.Inst?.LoadAssetAsync<SoundClip>(resName, clip => AudioSource.PlayClipAtPoint(clip, Vector3.Zero, 1f));
    }

    /// <summary>Starts the looping music unless it is meant to be playing already. After a stop the first clip restarts.</summary>
    public void PlayGameAudio(string resName)
    {
        if (gameAudioPlayed)
        {
            return;
        }

        gameAudioPlayed = true;
        if (audioSource != null)
        {
            audioSource.Play();
            return;
        }

        AudioSource source = gameObject.AddComponent<AudioSource>();
        audioSource = source;
        NuvResManager.Inst?.LoadAssetAsync<SoundClip>(resName, clip =>
        {
            if (!source.IsAlive)
            {
                return;
            }

            source.clip = clip;
            source.playOnAwake = false;
            source.loop = true;
            source.volume = musicVolumn;
            if (gameAudioPlayed)
            {
                source.Play();
            }
        });
    }

    public void StopGameAudio()
    {
        if (!gameAudioPlayed)
        {
            return;
        }

        gameAudioPlayed = false;
        audioSource?.Stop();
    }
}
