/*
 * Plays generated tones through an AudioSource and inspects the null backend's lists of playing
 * voices and open streams. Nothing is heard: time moves only when the host runs frames, and each
 * frame advances a voice by its length times the pitch. The tests cover when sounds end, how
 * source settings reach voices already playing, and what switching off or unloading does. Each
 * test has its own host, because xUnit creates a new instance of the class for every test and
 * disposes it afterwards.
 */
using Korvane.Engine.Audio;
using Korvane.Engine.Headless;
using Korvane.Engine.Platform;
using Korvane.TestHarness;

namespace Korvane.Engine.Tests.Audio;

/// <summary>The audio source over the null device: pitch moves the play clocks, one-shots are voices of their own, data unloads at once.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly TestHost _host = new();
    private NullAudioBackend Audio => (NullAudioBackend)_host.Engine.Platform.Audio;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a source holding a tone of the given length without starting it. The clip is handed
    /// out so that a test can recognise its voices or unload its data.
    /// </summary>
    private AudioSource Source(double seconds, out AudioClip clip)
    {
        clip = AudioClip.FromBytes("tone", TestSounds.Wav(seconds));
        var source = new SceneObject("player").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// The number of frames is length / (0.1 × pitch): one second at pitch 0.5 takes 1 / 0.05 = 20.
    /// Each row checks both sides of the end, still playing one frame before it and over at it.
    /// </summary>
    [Theory]
    [InlineData(1f, 9, 10)] // one second at 0.1 s a frame
    [InlineData(2f, 4, 5)]  // twice as fast
    [InlineData(0.5f, 19, 20)]
    [InlineData(0f, 639, 640)] // held at the lowest pitch rather than stopped for ever: 1/64 → 64 s
    public void A_sound_ends_when_its_clip_has_played_through_at_its_pitch(float pitch, int stillPlayingAfter, int endedAfter)
    {
        var source = Source(1.0, out _);
        source.Pitch = pitch;
        source.Play();
        _host.Frames(stillPlayingAfter, 0.1);
        Assert.True(source.IsPlaying);
        _host.Frames(endedAfter - stillPlayingAfter, 0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_pitch_changed_while_playing_runs_the_clock_at_the_new_speed_from_then_on()
    {
        var source = Source(1.0, out _);
        source.Play();
        _host.Frames(4, 0.1);
        Assert.Equal(0.4, source.PlayTime, 6);
        source.Pitch = 3f;
        _host.Frames(1, 0.1);
        // The time already played is kept and only the new frame runs faster: 0.4 + 0.1 × 3 = 0.7.
        // One more such frame reaches the end at 1.0.
        Assert.Equal(0.7, source.PlayTime, 6);
        Assert.Equal(3f, Assert.Single(Audio.Playing).Pitch);
        _host.Frames(1, 0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_are_voices_of_their_own_beside_the_clip_and_follow_the_source_volume_mute_and_pitch()
    {
        var source = Source(1.0, out var clip);
        var shot = AudioClip.FromBytes("shot", TestSounds.Wav(0.3));
        source.Volume = 0.8f;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(shot, 0.5f);
        // Without arguments the source's own clip is played once, at full scale.
        source.PlayOneShot();
        Assert.Equal(3, Audio.Playing.Count);
        // A one-shot's scale multiplies the source's volume: 0.8 × 0.5 = 0.4 for the short one,
        // while the clip and its one-shot stay at 0.8.
        Assert.Equal([0.8f, 0.4f, 0.8f], Audio.Playing.Select(p => p.Volume));

        source.Mute = true;
        source.Pitch = 2f;
        // No frame has run since the change, so mute and pitch must reach voices that are already
        // sounding at once.
        Assert.All(Audio.Playing, p => Assert.Equal((0f, 2f), (p.Volume, p.Pitch)));
        _host.Frames(2, 0.1); // 0.4 s of clip at pitch 2: the short shot is over
        Assert.Equal([clip, clip], Audio.Playing.Select(p => p.Clip));

        source.Loop = false;
        source.Stop();
        // Stop ends the one-shots together with the main clip.
        Assert.Empty(Audio.Playing);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_counts_as_playing_while_a_one_shot_outlives_its_clip()
    {
        var source = Source(0.2, out _);
        var longer = AudioClip.FromBytes("long", TestSounds.Wav(0.5));
        source.Play();
        source.PlayOneShot(longer);
        // After 0.3 s the 0.2 s clip is over but the 0.5 s one-shot is not. Three more frames make
        // 0.6 s and end that too.
        _host.Frames(3, 0.1);
        Assert.True(source.IsPlaying);
        _host.Frames(3, 0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_that_is_switched_off_plays_nothing_and_stops_what_it_played()
    {
        var source = Source(1.0, out _);
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.Empty(Audio.Playing);
        // Calls made while the object is inactive start nothing.
        source.Play();
        source.PlayOneShot();
        Assert.Empty(Audio.Playing);
        source.SceneObject.SetActive(true);
        source.PlayOneShot();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Unloading_a_clip_data_silences_its_sounds_at_once_and_a_later_play_sounds_again()
    {
        var source = Source(1.0, out var clip);
        source.Loop = true;
        source.Play();
        source.PlayOneShot();
        // The data is unloaded on the backend, not through the source, so the source has to notice
        // that its voices are gone. Even the looping one ends, and a later Play works with the
        // same clip.
        Audio.UnloadData(clip);
        Assert.False(source.IsPlaying);
        Assert.Empty(Audio.Playing);
        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_stream_opened_through_a_source_follows_its_volume_and_mute_and_closes_when_the_source_is_switched_off()
    {
        var source = new SceneObject("movie").AddComponent<AudioSource>();
        source.Volume = 0.6f;
        var stream = source.OpenStream(44100, 2, 4410);
        Assert.Equal(0.6f, stream.Volume);
        source.Mute = true;
        Assert.Equal(0f, stream.Volume);
        source.Mute = false;
        Assert.Equal([stream], Audio.Streams);

        // Disabling the source closes the streams it opened, and opening another while it is
        // disabled throws.
        source.Enabled = false;
        Assert.True(stream.IsClosed);
        Assert.Empty(Audio.Streams);
        Assert.Throws<InvalidOperationException>(() => source.OpenStream(44100, 2, 10));
    }
}
