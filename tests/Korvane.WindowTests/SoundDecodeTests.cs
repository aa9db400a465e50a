using Korvane.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Korvane.WindowTests;

/// <summary>The window's audio decodes a clip made from a sound file's bytes by the file type the clip names.</summary>
public sealed class SoundDecodeTests
{
    [Fact]
    public void The_click_sound_of_the_demo_content_decodes_from_its_bytes_by_its_file_type()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "game", "Assets", "Res", "UI", "Music", "Music_Sound", "Sound_TongYong", "tongyong_01_anniu_01.wav");
        var clip = AudioClip.FromBytes("click", File.ReadAllBytes(file));

        // Decoding needs no audio device (playing does, and there is none under the virtual display).
        var wave = RL.LoadWaveFromMemory(clip.FileType!, clip.Data!);
        try
        {
            Assert.True(RL.IsWaveValid(wave));
            Assert.Equal(1u, wave.Channels); // mono: one sample a frame
            Assert.Equal(clip.Length, wave.SampleCount / (double)wave.SampleRate, 4);
        }
        finally { RL.UnloadWave(wave); }
    }
}
