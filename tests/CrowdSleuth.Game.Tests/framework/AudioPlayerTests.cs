using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Framework;

public sealed class AudioPlayerTests : IDisposable
{
    readonly TestWorld world;
    readonly GameSetting setting = new();

    public AudioPlayerTests()
    {
        world = new TestWorld(new TestAssets().Sounds("fx", "m1", "m2").RawSound("bad", "RIFFnope"u8.ToArray()));
        setting.Init();
    }

    public void Dispose() => world.Dispose();

    IReadOnlyList<CrowdSleuth.Engine.NullAudioBackend.PlayRecord> Plays => world.Host.Sound.Plays;

    [Fact]
    public void Effects_play_once_each_at_full_volume_and_overlap()
    {
        AudioPlayer.PlayAudio("fx");
        AudioPlayer.PlayAudio("fx");

        Assert.True(world.RunUntil(() => Plays.Count == 2));
        Assert.All(Plays, p => Assert.Equal(("fx", 1f, false), (p.ClipName, p.Volume, p.Loop)));
        Assert.All(Plays, p => Assert.True(p.Voice.IsPlaying));
    }

    [Fact]
    public void With_effects_off_nothing_loads_and_nothing_is_replayed_when_switched_on()
    {
        setting.data.audioIsOn = false;
        AudioPlayer.PlayAudio("fx");
        setting.data.audioIsOn = true;
        world.Settle();

        Assert.Empty(Plays);
        Assert.False(AudioPlayer.HasInstance);
    }

    [Fact]
    public void The_effects_switch_is_read_when_the_sound_is_asked_for_not_when_its_clip_arrives()
    {
        AudioPlayer.PlayAudio("fx");
        setting.data.audioIsOn = false;

        Assert.True(world.RunUntil(() => Plays.Count == 1));
    }

    [Fact]
    public void A_stop_before_the_music_arrives_installs_it_silent_and_the_next_start_plays_the_first_clip()
    {
        AudioPlayer player = AudioPlayer.Inst;
        player.PlayGameAudio("m1");
        player.StopGameAudio();
        Assert.True(world.RunUntil(() => player.audioSource?.clip != null));
        world.Settle(5);

        Assert.Empty(Plays);
        Assert.True(player.audioSource!.loop);
        Assert.False(player.audioSource.playOnAwake);

        player.PlayGameAudio("m2");
        player.PlayGameAudio("m2"); // already meant to play: nothing

        var play = Assert.Single(Plays);
        Assert.Equal(("m1", 1f, true), (play.ClipName, play.Volume, play.Loop));
    }

    [Fact]
    public void Music_volume_follows_the_setting_within_the_next_bus_pass()
    {
        AudioPlayer player = AudioPlayer.Inst;
        player.PlayGameAudio("m1");
        Assert.True(world.RunUntil(() => Plays.Count == 1));
        var voice = Plays[0].Voice;

        setting.data.musicIsOn = false;
        NuvEventManager.Inst.SendEvent((int)GameEvent.OnAudioSettingChanged);
        Assert.Equal(1f, voice.Volume);
        world.Host.Step();
        Assert.Equal(0f, voice.Volume);
        Assert.True(voice.IsPlaying); // music off keeps it running, silent

        setting.data.musicIsOn = true;
        NuvEventManager.Inst.SendEvent((int)GameEvent.OnAudioSettingChanged);
        world.Host.Step();
        Assert.Equal(1f, voice.Volume);

        player.StopGameAudio();
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void A_clip_that_cannot_be_decoded_is_logged_and_stays_silent()
    {
        AudioPlayer.PlayAudio("bad");
        AudioPlayer.Inst.PlayGameAudio("bad");

        Assert.True(world.RunUntil(() => world.Errors.Count(e => e.Contains("\"bad\"")) >= 2));
        Assert.Empty(Plays);
    }
}
