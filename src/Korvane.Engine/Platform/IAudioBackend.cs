namespace Korvane.Engine.Platform;

/// <summary>Sound output: loads clips and plays them. Called on the engine's thread only.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether sound actually reaches a device (false for the null device).</summary>
    bool HasDevice { get; }

    /// <summary>Loads a sound file; null when it cannot be read (the reason is logged by the caller).</summary>
    AudioClip? LoadClip(string filePath);

    /// <summary>Starts playing a clip and answers the playing sound.</summary>
    PlayingSound Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops a sound; it no longer plays.</summary>
    void Stop(PlayingSound sound);

    /// <summary>Changes the volume of a playing sound (0 to 1).</summary>
    void SetVolume(PlayingSound sound, float volume);

    /// <summary>Frees a clip.</summary>
    void Unload(AudioClip clip);

    /// <summary>Advances the play clocks to the real time (seconds since start-up); sounds whose length has passed end.</summary>
    void Update(double realTime);
}
