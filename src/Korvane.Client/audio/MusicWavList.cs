using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Audio;
using Korvane.Engine.Platform;

namespace Korvane.Client.Audio;

/// <summary>
/// The player component of the click-sound player and of every sound player copied from it: it loads its path,
/// plays it once and ends the sound (its record, its object, its asset unless battle) on the first frame its
/// source has stopped.
/// </summary>
public sealed class MusicWavList : Base
{
    /// <summary>The audio source on the same object, taken when the component is created.</summary>
    public AudioSource? audioSource;

    private SoundManager? _soundMgr;
    private bool _isPlayBol;
    private bool _isBattle;
    private string _musicPath = "";
    private bool _ended;

    /// <summary>The facade's sound manager, as taken when the player was created.</summary>
    public SoundManager? SoundMgr => _soundMgr;

    /// <summary>Whether the sound has started playing.</summary>
    public bool IsPlaying => _isPlayBol;

    /// <summary>Whether the sound keeps its asset loaded after it ends.</summary>
    public bool IsBattle => _isBattle;

    /// <summary>The path the player plays ("" for none).</summary>
    public string MusicPath => _musicPath;

    protected override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>();
        _soundMgr = SoundManager;
    }

    /// <summary>Remembers the path and the battle flag, marks the record loading and loads the record's path.</summary>
    public void LoadMusicPlay(string path, bool isBattle)
    {
        _musicPath = path;
        _isBattle = isBattle;
        if (OwnRecord() is not { } record) return;
        record.IsBundleFinish = false;
        ABLoadManager.LoadAsset(record.MusicPath, OnLoaded, true);
    }

    private void OnLoaded(object? asset)
    {
        if (!IsAlive || _ended || OwnRecord() is not { } record) return;
        if (asset is not AudioClip clip)
        {
            // Ended as a finished sound is, so that the next play of the path loads it again instead of finding a
            // record that never plays.
            Engine.Log.Error($"SoundManager: the sound \"{_musicPath}\" did not load; it is ended.");
            EndSound();
            return;
        }
        SceneObject.SetActive(true);
        record.IsBundleFinish = true;
        if (audioSource is not { IsAlive: true } source)
        {
            Engine.Log.Error($"SoundManager: the player of \"{_musicPath}\" has no audio source; it is ended.");
            EndSound();
            return;
        }
        source.Clip = clip;
        source.Loop = false;
        source.Pitch = record.MusicPitchValue;
        source.Volume = record.MusicVolume;
        source.Play();
        _isPlayBol = true;
        _soundMgr?.Watch(this, source);
    }

    /// <summary>
    /// The per-frame check, run by the sound manager for every player that plays (one pass over them, not a
    /// callback each): once playing has started and the source has stopped, the sound ends. A player that is
    /// switched off is not checked, as its own per-frame callback would not run.
    /// </summary>
    internal bool CheckEnded()
    {
        // A player destroyed by something else is dropped; its record stays until its path is stopped.
        if (_ended || !IsAlive) return true;
        if (audioSource is { IsPlaying: true }) return false;
        if (!_isPlayBol || !IsActiveAndEnabled) return false;
        EndSound();
        return true;
    }

    /// <summary>Ends the sound: releases its path unless it is a battle sound, removes its record and destroys the player at once.</summary>
    public void EndSound()
    {
        if (_ended) return;
        _ended = true;
        _isPlayBol = false;
        if (!_isBattle && _musicPath.Length > 0) ABLoadManager.ReleaseRes(_musicPath);
        if (OwnRecord() is not null) _soundMgr!.MusicDelete(_musicPath);
        SceneObject.DestroyNow(SceneObject);
    }

    // The record of this player's path, when it is still this player's.
    private SoundData? OwnRecord() =>
        _soundMgr is { } sounds && sounds.MusicDic.TryGetValue(_musicPath, out var record) && ReferenceEquals(record.MusicObj, SceneObject) ? record : null;
}
