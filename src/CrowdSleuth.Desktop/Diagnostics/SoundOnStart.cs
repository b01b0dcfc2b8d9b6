using CrowdSleuth.Engine;

namespace CrowdSleuth.Desktop;

/// <summary>Loads a sound clip by address when it starts and plays it once.</summary>
public sealed class SoundOnStart : Component
{
    public string address { get; set; } = "";

    protected override async void Start()
    {
        try
        {
            SoundClip clip = await Host.Assets.LoadAsync<SoundClip>(address);
            if (!IsAlive)
            {
                return;
            }

            AudioSource source = AddComponent<AudioSource>();
            source.clip = clip;
            source.Play();
            Log.Info("Playing {0} ({1:F2} s, sound {2})", address, clip.Length, Host.Audio.IsAvailable ? "on" : "off");
        }
        catch (Exception e)
        {
            Log.Error("Sound {0} could not be played: {1}", address, e.Message);
        }
    }
}
