using Korvane.Engine;

namespace Korvane.Client.Audio;

/// <summary>One sound path that is loading or playing.</summary>
public sealed class SoundData
{
    public string MusicPath = "";
    public float MusicVolume;
    public MusicTypeEnum MusicType = MusicTypeEnum.MusicNull;
    /// <summary>A negative group means none.</summary>
    public int MusicGroup = -1;
    public float MusicPitchValue = 1f;
    /// <summary>True, except while the sound is loading.</summary>
    public bool IsBundleFinish = true;
    public SceneObject? MusicObj;
}
