/*
 * Runs the demo's Lua scripts against the real sound manager on a SoundHost. The constructor
 * copies the scripts to the data path, starts Lua, loads three modules and registers the wav files
 * of the repository's content with the host's loader. The tests then call module functions through
 * Util.CallMethod and look at the sound manager's records and sources.
 */
using Korvane.Client.Frame;
using Korvane.Client.Tests.Config;
using Korvane.Engine.Platform;

namespace Korvane.Client.Tests.Audio;

/// <summary>The demo scripts' music desk and the draw windows' answers, over the demo content's generated sounds.</summary>
public sealed class DemoSoundScriptsTests : IDisposable
{
    private readonly SoundHost _h = new(music: 0.7f);

    public DemoSoundScriptsTests()
    {
        DemoScripts.CopyTo(Util.DataPath);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // Lua must be started before the module files can be run in it.
        lua.InitStart();
        foreach (var file in new[] { "Demo/MusicMgr", "Demo/UIDrawCardWindowCtrl", "Demo/UILuckyDrawWindowCtrl" }) lua.DoFile(file);
        string music = Path.Combine(RepoContent.Root, "content", "game", "Assets", "Res");
        foreach (var wav in Directory.EnumerateFiles(Path.Combine(music, "UI", "Music"), "*.wav", SearchOption.AllDirectories))
        {
            // Turns a file into the path the scripts ask for: relative to Res, without extension
            // and with forward slashes on every platform, such as
            // UI/Music/Music_Sound/Sound_Demo/demo_hit_01.
            string path = Path.ChangeExtension(Path.GetRelativePath(music, wav), null).Replace('\\', '/');
            _h.Loader.With(path, AudioClip.FromBytes(Path.GetFileNameWithoutExtension(wav), File.ReadAllBytes(wav)));
        }
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Gives the function's first result, or null when it returns nothing.
    /// </summary>
    private static object? Call(string module, string function, params object[] args) => Util.CallMethod(module, function, args)?.FirstOrDefault();

    [Fact]
    public void The_music_desk_plays_the_generated_music_effects_and_voices_by_id_and_switches_the_music()
    {
        Assert.Equal(true, Call("MusicMgr", "PlayMusic", 1001));
        Assert.Equal(false, Call("MusicMgr", "PlayMusic", 9));
        // The loader answers on the frame after the request, so the clip is there only now.
        _h.Frames();
        var music = _h.Sound.MusicSource!;
        Assert.Equal(("bg_town", true, 0.7f), (music.Clip!.Name, music.Loop, music.Volume));
        Assert.InRange(music.Clip.Length, 4.0, 5.0);

        Call("MusicMgr", "MusicBgOpen", false);
        Assert.Equal(0f, music.Volume);
        // Switching off only sets the volume to 0; the music runs on and is heard again when
        // switched on.
        Assert.True(music.IsPlaying);
        Call("MusicMgr", "MusicBgOpen", true);
        Assert.Equal(0.7f, music.Volume);

        Call("MusicMgr", "PlaySound", 2001);
        Call("MusicMgr", "PlayVoice", 3001);
        _h.Frames();
        Call("MusicMgr", "PlayVoice", 3002); // cuts the first voice
        _h.Frames();
        Assert.Equal(
            ["UI/Music/Music_Sound/Sound_Demo/demo_hit_01", "UI/Music/Music_Voice/Voice_Demo/demo_voice_02"],
            _h.Sound.MusicDic.Keys.Order());
        Assert.All(_h.Sound.MusicDic.Values, r => Assert.True(r.MusicObj!.GetComponent<Korvane.Client.Audio.MusicWavList>()!.audioSource!.IsPlaying));
        Call("MusicMgr", "StopAll");
        Assert.Empty(_h.Sound.MusicDic);
    }

    [Fact]
    public void The_draw_windows_answer_the_quality_of_a_draw_type_and_the_reveal_voice_as_integers()
    {
        // Lua numbers come back as doubles, so the whole number 4 is compared as 4.0.
        Assert.Equal(4.0, Call("UIDrawCardWindowCtrl", "GetQuality", 2));
        Assert.Equal(2.0, Call("UIDrawCardWindowCtrl", "GetQuality", 99));
        Assert.Equal(3001.0, Call("UILuckyDrawWindowCtrl", "GetBeginMusic"));
        Call("UILuckyDrawWindowCtrl", "SetBeginMusic", -1);
        Assert.Equal(-1.0, Call("UILuckyDrawWindowCtrl", "GetBeginMusic"));
    }
}
