/*
 * Checks that a reason for having no sound leads RaylibPlatform.ChooseAudio to a NullAudioBackend
 * and into the log, and that a window from RaylibPlatform.Create gets that kind of backend too.
 * The expected text holds only when the tests run with KORVANE_AUDIO=null, and the second half
 * needs a display.
 */
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Window;

/// <summary>The window platform's sound: switched off for the tests, and the null device whenever there is no device.</summary>
public sealed class SoundChoiceTests
{
    [Fact]
    public void Without_a_sound_device_the_window_platform_plays_on_the_null_device_and_says_why()
    {
        Assert.Equal("sound is switched off (KORVANE_AUDIO=null)", SoundOutput.Find());

        var log = new EngineLog();
        var logged = new List<LogEntry>();
        // Subscribed before ChooseAudio runs, because the message is expected during that call.
        log.MessageLogged += logged.Add;
        using var audio = RaylibPlatform.ChooseAudio(null, SoundOutput.Find()!, log);
        Assert.IsType<NullAudioBackend>(audio);
        Assert.False(audio.HasDevice);
        Assert.Contains(logged, e => e.Message.Contains("No sound: sound is switched off"));

        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var platform = RaylibPlatform.Create(320, 200, "Korvane sound choice");
        try { Assert.IsType<NullAudioBackend>(platform.Audio); }
        finally
        {
            platform.Audio.Dispose();
            platform.Window.Close();
        }
    }
}
