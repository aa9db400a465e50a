using Korvane.Client.Frame;
using Korvane.Engine.Audio;

namespace Korvane.Client.Audio;

/// <summary>The player component of the click-sound player and of every sound player copied from it.</summary>
public sealed class MusicWavList : Base
{
    /// <summary>The audio source on the same object, taken when the component is created.</summary>
    public AudioSource? audioSource;

    /// <summary>The facade's sound manager, as taken when the player was created.</summary>
    public SoundManager? SoundMgr { get; private set; }

    protected override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>();
        SoundMgr = SoundManager;
    }
}
