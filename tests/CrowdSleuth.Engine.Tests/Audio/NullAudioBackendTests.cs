namespace CrowdSleuth.Engine.Tests.Audio;

public sealed class NullAudioBackendTests
{
    [Fact]
    public void A_long_run_keeps_only_the_newest_plays_in_order()
    {
        var backend = new NullAudioBackend();
        var clips = Enumerable.Range(0, 10).Select(i => new SoundClip("c" + i, new byte[4], 22050, 1)).ToArray();
        const int played = 20 * NullAudioBackend.MaxRecorded + 7;
        for (int i = 0; i < played; i++)
        {
            backend.Play(clips[i % clips.Length], 1f, false);
        }

        Assert.InRange(backend.Plays.Count, NullAudioBackend.MaxRecorded * 3 / 4, NullAudioBackend.MaxRecorded);
        string[] expected = Enumerable.Range(played - backend.Plays.Count, backend.Plays.Count).Select(i => "c" + (i % clips.Length)).ToArray();
        Assert.Equal(expected, backend.Plays.Select(p => p.ClipName));
    }
}
