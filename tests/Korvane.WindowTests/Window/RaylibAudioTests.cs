using System.Runtime.InteropServices;
using Korvane.Engine.Platform;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Window;

/// <summary>
/// The window's audio on a real device: ALSA's null sink, which takes the sound and plays nothing. One-shots end,
/// a looping play streams on past its end, a raw stream is fed through its callback slot, unloading stops at once.
/// </summary>
public sealed partial class RaylibAudioTests : IDisposable
{
    private readonly string _config = Path.Combine(Path.GetTempPath(), $"korvane-alsa-{Guid.NewGuid():N}.conf");

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    public void Dispose() => File.Delete(_config);

    [Fact]
    public void Sounds_loops_and_a_raw_stream_play_through_the_device_and_stop_when_their_clip_data_is_unloaded()
    {
        // The sound library reads its configuration from the native environment, not .NET's copy of it. A sound
        // server of the desktop is made unreachable, so that the device opened is ALSA's null sink and nothing is heard.
        File.WriteAllText(_config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        Assert.Equal(0, SetNativeEnvironment("ALSA_CONFIG_PATH", _config, 1));
        Assert.Equal(0, SetNativeEnvironment("PULSE_SERVER", "unix:" + _config + ".no-server", 1));
        using var audio = RaylibAudio.TryOpen();
        Assert.NotNull(audio);

        string file = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "game", "Assets", "Res", "UI", "Music", "Music_Sound", "Sound_TongYong", "tongyong_01_anniu_01.wav");
        var clip = AudioClip.FromBytes("click", File.ReadAllBytes(file)); // 0.07 s
        var once = audio.Play(clip, 1f, loop: false, pitch: 2f);
        var again = audio.Play(clip, 0.5f, loop: false, pitch: 1f);
        var looped = audio.Play(clip, 1f, loop: true, pitch: 1f);
        Assert.All(new[] { once, again, looped }, s => Assert.True(s.IsPlaying));

        var stream = audio.OpenStream(22050, 2, 4096);
        var ramp = new short[2 * 3000];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = (short)i;
        int queued = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Waits for what the device does (the null sink takes sound as fast as it is given), never for a time.
        while ((once.IsPlaying || again.IsPlaying || stream.PlayedFrames < 3000) && clock.Elapsed.TotalSeconds < 20)
        {
            queued += stream.Queue(ramp.AsSpan(queued * 2));
            audio.Update(clock.Elapsed.TotalSeconds);
            Thread.Sleep(5);
        }
        Assert.False(once.IsPlaying);
        Assert.False(again.IsPlaying);
        Assert.Equal(3000, stream.PlayedFrames);
        Assert.True(looped.IsPlaying, "the looping play ended with its clip");

        stream.Dispose();
        Assert.True(stream.IsClosed);
        audio.UnloadData(clip);
        Assert.False(looped.IsPlaying);
        var replay = audio.Play(clip, 1f, loop: false, pitch: 1f); // decoded again from the clip's file
        Assert.True(replay.IsPlaying);
        audio.Unload(clip);
        audio.Unload(clip);
        Assert.False(replay.IsPlaying);
    }
}
