/*
 * Boots the whole client on the headless engine and checks that the click player receives its
 * sound during start-up. It then plays the sound once and follows it on the null audio device
 * until it has run out.
 */
using Korvane.Client.Audio;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine.Audio;
using Korvane.Engine.Headless;

namespace Korvane.Client.Tests.Audio;

public sealed class ClickSoundTests
{
    [Fact]
    public void The_click_player_gets_the_bundled_click_sound_at_start_up_and_it_plays_for_its_length()
    {
        using var host = new StartUpHost();
        // Stored before the boot, so that the source has this volume by the time its clip is in
        // place.
        host.Engine.Store.SetFloat(SoundManager.SETTING_SOUND, 0.4f);
        host.Boot();
        host.RunUntil(() => host.Count(14) == 1);
        var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        var source = sound.MusicListObj!.GetComponent<MusicWavList>()!.audioSource!;
        // The clip may arrive some frames after the player exists, so the test waits for it
        // instead of reading it at once.
        host.RunUntil(() => source.Clip is not null);

        // 3086 bytes of 16-bit mono sound at 22050 Hz.
        Assert.Equal(3086 / 44100.0, source.Clip!.Length, 4);
        Assert.Equal("tongyong_01_anniu_01", source.Clip.Name);
        Assert.False(source.Loop);
        Assert.Equal(0.4f, source.Volume);
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(host.Fx.Errors, e => e.Contains("click sound"));

        source.Play();
        // One frame is 1/60 s, about 0.017 s of a sound of 0.07 s, so it is still playing.
        host.Frames(1);
        Assert.True(source.IsPlaying);
        var audio = (NullAudioBackend)host.Engine.Platform.Audio;
        Assert.Equal(0.4f, Assert.Single(audio.Playing).Volume);
        host.Frames(4); // 5/60 s have passed: longer than the sound
        Assert.False(source.IsPlaying);
        Assert.Empty(audio.Playing);
    }
}
