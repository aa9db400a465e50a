using Korvane.Engine.Audio;

namespace Korvane.Engine.Platform;

/// <summary>Sound output: loads clips and plays them. Called on the engine's thread only.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether sound actually reaches a device (false for the null device).</summary>
    bool HasDevice { get; }

    /// <summary>Loads a sound file; null when it cannot be read (the reason is logged by the caller).</summary>
    AudioClip? LoadClip(string filePath);

    /// <summary>
    /// Starts playing a clip at a volume (0 to 1) and a pitch (<see cref="PlayingSound.ClampPitch"/>) and answers the
    /// playing sound. Every play is a voice of its own: one clip can sound several times at once. A looping play
    /// streams the clip, so that it starts over without a gap.
    /// </summary>
    PlayingSound Play(AudioClip clip, float volume, bool loop, float pitch);

    /// <summary>Starts playing a clip at its recorded pitch.</summary>
    PlayingSound Play(AudioClip clip, float volume, bool loop) => Play(clip, volume, loop, 1f);

    /// <summary>Stops a sound; it no longer plays.</summary>
    void Stop(PlayingSound sound);

    /// <summary>Changes the volume of a playing sound (0 to 1).</summary>
    void SetVolume(PlayingSound sound, float volume);

    /// <summary>Changes the pitch of a playing sound; its play clock runs at the new pitch from now on.</summary>
    void SetPitch(PlayingSound sound, float pitch);

    /// <summary>
    /// Frees the device's data of a clip at once: its sounds stop now. The clip keeps its file, so a later play
    /// decodes it again.
    /// </summary>
    void UnloadData(AudioClip clip);

    /// <summary>Frees a clip for good (its bundle is unloaded): its sounds stop and its device data goes. Unloading twice does nothing.</summary>
    void Unload(AudioClip clip);

    /// <summary>
    /// Opens a stream of raw 16-bit sound at <paramref name="sampleRate"/> with <paramref name="channels"/>
    /// interleaved channels, room for <paramref name="bufferFrames"/> frames, playing at once (silence until frames are
    /// queued). Without a device its clock still runs with real time over the frames queued.
    /// </summary>
    PcmStream OpenStream(int sampleRate, int channels, int bufferFrames);

    /// <summary>Advances the play clocks to the real time (seconds since start-up); sounds whose length has passed end.</summary>
    void Update(double realTime);
}
