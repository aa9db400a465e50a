/*
 * Covers SoundManager in two classes: one for effects and voices, one for background music on
 * MusicObj. Both work on a SoundHost, whose loader answers a request on the next frame, so a test
 * first serves a clip, then plays its path, then steps frames. Results are read from the records
 * in MusicDic, the audio sources, the null device's list of playing sounds and the reference
 * counts of AssetRef. Frames last 1/60 s, which is what the frame counts in the tests are worked
 * out from.
 */
using Korvane.Client.Frame;
using Korvane.Client.Assets;
using Korvane.Client.Audio;
using Korvane.Engine;

namespace Korvane.Client.Tests.Audio;

/// <summary>The sound manager's effects, voices and background music over the null device's play clocks.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private const string Hit = "UI/Music/Music_Sound/Battle/hit_01";
    private const string Line = "UI/Music/Music_Voice/Hero/line_01";
    /// <summary>
    /// Each test makes its host with its own volume settings, and Dispose ends whichever were made.
    /// </summary>
    private readonly List<SoundHost> _hosts = new();

    public void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
    }

    private SoundHost Host(float sound = 1f, float voice = 1f, float music = 1f)
    {
        var h = new SoundHost(sound, voice, music);
        _hosts.Add(h);
        return h;
    }

    public static TheoryData<string, float, float, string, float, MusicTypeEnum, bool, bool> Entries() => new()
    {
        // entry, "SETTING_SOUND", "SETTING_VOICE", superseded error, volume, type, battle, one-shot
        { "MusicSoundPlay", 0.8f, 1f, "【音效】111接口废弃-->>请修改 = ", 0.6f, MusicTypeEnum.MusicSound, false, false }, // (1 - 0.25) × 0.8
        { "MusicBattleSoundPlay", 0.8f, 1f, "【音效】222接口废弃-->>请修改 = ", 0.8f, MusicTypeEnum.MusicSound, true, false },
        { "MusicOneShotSoundPlay", 0.8f, 1f, "【音效】333接口废弃-->>请修改 = ", 0.8f, MusicTypeEnum.MusicSound, false, true },
        { "MusicVoicePlay", 0f, 0.5f, "【语音】111接口废弃-->>请修改 = ", 0.5f, MusicTypeEnum.MusicVoice, false, false }, // voices play with effects off
        { "MusicBattleVoicePlay", 1f, 0.5f, "【语音】222接口废弃-->>请修改 = ", 0.5f, MusicTypeEnum.MusicVoice, true, false },
    };

    /// <summary>
    /// Calls the entry by its name. Only MusicSoundPlay takes the fourth value, and its 0.25 lowers
    /// the expected volume to 0.6. An unknown name throws, so a misspelt row fails instead of
    /// testing nothing.
    /// </summary>
    private static void Play(SoundManager m, string entry, string path, int group, float pitch)
    {
        switch (entry)
        {
            case "MusicSoundPlay": m.MusicSoundPlay(path, group, pitch, 0.25f); break;
            case "MusicBattleSoundPlay": m.MusicBattleSoundPlay(path, group, pitch); break;
            case "MusicOneShotSoundPlay": m.MusicOneShotSoundPlay(path, group, pitch); break;
            case "MusicVoicePlay": m.MusicVoicePlay(path, group, pitch); break;
            case "MusicBattleVoicePlay": m.MusicBattleVoicePlay(path, group, pitch); break;
            default: throw new ArgumentOutOfRangeException(nameof(entry));
        }
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_makes_a_record_and_a_player_that_plays_once_at_its_volume_and_ends_with_its_source(
        string entry, float sound, float voice, string error, float volume, MusicTypeEnum type, bool battle, bool oneShot)
    {
        var h = Host(sound, voice);
        h.Serve(Hit, 0.5);
        Play(h.Sound, entry, Hit, 4, 1.25f);
        // The superseded entries log an error but still play, so every play in these tests leaves
        // one.
        Assert.Contains(error + Hit, h.Fx.Errors);

        // The record at once, the player inactive below "MusicObj" until its sound arrives.
        var record = h.Record(Hit)!;
        Assert.Equal((Hit, volume, type, 4, 1.25f, false), (record.MusicPath, record.MusicVolume, record.MusicType, record.MusicGroup, record.MusicPitchValue, record.IsBundleFinish));
        var player = record.MusicObj!;
        Assert.Same(h.MusicObj.Transform, player.Transform.Parent);
        Assert.False(player.ActiveSelf);
        // The reference is counted when the load is asked for, before the sound has arrived.
        Assert.Equal(1, AssetRef.Count(Hit));

        h.Frames();
        var source = h.SourceOf(Hit);
        Assert.True(player.ActiveSelf);
        Assert.True(record.IsBundleFinish);
        Assert.Equal((Hit[(Hit.LastIndexOf('/') + 1)..], false, volume, 1.25f, true), (source.Clip!.Name, source.Loop, source.Volume, source.Pitch, source.IsPlaying));
        Assert.Single(h.Audio.Playing);

        // Played again while it plays: one more shot from the one-shot entry only; never a second player.
        Play(h.Sound, entry, Hit, -1, 1f);
        // The one-shot adds a second sound on the same source, so the device plays 2 while the
        // record stays the same.
        Assert.Equal(oneShot ? 2 : 1, h.Audio.Playing.Count);
        Assert.Same(record, h.Record(Hit));

        h.Frames(26); // over 0.4 s at pitch 1.25: the 0.5 s clip and the extra shot are through
        Assert.Null(h.Record(Hit));
        // The player object goes together with its record once the source has finished.
        Assert.False(player.IsAlive);
        Assert.Empty(h.Audio.Playing);
        Assert.Equal(battle ? 1 : 0, AssetRef.Count(Hit)); // battle sounds keep their asset loaded
    }

    [Theory]
    [InlineData("MusicSoundPlay", 0f, 1f)]
    [InlineData("MusicOneShotSoundPlay", -0.5f, 1f)]
    [InlineData("MusicVoicePlay", 1f, 0f)]
    public void A_volume_setting_of_zero_or_less_lets_its_plays_do_nothing_at_all(string entry, float sound, float voice)
    {
        var h = Host(sound, voice);
        h.Serve(Hit, 0.5);
        Play(h.Sound, entry, Hit, 2, 1f);
        // The setting is checked before anything is made: no record, no load request and no player
        // below MusicObj.
        Assert.Empty(h.Sound.MusicDic);
        Assert.Empty(h.Loader.Requests);
        Assert.Single(h.MusicObj.Transform.Children); // the click player alone
    }

    [Fact]
    public void A_path_played_again_in_its_group_starts_over_and_other_groups_go_on()
    {
        var h = Host();
        h.Serve(Hit, 1.0);
        h.Serve(Line, 1.0);
        h.Sound.MusicSoundPlay(Hit, 3, 1f, 0f);
        h.Sound.MusicVoicePlay(Line, 5, 1f);
        // Half a second, less than the clips' 1.0 s, so both are still playing when the effect is
        // started again.
        h.Frames(30);
        var first = h.Record(Hit)!.MusicObj!;

        h.Sound.MusicSoundPlay(Hit, 3, 1f, 0f);
        // The old player is gone within the call, not on a later frame.
        Assert.False(first.IsAlive);
        Assert.NotSame(first, h.Record(Hit)!.MusicObj);
        Assert.Equal(1, AssetRef.Count(Hit)); // released by the end, loaded again by the start
        h.Frames();
        Assert.True(h.SourceOf(Hit).PlayTime < 0.05); // from the beginning
        // The voice of group 5 was not touched: it has played for about 30 frames, or 0.5 s.
        Assert.True(h.SourceOf(Line).PlayTime > 0.4);

        // -1 is what a sound without a group is played with, and stopping it leaves the sounds of
        // groups 3 and 5 alone.
        h.Sound.MusicStopFromGroup(-1);
        Assert.Equal(2, h.Sound.MusicDic.Count);
        h.Sound.MusicStopFromGroup(5);
        Assert.Equal([Hit], h.Sound.MusicDic.Keys);
        h.Sound.MusicStop(Hit);
        Assert.Empty(h.Sound.MusicDic);
        Assert.Empty(h.Audio.Playing);
        Assert.Equal((0, 0), (AssetRef.Count(Hit), AssetRef.Count(Line)));
    }

    [Fact]
    public void A_sound_that_does_not_load_is_ended_with_its_path_named_and_the_next_play_loads_it_again()
    {
        var h = Host();
        // No clip is served for the path, so the loader's answer on the next frame brings no
        // sound.
        h.Sound.MusicSoundPlay(Hit, -1, 1f, 0f);
        var player = h.Record(Hit)!.MusicObj!;
        h.Frames();
        Assert.Contains(h.Fx.Errors, e => e.Contains($"\"{Hit}\" did not load"));
        Assert.Null(h.Record(Hit));
        Assert.False(player.IsAlive);
        // The failed load gives its reference back and the record is gone, so the play below asks
        // the loader a second time.
        Assert.Equal(0, AssetRef.Count(Hit));

        h.Serve(Hit, 0.5);
        h.Sound.MusicSoundPlay(Hit, -1, 1f, 0f);
        h.Frames();
        Assert.Equal(2, h.Loader.Requests.Count);
        Assert.True(h.SourceOf(Hit).IsPlaying);
    }

    [Fact]
    public void A_battle_sound_that_does_not_load_keeps_its_path_loaded_as_a_finished_battle_sound_does()
    {
        var h = Host();
        h.Sound.MusicBattleVoicePlay(Line, -1, 1f);
        h.Frames();
        Assert.Null(h.Record(Line));
        // The record is removed as for other sounds, but the reference is kept, so the count stays
        // at 1 instead of falling to 0.
        Assert.Equal(1, AssetRef.Count(Line));
    }

    [Fact]
    public void A_one_shot_of_a_path_still_loading_plays_nothing()
    {
        var h = Host();
        h.Serve(Hit, 0.5);
        h.Sound.MusicOneShotSoundPlay(Hit, -1, 1f);
        // Finds the record of the first call, whose source has no clip yet, so there is nothing to
        // add a shot to. The frame below then starts just the first one.
        h.Sound.MusicOneShotSoundPlay(Hit, -1, 1f);
        Assert.Empty(h.Audio.Playing);
        h.Frames();
        Assert.Single(h.Audio.Playing);
    }

    [Fact]
    public void Mutes_silence_players_by_type_which_play_on_and_end_as_usual_and_pitch_changes_by_type()
    {
        var h = Host(sound: 0.9f, voice: 0.7f);
        h.Serve(Hit, 1.0);
        h.Serve(Line, 1.0);
        h.Sound.MusicSoundPlay(Hit, -1, 1f, 0f);
        h.Sound.MusicVoicePlay(Line, -1, 1f);
        h.Frames();

        h.Sound.MusicVoiceVolumeChange(0.5f); // above 0: only the superseded error
        Assert.Contains("【语音】333接口废弃-->>请修改 = 0.5", h.Fx.Errors);
        Assert.Equal((0.9f, 0.7f), (h.SourceOf(Hit).Volume, h.SourceOf(Line).Volume));
        // 0 mutes the effects alone; the voice keeps its 0.7.
        h.Sound.MusicSoundVolumeChange(0f);
        Assert.Contains("【音效】444接口废弃-->>请修改 = 0", h.Fx.Errors);
        Assert.Equal((0f, 0.7f), (h.SourceOf(Hit).Volume, h.SourceOf(Line).Volume));
        // In spite of its name this only sets the volumes to 0. Both records stay and the sounds
        // go on running.
        h.Sound.MusicStopAll(-1);
        Assert.Equal((0f, 0f), (h.SourceOf(Hit).Volume, h.SourceOf(Line).Volume));
        Assert.Equal(2, h.Sound.MusicDic.Count);

        h.Sound.MusicPitchValueChange(MusicTypeEnum.MusicVoice, 2f);
        Assert.Equal((1f, 2f), (h.SourceOf(Hit).Pitch, h.SourceOf(Line).Pitch));
        // At pitch 2 the voice of 1.0 s needs 0.5 s, and 32 frames are 0.53 s. The effect at pitch
        // 1 has played about half.
        h.Frames(32); // over half a second: the voice at pitch 2 is through, the effect is half way
        Assert.Equal([Hit], h.Sound.MusicDic.Keys);
        // 32 + 30 frames are 1.03 s, past the effect's 1.0 s; being muted does not keep it from
        // ending.
        h.Frames(30);
        Assert.Empty(h.Sound.MusicDic);
    }

    [Fact]
    public void Records_added_and_deleted_by_the_scripts_keep_the_first_of_a_path_and_a_stop_removes_one_without_a_player()
    {
        var h = Host();
        var first = new SoundData { MusicPath = "a" };
        // Added by hand, this record has no MusicObj, so the stop below must cope with a missing
        // player.
        h.Sound.MusicAdd("a", first);
        // The path passed in is the key, not the record's MusicPath. It is taken already, so this
        // record is dropped without an error.
        h.Sound.MusicAdd("a", new SoundData { MusicPath = "b" });
        Assert.Same(first, h.Record("a"));
        h.Sound.MusicStop("a");
        Assert.Empty(h.Sound.MusicDic);
        h.Sound.MusicAdd("a", first);
        h.Sound.MusicDelete("a");
        // Deleting a path that has no record does nothing.
        h.Sound.MusicDelete("none");
        Assert.Empty(h.Sound.MusicDic);
    }
}

