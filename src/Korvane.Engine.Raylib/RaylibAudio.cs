using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Korvane.Engine.Audio;
using Korvane.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each play that does not loop is a voice of its own (an alias of the clip's
/// device sound), so one clip can sound several times at once; a looping play streams the clip from its file bytes
/// so that it starts over without a gap. Clips made from the bytes of a sound file are decoded into a device sound
/// when they first play (on the window's thread, like every raylib call) and kept until their data is unloaded.
/// Raw streams are fed from the device's mixing thread through one of a few callback slots.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private readonly List<PlayingSound> _playing = new();
    private readonly Dictionary<AudioClip, Sound?> _decoded = new(ReferenceEqualityComparer.Instance);
    // Clips loaded with a device sound of their own whose data has been freed: never played or freed again.
    private readonly HashSet<AudioClip> _freed = new(ReferenceEqualityComparer.Instance);
    private readonly List<(PcmStream Stream, int Slot, AudioStream Device)> _streams = new();
    private readonly List<PcmStream> _clockOnly = new();
    private readonly SoundClock _clock = new();

    private RaylibAudio() { }

    /// <summary>
    /// Opens the audio device; null when it does not start (the caller then uses the null device). It needs no
    /// window, so it may run on another thread while the window opens.
    /// </summary>
    public static RaylibAudio? TryOpen()
    {
        RL.InitAudioDevice();
        // A device that failed to start has been taken down again by raylib itself.
        return RL.IsAudioDeviceReady() ? new RaylibAudio() : null;
    }

    /// <inheritdoc />
    public bool HasDevice => true;

    /// <inheritdoc />
    public AudioClip? LoadClip(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        var sound = RL.LoadSound(filePath);
        if (sound.FrameCount == 0) return null;
        double length = sound.Stream.SampleRate > 0 ? sound.FrameCount / (double)sound.Stream.SampleRate : 0;
        return new AudioClip(Path.GetFileNameWithoutExtension(filePath), length, sound);
    }

    // What a playing sound holds on the device: an alias of the clip's sound, or a music stream over a native copy
    // of the clip's file (the decoder reads the file where it lies for as long as the stream plays).
    private sealed record SoundVoice(Sound Alias);

    private sealed record MusicVoice(Music Music, nint File);

    /// <inheritdoc />
    public PlayingSound Play(AudioClip clip, float volume, bool loop, float pitch)
    {
        if (loop && clip.Data is { } data && clip.FileType is { } type && OpenMusic(data, type) is { } music)
        {
            var streamed = new PlayingSound(clip, _clock.Now, loop, music, _clock);
            streamed.SetVolumeValue(volume);
            streamed.SetPitchValue(pitch);
            RL.SetMusicVolume(music.Music, streamed.Volume);
            RL.SetMusicPitch(music.Music, streamed.Pitch);
            RL.PlayMusicStream(music.Music);
            _playing.Add(streamed);
            return streamed;
        }
        if (SoundOf(clip) is not Sound sound)
        {
            var silent = new PlayingSound(clip, _clock.Now, loop);
            silent.MarkEnded();
            return silent;
        }
        var alias = RL.LoadSoundAlias(sound);
        var s = new PlayingSound(clip, _clock.Now, loop, new SoundVoice(alias), _clock);
        s.SetVolumeValue(volume);
        s.SetPitchValue(pitch);
        RL.SetSoundVolume(alias, s.Volume);
        RL.SetSoundPitch(alias, s.Pitch);
        RL.PlaySound(alias);
        _playing.Add(s);
        return s;
    }

    private static MusicVoice? OpenMusic(byte[] data, string fileType)
    {
        nint file = (nint)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>((void*)file, data.Length));
        Span<byte> typeName = stackalloc byte[16];
        int n = Encoding.ASCII.GetBytes(fileType, typeName[..15]);
        typeName[n] = 0;
        Music music;
        fixed (byte* t = typeName) music = RL.LoadMusicStreamFromMemory((sbyte*)t, (byte*)file, data.Length);
        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free((void*)file);
            return null;
        }
        music.Looping = true;
        return new MusicVoice(music, file);
    }

    /// <inheritdoc />
    public void Stop(PlayingSound sound)
    {
        if (!_playing.Remove(sound)) return;
        Release(sound);
    }

    private static void Release(PlayingSound sound)
    {
        switch (sound.Handle)
        {
            case SoundVoice v:
                RL.StopSound(v.Alias);
                RL.UnloadSoundAlias(v.Alias);
                break;
            case MusicVoice m:
                RL.StopMusicStream(m.Music);
                RL.UnloadMusicStream(m.Music);
                NativeMemory.Free((void*)m.File);
                break;
        }
        sound.MarkEnded();
    }

    /// <inheritdoc />
    public void SetVolume(PlayingSound sound, float volume)
    {
        sound.SetVolumeValue(volume);
        if (!sound.IsPlaying) return;
        if (sound.Handle is SoundVoice v) RL.SetSoundVolume(v.Alias, sound.Volume);
        else if (sound.Handle is MusicVoice m) RL.SetMusicVolume(m.Music, sound.Volume);
    }

    /// <inheritdoc />
    public void SetPitch(PlayingSound sound, float pitch)
    {
        sound.SetPitchValue(pitch);
        if (!sound.IsPlaying) return;
        if (sound.Handle is SoundVoice v) RL.SetSoundPitch(v.Alias, sound.Pitch);
        else if (sound.Handle is MusicVoice m) RL.SetMusicPitch(m.Music, sound.Pitch);
    }

    /// <inheritdoc />
    public void UnloadData(AudioClip clip)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_playing[i].Clip, clip)) Stop(_playing[i]);
        if (clip.Handle is Sound own && _freed.Add(clip)) RL.UnloadSound(own);
        if (_decoded.Remove(clip, out var decoded) && decoded is Sound d) RL.UnloadSound(d);
    }

    /// <inheritdoc />
    public void Unload(AudioClip clip) => UnloadData(clip);

    // The device sound of a clip: its own handle, or the sound decoded once from its file bytes (null when they
    // cannot be decoded, which is not tried again until the clip's data is unloaded).
    private Sound? SoundOf(AudioClip clip)
    {
        if (clip.Handle is Sound own) return _freed.Contains(clip) ? null : own;
        if (clip.Data is not { } data || clip.FileType is not { } type) return null;
        if (_decoded.TryGetValue(clip, out var known)) return known;
        Sound? made = null;
        var wave = RL.LoadWaveFromMemory(type, data);
        if (RL.IsWaveValid(wave))
        {
            var sound = RL.LoadSoundFromWave(wave);
            if (RL.IsSoundValid(sound)) made = sound;
        }
        RL.UnloadWave(wave);
        _decoded[clip] = made;
        return made;
    }

    /// <inheritdoc />
    public PcmStream OpenStream(int sampleRate, int channels, int bufferFrames)
    {
        int slot = Array.IndexOf(s_slots, null);
        if (slot < 0)
        {
            // Every callback slot is taken: the stream keeps its clock as the null device would, without sound.
            var silent = new PcmStream(sampleRate, channels, bufferFrames, s => _clockOnly.Remove(s));
            _clockOnly.Add(silent);
            return silent;
        }
        var stream = new PcmStream(sampleRate, channels, bufferFrames, CloseStream);
        var device = RL.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        // The slot holds the stream before the mixer can call in, and is emptied only after the device stream is gone.
        Volatile.Write(ref s_slots[slot], stream);
        RL.SetAudioStreamCallback(device, s_feeders[slot]);
        RL.PlayAudioStream(device);
        _streams.Add((stream, slot, device));
        return stream;
    }

    private void CloseStream(PcmStream stream)
    {
        int i = _streams.FindIndex(e => ReferenceEquals(e.Stream, stream));
        if (i < 0) return;
        var (_, slot, device) = _streams[i];
        _streams.RemoveAt(i);
        RL.StopAudioStream(device);
        // Unloading takes the mixer's lock: once it returns the callback no longer runs for this stream.
        RL.UnloadAudioStream(device);
        Volatile.Write(ref s_slots[slot], null);
    }

    // raylib's stream callback carries no context, so each slot has a function of its own. A native callback
    // table is process-wide by nature: there is one audio device per process.
    private static readonly PcmStream?[] s_slots = new PcmStream?[4];

    private static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] s_feeders = [&Feed0, &Feed1, &Feed2, &Feed3];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed0(void* buffer, uint frames) => Feed(0, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed1(void* buffer, uint frames) => Feed(1, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed2(void* buffer, uint frames) => Feed(2, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed3(void* buffer, uint frames) => Feed(3, buffer, frames);

    // Runs on the device's mixing thread: it only copies from the stream's ring and never throws into native code.
    private static void Feed(int slot, void* buffer, uint frames)
    {
        try
        {
            if (Volatile.Read(ref s_slots[slot]) is { } stream)
                stream.Take(new Span<short>(buffer, checked((int)frames * stream.Channels)));
        }
#pragma warning disable CA1031 // an exception must not unwind into the native mixer
        catch (Exception) { }
#pragma warning restore CA1031
    }

    /// <inheritdoc />
    public void Update(double realTime)
    {
        double delta = Math.Max(0, realTime - _clock.Now);
        _clock.Now = Math.Max(realTime, _clock.Now);
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.Handle is MusicVoice m)
            {
                RL.UpdateMusicStream(m.Music);
                if (RL.IsMusicStreamPlaying(m.Music)) continue;
            }
            else if (s.Handle is SoundVoice v)
            {
                if (RL.IsSoundPlaying(v.Alias)) continue;
                if (s.Loop) { RL.PlaySound(v.Alias); continue; }
            }
            _playing.RemoveAt(i);
            Release(s);
        }
        foreach (var stream in _clockOnly) stream.Skip(delta);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var s in _playing.ToArray()) Stop(s);
        foreach (var (stream, _, _) in _streams.ToArray()) stream.Dispose();
        foreach (var stream in _clockOnly.ToArray()) stream.Dispose();
        foreach (var sound in _decoded.Values) if (sound is Sound d) RL.UnloadSound(d);
        _decoded.Clear();
        RL.CloseAudioDevice();
    }
}
