/*
 * Checks the way of a sound from file bytes to playback. AudioClip.FromBytes works out the length
 * from generated WAV data or throws with a reason, while AudioLength.Read answers 0 for the same
 * broken bytes in a file. The last test packs a good and a broken sound into a bundle, plays the
 * good one on the null device and advances the host's frames to see when it ends.
 */
using Korvane.Engine.Audio;
using Korvane.Engine.Bundles;
using Korvane.Engine.Headless;
using Korvane.Engine.Platform;
using Korvane.Engine.Tests.Bundles;
using Korvane.TestHarness;

namespace Korvane.Engine.Tests.Audio;

/// <summary>Sounds made from the bytes of a file, as bundles carry them: length from the header, play clocks on the null device.</summary>
[Collection("bundles")]
public sealed class SoundClipTests : IDisposable
{
    private readonly BundleFixture _files = new();

    public void Dispose() => _files.Dispose();

    [Theory]
    [InlineData(1.5, false, 0, 1.5)]
    [InlineData(0.25, true, 0, 0.25)]
    [InlineData(1.0, false, 8000, 0.5)] // a cut-off data chunk plays what is there
    public void A_wav_clip_has_the_length_its_header_and_data_give(double seconds, bool listChunk, int cut, double expected)
    {
        // One second of the generated sound is 16000 bytes of data, so cutting 8000 off leaves 0.5
        // seconds whatever the header still claims.
        var clip = AudioClip.FromBytes("click", TestSounds.Wav(seconds, listChunk: listChunk, cutData: cut));
        Assert.Equal(expected, clip.Length, 3);
        Assert.Equal((".wav", "click"), (clip.FileType, clip.Name));
        Assert.NotNull(clip.Data);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        // The RIFF header takes 12 bytes and the format chunk 24, so the first 36 bytes end just
        // before the data chunk.
        var noData = TestSounds.Wav(0.1)[..36];
        var zeroRate = TestSounds.Wav(0.1);
        // Offset 28 holds the bytes per second, by which the data size is divided to get the
        // length. Zero has to be refused before that.
        BitConverter.GetBytes(0).CopyTo(zeroRate, 28);
        // Writing "data" over the format chunk's tag at offset 12 makes the data chunk come first.
        var dataFirst = TestSounds.Wav(0.1);
        "data"u8.CopyTo(dataFirst.AsSpan(12));
        return new()
        {
            { "not a WAV or Ogg", "ID3\u0003 an mp3 or anything else"u8.ToArray() },
            { "no sound data", noData },
            { "bytes a second", zeroRate },
            { "before its format", dataFirst },
            { "no Vorbis stream", "OggS\0\0\0\0\0\0\0\0\0\0\0\0"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Bytes_that_are_no_sound_file_are_refused_with_the_reason(string reason, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", bytes));
        Assert.Contains(reason, e.Message);
        string file = Path.Combine(_files.Dir, "broken.wav");
        File.WriteAllBytes(file, bytes);
        Assert.Equal(0, AudioLength.Read(file));
    }

    [Fact]
    public void A_bundled_sound_loads_as_a_clip_that_the_null_device_plays_for_its_length_and_freeing_it_stops_it()
    {
        using var host = new TestHost();
        var w = new BundleWriter();
        w.Add("assets/res/ui/music/click.wav", "click", "audio", TestSounds.Wav(0.5));
        w.Add("assets/res/ui/music/broken.wav", "broken", "audio", "RIFF but nothing more"u8.ToArray());
        var bundle = BundleArchive.LoadFromFile(_files.Write("sound.asset", w.ToArray(), 0))!;

        var clip = Assert.IsType<AudioClip>(bundle.LoadAsset("click"));
        Assert.Equal(0.5, clip.Length, 3);
        // A sound that cannot be decoded comes back as null with a logged error that names the
        // asset, so the exception of FromBytes does not reach the caller.
        Assert.Null(bundle.LoadAsset("broken"));
        Assert.Contains(host.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("broken.wav") && e.Message.Contains("not a WAV"));

        var audio = (NullAudioBackend)host.Engine.Platform.Audio;
        var once = audio.Play(clip, 1f, loop: false);
        var looped = audio.Play(clip, 1f, loop: true);
        // Four frames reach 0.4 of the 0.5 seconds, and the fifth reaches the end. The looped
        // voice plays on until its clip is freed.
        host.Frames(4, 0.1);
        Assert.True(once.IsPlaying);
        host.Frame(0.1);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);

        bundle.Unload(true);
        Assert.False(looped.IsPlaying);
        Assert.Empty(audio.Playing);
    }
}
