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
/// The manager registered as "SoundManager": the background music on "MusicObj", the click-sound player that
/// every sound player is copied from, and the three stored volumes (floats, 1.0 when absent, read anew at
/// every use and written without flushing the store).
/// </summary>
public partial class SoundManager : Manager
{
    public const string SETTING_MUSIC = "SETTING_MUSIC";
    public const string SETTING_SOUND = "SETTING_SOUND";
    public const string SETTING_VOICE = "SETTING_VOICE";

    /// <summary>The name of the click-sound player under its parent.</summary>
    public const string ClickPlayerName = "MusicListPrefab";

    /// <summary>The default click sound of the panel buttons.</summary>
    public const string ClickSoundPath = GameAssetCache.MUSIC_SOUND_PATH + "Sound_TongYong/tongyong_01_anniu_01";

    private AudioSource? _musicBgMp3;
    private string _musicLastPath = "";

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

    public float GetMusicVolumeValue() => ToolsPlayerPrefs.GetFloat(SETTING_MUSIC, 1.0f);

    public void SetMusicVolumeValue(float value) => ToolsPlayerPrefs.SetFloat(SETTING_MUSIC, value);

    /// <summary>The effect-sound volume: the stored float "SETTING_SOUND", 1.0 when absent, read anew on every call.</summary>
    public float GetSoundVolumeValue() => ToolsPlayerPrefs.GetFloat(SETTING_SOUND, 1.0f);

    public void SetSoundVolumeValue(float value) => ToolsPlayerPrefs.SetFloat(SETTING_SOUND, value);

    public float GetVoiceVolumeValue() => ToolsPlayerPrefs.GetFloat(SETTING_VOICE, 1.0f);

    public void SetVoiceVolumeValue(float value) => ToolsPlayerPrefs.SetFloat(SETTING_VOICE, value);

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
}
