using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Audio;

/// <summary>The manager registered as "SoundManager": music, sounds and voices at the stored volumes.</summary>
public partial class SoundManager : Manager
{
    /// <summary>The effect-sound volume: the stored float "SETTING_SOUND", 1.0 when absent, read anew on every call.</summary>
    public float GetSoundVolumeValue() => ToolsPlayerPrefs.GetFloat("SETTING_SOUND", 1.0f);
}