/// <summary>The background music on "MusicObj": its change, its volume and their lines on "音乐管理器".</summary>
public sealed class BackgroundMusicTests : IDisposable
{
    private const string Town = "UI/Music/Music_Bg/bg_town";
    private const string Field = "UI/Music/Music_Bg/bg_field";
    /// <summary>
    /// The stored music volume of 0.6 is the one every change and every switch back on must return
    /// to.
    /// </summary>
    private readonly SoundHost _h = new(music: 0.6f);

    public void Dispose() => _h.Dispose();

    private List<string> Lines() => SoundHost.Lines(SoundManager.MusicLogChannel);

    [Fact]
    public void A_change_loads_the_music_and_plays_it_looping_at_its_pitch_and_the_music_volume_with_its_lines()
    {
        _h.Serve(Town, 2.0);
        _h.Sound.MusicBackChangePlay(Town, 1.5f);
        Assert.Contains("【背景音乐】111接口废弃-->>请修改 = " + Town, _h.Fx.Errors);
        Assert.Equal(["c#【背景音乐】切换背景音乐 = " + Town, "c#【背景音乐】加载背景音乐 = " + Town], Lines());
        _h.Frames();
        var source = _h.Sound.MusicSource!;
        Assert.Equal(("bg_town", true, 1.5f, 0.6f, true), (source.Clip!.Name, source.Loop, source.Pitch, source.Volume, source.IsPlaying));
        Assert.Equal(Town, _h.Sound.MusicLastPath);
        Assert.Equal("c#【背景音乐】当前背景音乐的音量大小 = 0.6", Lines()[^1]);
        // The test did not call the volume switch; its error appears because the change of music
        // itself sets the volume with true.
        Assert.Contains("【背景音乐】222接口废弃-->>请修改 = True", _h.Fx.Errors);
        // 240 frames are 4 s, twice the length of the clip of 2.0 s.
        _h.Frames(240); // four seconds: it loops
        Assert.True(source.IsPlaying);

        // The same last part: only the lines.
        int before = Lines().Count;
        _h.Sound.MusicBackChangePlay("Other/Folder/bg_town", 1f);
        Assert.Equal(["c#【背景音乐】切换背景音乐 = Other/Folder/bg_town", "c#【背景音乐】切换的背景音乐是一样的,不予执行"], Lines()[before..]);
        // Only the last part of the path, bg_town, is compared, so another folder counts as the
        // same music. Nothing is loaded and the new pitch is ignored: 1.5 stays.
        Assert.Single(_h.Loader.Requests);
        Assert.Equal(1.5f, source.Pitch);
    }

