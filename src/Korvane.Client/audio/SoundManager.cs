using System.Globalization;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Audio;
using Korvane.Engine.Data;
using Korvane.Engine.Platform;
using Korvane.Engine.UI;

namespace Korvane.Client.Audio;

/// <summary>
/// The manager registered as "SoundManager": the background music on "MusicObj", effects and voices as short-lived
/// players below it (one per path, copies of the click-sound player), and the three stored volumes (floats, 1.0
/// when absent, read anew at every use and written without flushing the store).
/// </summary>
public partial class SoundManager : Manager
{
    public const string SETTING_MUSIC = "SETTING_MUSIC";
    public const string SETTING_SOUND = "SETTING_SOUND";
    public const string SETTING_VOICE = "SETTING_VOICE";

    /// <summary>The log channel of the background-music steps.</summary>
    public const string MusicLogChannel = "音乐管理器";

    /// <summary>The name of the click-sound player under its parent.</summary>
    public const string ClickPlayerName = "MusicListPrefab";

    /// <summary>The default click sound of the panel buttons.</summary>
    public const string ClickSoundPath = GameAssetCache.MUSIC_SOUND_PATH + "Sound_TongYong/tongyong_01_anniu_01";

    private AudioSource? _musicBgMp3;
    private string _musicLastPath = "";
    // The players that have started playing and their sources (side by side), checked once a frame until their
    // sound ends: the sources' playing flags are all a frame reads while every sound plays on.
    private readonly List<MusicWavList> _playing = new();
    private readonly List<AudioSource> _playingSources = new();

    /// <summary>The sounds now loading or playing, by path.</summary>
    public Dictionary<string, SoundData> MusicDic { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The click-sound player, also the template of every sound player; none until it is created.</summary>
    public SceneObject? MusicListObj { get; set; }

    /// <summary>The background-music source: the audio source of "MusicObj", taken when the manager is created.</summary>
    public AudioSource? MusicSource => _musicBgMp3;

    /// <summary>The path of the background music loaded last ("" for none).</summary>
    public string MusicLastPath => _musicLastPath;

    protected override void OnCreate()
    {
        _musicBgMp3 = Main.Instance?.MusicObj?.GetComponent<AudioSource>();
        if (_musicBgMp3 is null) Engine.Log.Warning("SoundManager: there is no \"MusicObj\" with an audio source; the background music has no source.");
    }

    protected override void OnFrame()
    {
        var sources = _playingSources;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            if (sources[i].IsPlaying || !_playing[i].CheckEnded()) continue;
            // Ending a sound changes nothing else in the lists: the last one takes the ended one's place.
            int last = sources.Count - 1;
            sources[i] = sources[last];
            _playing[i] = _playing[last];
            sources.RemoveAt(last);
            _playing.RemoveAt(last);
        }
    }

    /// <summary>Checks the player and its source once a frame from now until its sound ends.</summary>
    internal void Watch(MusicWavList player, AudioSource source)
    {
        _playing.Add(player);
        _playingSources.Add(source);
    }

    public float GetMusicVolumeValue() => ToolsPlayerPrefs.GetFloat(SETTING_MUSIC, 1.0f);

    public void SetMusicVolumeValue(float value) => ToolsPlayerPrefs.SetFloat(SETTING_MUSIC, value);

    /// <summary>The effect-sound volume: the stored float "SETTING_SOUND", 1.0 when absent, read anew on every call.</summary>
    public float GetSoundVolumeValue() => ToolsPlayerPrefs.GetFloat(SETTING_SOUND, 1.0f);

    public void SetSoundVolumeValue(float value) => ToolsPlayerPrefs.SetFloat(SETTING_SOUND, value);

    public float GetVoiceVolumeValue() => ToolsPlayerPrefs.GetFloat(SETTING_VOICE, 1.0f);

    public void SetVoiceVolumeValue(float value) => ToolsPlayerPrefs.SetFloat(SETTING_VOICE, value);

    // ---- background music

    /// <summary>Superseded: changes the background music to <paramref name="mPath"/>, looping at <paramref name="mPitchValue"/>.</summary>
    public void MusicBackChangePlay(string mPath, float mPitchValue)
    {
        mPath ??= "";
        Superseded("【背景音乐】111接口废弃-->>请修改 = ", mPath);
        MusicLog("c#【背景音乐】切换背景音乐 = ", mPath);
        string last = mPath[(mPath.LastIndexOf('/') + 1)..];
        if (_musicBgMp3?.Clip is { } playing)
        {
            if (playing.Name == last)
            {
                MusicLog("c#【背景音乐】切换的背景音乐是一样的,不予执行");
                return;
            }
            // The old music falls silent now, not when the new one has arrived.
            Engine.Platform.Audio.UnloadData(playing);
        }
        else _musicLastPath = "";
        MusicLog("c#【背景音乐】加载背景音乐 = ", mPath);
        string path = mPath;
        float pitch = mPitchValue;
        ABLoadManager.LoadAsset(path, asset => OnMusicLoaded(asset, pitch, path), true);
    }

