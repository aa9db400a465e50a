namespace Korvane.Client.Audio;

/// <summary>The kinds of short sounds.</summary>
public enum MusicTypeEnum
{
    MusicNull = -1,
    MusicSound = 1,
    MusicVoice = 2,
}