    [Fact]
    public void A_new_music_silences_the_old_at_once_and_releases_its_path_when_it_arrives_and_a_failed_one_leaves_no_clip()
    {
        _h.Serve(Town, 2.0);
        _h.Serve(Field, 2.0);
        _h.Sound.MusicBackChangePlay(Town, 1f);
        _h.Frames();
        _h.Sound.MusicBackChangePlay(Field, 1f);
        Assert.Empty(_h.Audio.Playing); // the old music's data is unloaded now
        // The old music is silent but still referenced; its path is released only when the answer
        // for the new one arrives.
        Assert.Equal(1, AssetRef.Count(Town));
        _h.Frames();
        Assert.Contains("c#【背景音乐】卸载之前的背景音乐 = " + Town, Lines());
        // The frame brought the new clip: the old path drops to 0 and the new one holds its single
        // reference.
        Assert.Equal((0, 1), (AssetRef.Count(Town), AssetRef.Count(Field)));
        Assert.Equal("bg_field", _h.Sound.MusicSource!.Clip!.Name);

        _h.Sound.MusicBackChangePlay("UI/Music/Music_Bg/missing", 1f);
        _h.Frames();
        Assert.Contains("c#【背景音乐】加载回调了，但是转换的audio是空的", Lines());
        Assert.Null(_h.Sound.MusicSource!.Clip);
        Assert.False(_h.Sound.MusicSource.IsPlaying);
        Assert.Equal(0.6f, _h.Sound.MusicSource.Volume);
        // A failed load releases the music before it as well, so no music is left to return to
        // until the next change.
        Assert.Equal(0, AssetRef.Count(Field));
    }