    private void OnMusicLoaded(object? asset, float pitch, string path)
    {
        if (_musicLastPath.Length > 0)
        {
            MusicLog("c#【背景音乐】卸载之前的背景音乐 = ", _musicLastPath);
            ABLoadManager.ReleaseRes(_musicLastPath);
        }
        _musicLastPath = path;
        var clip = asset as AudioClip;
        if (clip is null) MusicLog("c#【背景音乐】加载回调了，但是转换的audio是空的");
        if (_musicBgMp3 is { IsAlive: true } source)
        {
            source.Clip = clip;
            source.Loop = true;
            source.Pitch = pitch;
            source.Play();
        }
        MusicBackVolumeChange(true);
    }

    /// <summary>Superseded: the music volume becomes "SETTING_MUSIC" when <paramref name="isOpen"/>, else 0.</summary>
    public void MusicBackVolumeChange(bool isOpen)
    {
        Superseded("【背景音乐】222接口废弃-->>请修改 = ", isOpen ? "True" : "False");
        float volume = isOpen ? GetMusicVolumeValue() : 0f;
        MusicLog("c#【背景音乐】当前背景音乐的音量大小 = ", Text(volume));
        if (_musicBgMp3 is { IsAlive: true } source) source.Volume = volume;
    }

    // ---- effects and voices

    /// <summary>Superseded: an effect at (1 - <paramref name="mLowerRange"/>) × "SETTING_SOUND".</summary>
    public void MusicSoundPlay(string mPath, int mGroup, float mPitchValue, float mLowerRange)
    {
        Superseded("【音效】111接口废弃-->>请修改 = ", mPath);
        MusicStartPlay(mPath, (1 - mLowerRange) * GetSoundVolumeValue(), MusicTypeEnum.MusicSound, mGroup, mPitchValue, false, false);
    }

    /// <summary>Superseded: a battle effect (its asset stays loaded) at "SETTING_SOUND".</summary>
    public void MusicBattleSoundPlay(string mPath, int mGroup, float mPitchValue)
    {
        Superseded("【音效】222接口废弃-->>请修改 = ", mPath);
        MusicStartPlay(mPath, GetSoundVolumeValue(), MusicTypeEnum.MusicSound, mGroup, mPitchValue, true, false);
    }

    /// <summary>Superseded: an effect at "SETTING_SOUND"; one more shot when the path already plays.</summary>
    public void MusicOneShotSoundPlay(string mPath, int mGroup, float mPitchValue)
    {
        Superseded("【音效】333接口废弃-->>请修改 = ", mPath);
        MusicStartPlay(mPath, GetSoundVolumeValue(), MusicTypeEnum.MusicSound, mGroup, mPitchValue, false, true);
    }

    /// <summary>Superseded: a voice at "SETTING_VOICE".</summary>
    public void MusicVoicePlay(string mPath, int mGroup, float mPitchValue)
    {
        Superseded("【语音】111接口废弃-->>请修改 = ", mPath);
        MusicStartPlay(mPath, GetVoiceVolumeValue(), MusicTypeEnum.MusicVoice, mGroup, mPitchValue, false, false);
    }

    /// <summary>Superseded: a battle voice (its asset stays loaded) at "SETTING_VOICE".</summary>
    public void MusicBattleVoicePlay(string mPath, int mGroup, float mPitchValue)
    {
        Superseded("【语音】222接口废弃-->>请修改 = ", mPath);
        MusicStartPlay(mPath, GetVoiceVolumeValue(), MusicTypeEnum.MusicVoice, mGroup, mPitchValue, true, false);
    }

    /// <summary>Superseded: at 0 or less, mutes every effect player.</summary>
    public void MusicSoundVolumeChange(float soundVolumeValue)
    {
        Superseded("【音效】444接口废弃-->>请修改 = ", Text(soundVolumeValue));
        if (soundVolumeValue <= 0) MusicStopAll((int)MusicTypeEnum.MusicSound);
    }

    /// <summary>Superseded: at 0 or less, mutes every voice player.</summary>
    public void MusicVoiceVolumeChange(float voiceVolumeValue)
    {
        Superseded("【语音】333接口废弃-->>请修改 = ", Text(voiceVolumeValue));
        if (voiceVolumeValue <= 0) MusicStopAll((int)MusicTypeEnum.MusicVoice);
    }

    /// <summary>
    /// The common start of effects and voices: nothing for an empty path or while the type's volume setting is 0 or
    /// less; the group ends first; a path without a record gets a new player (a copy of the click-sound player
    /// below "MusicObj", inactive until its sound arrives); a path already playing gets one more shot when
    /// <paramref name="isOneShot"/>, else goes on as it is.
    /// </summary>
    internal void MusicStartPlay(string mPath, float mVolume, MusicTypeEnum mType, int mGroup, float mPitchValue, bool isBattle, bool isOneShot)
    {
        if (string.IsNullOrEmpty(mPath)) return;
        float gate = mType == MusicTypeEnum.MusicSound ? GetSoundVolumeValue() : GetVoiceVolumeValue();
        if (!(gate > 0)) return;
        MusicStopFromGroup(mGroup);
        if (!MusicDic.TryGetValue(mPath, out var record))
        {
            if (MusicListObj is not { IsAlive: true } template || Main.Instance?.MusicObj is not { IsAlive: true } musicObj)
            {
                Engine.Log.Error($"SoundManager: there is no sound player to copy (or no \"MusicObj\"); \"{mPath}\" is not played.");
                return;
            }
            var player = UiKit.AddChild(musicObj, template);
            player.SetActive(false);
            record = new SoundData
            {
                MusicPath = mPath,
                MusicVolume = mVolume,
                MusicType = mType,
                MusicGroup = mGroup,
                MusicPitchValue = mPitchValue,
                MusicObj = player,
            };
            MusicDic.Add(mPath, record);
            if (player.GetComponent<MusicWavList>() is { } wav) wav.LoadMusicPlay(mPath, isBattle);
            else
            {
                Engine.Log.Error($"SoundManager: the sound player has no MusicWavList; \"{mPath}\" is not played.");
                MusicDic.Remove(mPath);
                SceneObject.DestroyNow(player);
            }
        }
        else if (isOneShot && SourceOf(record) is { } source)
        {
            source.PlayOneShot(source.Clip);
        }
    }

    // ---- pitch, mutes and stops

    /// <summary>Sets the pitch of every player of the type.</summary>
    public void MusicPitchValueChange(MusicTypeEnum mType, float mPitchValue)
    {
        foreach (var record in MusicDic.Values)
            if (record.MusicType == mType && SourceOf(record) is { } source) source.Pitch = mPitchValue;
    }

    /// <summary>Mutes every player whose type is <paramref name="sType"/> (every player when it is negative); muted sounds play on and end as usual.</summary>
    public void MusicStopAll(int sType)
    {
        foreach (var record in MusicDic.Values)
            if ((sType < 0 || sType == (int)record.MusicType) && SourceOf(record) is { } source) source.Volume = 0f;
    }

    /// <summary>Ends the sound of the path at once (its player ends it as a finished sound; a record without a player is removed).</summary>
    public void MusicStop(string path)
    {
        if (path is null || !MusicDic.TryGetValue(path, out var record)) return;
        if (record.MusicObj is { IsAlive: true } player && player.GetComponent<MusicWavList>() is { } wav) wav.EndSound();
        else MusicDic.Remove(path);
    }

    /// <summary>Ends every sound of the group; a negative group does nothing.</summary>
    public void MusicStopFromGroup(int mGroup)
    {
        if (mGroup < 0) return;
        var paths = new List<string>();
        foreach (var (path, record) in MusicDic)
            if (record.MusicGroup == mGroup) paths.Add(path);
        foreach (var path in paths) MusicStop(path);
    }

    /// <summary>Adds the record when the path has none.</summary>
    public void MusicAdd(string path, SoundData sData)
    {
        if (path is null || sData is null) return;
        MusicDic.TryAdd(path, sData);
    }

    /// <summary>Removes the record of the path, if any.</summary>
    public void MusicDelete(string path)
    {
        if (path is not null) MusicDic.Remove(path);
    }

    /// <summary>
    /// Creates the click-sound player under <paramref name="parentObj"/>: a copy of the template
    /// "Prefabs/Common/MusicWavList" named "MusicListPrefab", kept as <see cref="MusicListObj"/>; its audio source
    /// then gets the click sound (loop off, at the sound volume) when that arrives. It does not play.
    /// </summary>
    public void MusicSoundCreateByClick(SceneObject parentObj)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        object? loaded = null;
        ABLoadManager.LoadAsset(GameAssetCache.PREFAB_MUSIC_WAV_LIST_PATH, asset => loaded = asset, false);
        if (loaded is not Template template)
        {
            Engine.Log.Error($"SoundManager: the click-sound player template \"{GameAssetCache.PREFAB_MUSIC_WAV_LIST_PATH}\" did not load; there is no click sound.");
            return;
        }
        var player = UiKit.AddChild(parentObj, template);
        player.Name = ClickPlayerName;
        MusicListObj = player;

        ABLoadManager.LoadAsset(ClickSoundPath, asset =>
        {
            if (asset is not AudioClip clip)
            {
                Engine.Log.Error($"SoundManager: the click sound \"{ClickSoundPath}\" did not load.");
                return;
            }
            if (!player.IsAlive || player.GetComponent<MusicWavList>()?.audioSource is not { IsAlive: true } source) return;
            source.Clip = clip;
            source.Loop = false;
            source.Volume = GetSoundVolumeValue();
        }, true);
    }

    private static AudioSource? SourceOf(SoundData record) =>
        record.MusicObj is { IsAlive: true } player && player.GetComponent<MusicWavList>()?.audioSource is { IsAlive: true } source ? source : null;

    private void Superseded(string text, string argument) => Engine.Log.Error(text + argument);

    private static void MusicLog(params string[] parts) => MyDebugger.AddLog(MusicLogChannel, false, false, parts);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