    [Fact]
    public void The_music_volume_switch_sets_the_stored_volume_or_zero()
    {
        // Switching off sets the source to 0 and leaves the stored 0.6 as it is, so switching on
        // finds it again.
        _h.Sound.MusicBackVolumeChange(false);
        Assert.Equal(0f, _h.Sound.MusicSource!.Volume);
        Assert.Equal("c#【背景音乐】当前背景音乐的音量大小 = 0", Lines()[^1]);
        Assert.Contains("【背景音乐】222接口废弃-->>请修改 = False", _h.Fx.Errors);
        _h.Sound.MusicBackVolumeChange(true);
        Assert.Equal(0.6f, _h.Sound.MusicSource.Volume);
    }

    [Fact]
    public void The_scripts_reach_the_bound_operations_the_records_and_the_sound_types()
    {
        _h.Serve(SoundManagerTestsPaths.Line, 1.0);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // Counts 2 records, the played voice and the scripted one. Stopping group 2 removes the
        // voice alone, because the scripted record was never given that group, and leaves 1. The
        // table dic shows the change without being fetched again, so it is the live collection.
        var answer = lua.Lua!.DoFunctionChunk("""
            local path = ...
            local m = Util.GetManager("SoundManager")
            m:SetVoiceVolumeValue(0.5)
            m:MusicVoicePlay(path, 2, 1.0)
            local added = SoundData.New()
            added.MusicPath = "scripted"
            added.MusicType = MusicTypeEnum.MusicVoice
            m:MusicAdd("scripted", added)
            m:MusicPitchValueChange(MusicTypeEnum.MusicVoice, 1.5)
            local dic = m.MusicDic
            local before = dic.Count
            m:MusicStopFromGroup(2)
            return before, dic:ContainsKey(path), dic.Count, m:GetVoiceVolumeValue(), m.MusicListObj.Name
            """, "=test", [SoundManagerTestsPaths.Line]) ?? [];
        // Lua hands numbers back as doubles; 0.5 can be held exactly as a float, so the stored
        // volume compares equal without a tolerance.
        Assert.Equal(new object?[] { 2.0, false, 1.0, 0.5, SoundManager.ClickPlayerName }, answer);
    }
}

/// <summary>
/// Holds the voice path for BackgroundMusicTests, since the equal constant in SoundManagerTests is
/// private there.
/// </summary>
internal static class SoundManagerTestsPaths
{
    public const string Line = "UI/Music/Music_Voice/Hero/line_01";
}
