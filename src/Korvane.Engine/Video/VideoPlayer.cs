using System.Diagnostics;
using System.Globalization;
using Korvane.Engine.Audio;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Video;

/// <summary>
/// Plays a movie file into a render texture, its sound through an audio source. The file is read by ffprobe and
/// decoded by ffmpeg as child processes: the pictures come as raw RGBA over a pipe into a ring of a few frames,
/// filled by a reader thread; each frame the main thread shows the newest frame that is due and gives the rest
/// back. The clock is the sound's when a device plays it, else real time times the speed (held until the first
/// frame after a start or a seek has come, so a slow start drops nothing). A seek restarts the decoder at the new place.
/// Only "file:" URLs play.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>The log channel (and the prefix of the engine log's lines) of the movie player.</summary>
    public const string LogName = "Video";

    /// <summary>How many decoded frames wait at most between the decoder and the screen.</summary>
    public const int RingFrames = 4;

    private string _url = "";
    private float _speed = 1f;
    private AudioSource? _audioTarget;
    private MovieInfo? _info;
    private VideoTools? _tools;
    private string _path = "";
    private bool _preparing, _playRequested, _playing, _paused, _ended;
    private int _generation;
    private double _clock;
    private FrameRing? _ring;
    private MovieProcess? _decoder;
    private MovieProcess? _soundDecoder;
    private PcmStream? _sound;
    private double _soundStart;
    private float _soundSpeed;
    private volatile bool _soundEnded;
    private int _decodeWidth, _decodeHeight;
    private double _shownTime = double.NegativeInfinity;
    private long _shownIndex = -1;
    private long _framesShown, _framesDropped, _mainTicks;
    private long _seekStartedAt;
    private double? _lastSeekToFrame;
    private int _highWater;

    /// <summary>The movie to play: "file:" and a full path. Setting another stops the one playing.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            _url = value;
            Unprepare();
        }
    }

    /// <summary>Whether the movie starts by itself on the player's first frame.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The render texture each shown frame is written into (the decoder scales to its size).</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The search path for ffmpeg and ffprobe (folders split by ':'; null: the process's PATH).</summary>
    public string? ToolSearchPath { get; set; }

    /// <summary>
    /// Whether the sound is decoded into the audio source's stream also when the audio back end has no device (its
    /// clock then runs on real time over what was queued): for tests and tools; a player normally decodes sound only
    /// when it can be heard.
    /// </summary>
    public bool SoundWithoutDevice { get; set; }

    /// <summary>Whether the clock follows the sound now (else real time times the speed).</summary>
    public bool ClockFromSound => _sound is not null && !_soundEnded;

    /// <summary>Sound frames a second and channels of the movie's sound stream.</summary>
    public const int SoundRate = 48000, SoundChannels = 2;

    /// <summary>Playback speed (1: as recorded; 0 holds the picture).</summary>
    public float PlaybackSpeed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Clamp(value, 0f, 16f) : 1f;
    }

    /// <summary>Whether the movie has been read and can be played, shown and sought.</summary>
    public bool IsPrepared => _info is not null;

    /// <summary>Whether the movie is playing (started and not paused).</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Whether playback is paused.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>The movie's time now, in seconds.</summary>
    public double PlaybackTime => _clock;

    /// <summary>The movie's length in seconds (0 until prepared or when unknown).</summary>
    public double Length => _info?.Length ?? 0;

    /// <summary>What the movie holds, once prepared.</summary>
    public MovieInfo? Info => _info;

    /// <summary>The number of the frame shown last, counted from the movie's start (-1: none yet).</summary>
    public long Frame => _shownIndex;

    /// <summary>The id of the picture's child process running now (for checks that none outlives its player).</summary>
    public int? DecoderProcessId => _decoder?.ProcessId;

    /// <summary>The id of the sound's child process running now, if any.</summary>
    public int? SoundProcessId => _soundDecoder?.ProcessId;

    /// <summary>Counts since the last <see cref="ResetStats"/>.</summary>
    public VideoPlayerStats Stats => new(_framesShown, _framesDropped, Math.Max(_highWater, _ring?.HighWater ?? 0),
        _mainTicks / (double)Stopwatch.Frequency, _lastSeekToFrame);

    /// <summary>Forgets the counts.</summary>
    public void ResetStats()
    {
        _framesShown = _framesDropped = _mainTicks = 0;
        _highWater = 0;
        _ring?.ResetHighWater();
        _lastSeekToFrame = null;
    }

    /// <summary>The movie has been read and is ready to play (main thread).</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>The movie has played to its end (main thread, once per run through).</summary>
    public event Action<VideoPlayer>? EndReached;

    /// <summary>The movie cannot be read or decoded, with the reason (main thread).</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Sends the sound track <paramref name="track"/> (only 0 is played) to an audio source, or nowhere.</summary>
    public void SetTargetAudioSource(int track, AudioSource? source)
    {
        if (track == 0) _audioTarget = source;
    }

    /// <summary>The audio source a sound track plays through, or null.</summary>
    public AudioSource? GetTargetAudioSource(int track) => track == 0 ? _audioTarget : null;

    /// <summary>Reads the movie's streams in the background; <see cref="Prepared"/> or <see cref="ErrorReceived"/> follows.</summary>
    public void Prepare()
    {
        if (_preparing || IsPrepared || !IsAlive) return;
        if (!TryFilePath(_url, out string path, out string? why)) { Fail(why!); return; }
        var tools = VideoTools.Find(ToolSearchPath, out why);
        if (tools is null) { Fail($"the movie cannot be read: {why}"); return; }
        _preparing = true;
        int generation = ++_generation;
        var engine = Engine;
        string url = _url;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            MovieInfo? info = null;
            string? error = null;
            try { info = MovieInfo.Probe(tools, url); }
            catch (InvalidDataException e) { error = e.Message; }
            engine.MainThread.Post(() => OnProbed(generation, tools, path, info, error));
        }, null);
    }

    private void OnProbed(int generation, VideoTools tools, string path, MovieInfo? info, string? error)
    {
        if (generation != _generation || !IsAlive) return;
        _preparing = false;
        if (info is null)
        {
            _playRequested = false;
            Fail($"the movie '{path}' cannot be read: {error}");
            return;
        }
        if (!File.Exists(path)) { Fail($"the movie '{path}' is gone"); return; }
        _info = info;
        _tools = tools;
        _path = path;
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{LogName}: {Path.GetFileName(path)} prepared: {info.Width} x {info.Height}, {info.FrameRate:0.##} frames a second, {info.Length:0.##} s{(info.HasAudio ? ", with sound" : "")}"));
        Prepared?.Invoke(this);
        if (_playRequested) { _playRequested = false; Play(); }
    }

    /// <summary>Starts or resumes playback (preparing first when needed; a movie at its end starts again).</summary>
    public void Play()
    {
        if (!IsAlive) return;
        if (!IsPrepared)
        {
            _playRequested = true;
            Prepare();
            return;
        }
        if (_decoder is null || _ended) StartDecoding(_ended ? 0 : _clock);
        _playing = true;
        _paused = false;
        if (_sound is { } sound) sound.Paused = _speed == 0;
    }

    /// <summary>Pauses playback; the picture stays.</summary>
    public void Pause()
    {
        _playRequested = false;
        if (!_playing) return;
        _paused = true;
        if (_sound is { } sound) sound.Paused = true;
    }

    /// <summary>Stops playback and ends the decoder; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        _playRequested = false;
        StopDecoding();
        _playing = _paused = _ended = false;
        _clock = 0;
    }

    /// <summary>
    /// Jumps to a time in seconds (clamped to the movie): the decoder restarts there, and the frame there shows even
    /// while paused. Nothing before the movie is prepared.
    /// </summary>
    public void Seek(double seconds)
    {
        if (!IsPrepared || !IsAlive || !double.IsFinite(seconds)) return;
        double end = Length > 0 ? Length : double.MaxValue;
        seconds = Math.Clamp(seconds, 0, end);
        bool wasPlaying = _playing;
        StartDecoding(seconds);
        _seekStartedAt = Stopwatch.GetTimestamp();
        // A seek on a stopped player shows the frame there and waits for Play.
        if (!wasPlaying) { _playing = true; _paused = true; }
    }

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        if (PlayOnAwake && _url.Length > 0) Play();
    }

    /// <inheritdoc />
    protected internal override void OnLateFrame()
    {
        if (_ring is not { } ring || _info is not { } info) return;
        long started = Stopwatch.GetTimestamp();
        double step = 1.0 / info.FrameRate;
        if (_sound is { } sound && (_soundEnded && sound.QueuedFrames == 0))
        {
            // The sound ran out before the picture: real time carries the clock from here.
            CloseSound();
        }
        if (_sound is { } playing)
        {
            playing.Paused = !_playing || _paused || _speed == 0;
            if (_speed != _soundSpeed && _speed > 0) { StartDecoding(_clock); return; }
            _clock = _soundStart + playing.PlayedSeconds * _soundSpeed;
        }
        else if (_playing && !_paused && (_shownTime > double.NegativeInfinity || ring.Ended))
        {
            _clock += Engine.Time.UnscaledDelta * (double)_speed;
        }

        MovieFrame? newest = null;
        while (ring.Peek() is { } next && next.Time <= _clock + 1e-6)
        {
            ring.Take();
            if (newest is not null) { ring.Recycle(newest); _framesDropped++; }
            newest = next;
        }
        if (newest is not null)
        {
            if (TargetTexture is { } target && target.Width == _decodeWidth && target.Height == _decodeHeight && target.Format == RenderTextureFormat.ARGB32)
                newest.Pixels = target.ExchangePixels(newest.Pixels); // the picture changes hands, uncopied
            _shownTime = newest.Time;
            _shownIndex = newest.Index;
            _framesShown++;
            ring.Recycle(newest);
            if (_seekStartedAt != 0)
            {
                _lastSeekToFrame = Stopwatch.GetElapsedTime(_seekStartedAt).TotalSeconds;
                _seekStartedAt = 0;
            }
        }
        _mainTicks += Stopwatch.GetTimestamp() - started;

        if (ring.Ended && ring.Count == 0)
        {
            if (ring.Error is { } error) { StopDecoding(); _playing = false; Fail(error); return; }
            if (_playing && !_paused && _clock >= _shownTime + step - 1e-6) Finish();
        }
        // The texture changed size: decode again at its size from here.
        else if (TargetTexture is { } t && (t.Width != _decodeWidth || t.Height != _decodeHeight)) StartDecoding(_clock);
    }

    private void Finish()
    {
        StopDecoding();
        _playing = false;
        _ended = true;
        if (Length > 0) _clock = Math.Max(_clock, Length);
        Engine.Log.Info($"{LogName}: {Path.GetFileName(_path)} reached its end");
        EndReached?.Invoke(this);
    }

    private void StartDecoding(double at)
    {
        StopDecoding();
        var info = _info!;
        (_decodeWidth, _decodeHeight) = TargetTexture is { Format: RenderTextureFormat.ARGB32 } t ? (t.Width, t.Height) : (info.Width, info.Height);
        int bytes = checked(_decodeWidth * _decodeHeight * 4);
        if (_ring is null || _ring.FrameBytes != bytes) _ring = new FrameRing(RingFrames, bytes);
        else _ring.Reset();
        _clock = at;
        _ended = false;
        _shownTime = double.NegativeInfinity;
        var ring = _ring;
        double rate = info.FrameRate;
        long first = (long)Math.Round(at * rate);
        try
        {
            _decoder = MovieProcess.Start(_tools!.Ffmpeg, VideoArguments(at, info), "movie frames", (pipe, process) =>
            {
                long n = 0;
                while (ring.TryRent(out var frame))
                {
                    if (pipe.ReadAtLeast(frame.Pixels, frame.Pixels.Length, throwOnEndOfStream: false) < frame.Pixels.Length)
                    {
                        ring.Unrent(frame);
                        break;
                    }
                    frame.Index = first + n;
                    frame.Time = at + n / rate;
                    n++;
                    ring.Publish(frame);
                }
                if (process.Stopping) return;
                int code = process.WaitForExitCode();
                ring.Finish(code == 0 || process.Stopping ? null : $"ffmpeg stopped decoding '{Path.GetFileName(_path)}' (exit code {code}): {process.FirstErrorLine}");
            }, ring.Stop);
        }
        catch (InvalidDataException e)
        {
            _decoder = null;
            Fail(e.Message);
            return;
        }
        StartSound(at, info);
    }

    // The sound track as 16-bit stereo into the target source's raw stream, when it can be heard (or is asked for).
    private void StartSound(double at, MovieInfo info)
    {
        if (!info.HasAudio || _audioTarget is not { IsAlive: true, IsActiveAndEnabled: true } source) return;
        if (!Engine.Platform.Audio.HasDevice && !SoundWithoutDevice) return;
        if (_speed <= 0 || Tempo(_speed) is not { } tempo) return;
        var stream = source.OpenStream(SoundRate, SoundChannels, SoundRate / 2);
        stream.Paused = !_playing || _paused;
        _sound = stream;
        _soundStart = at;
        _soundSpeed = _speed;
        _soundEnded = false;
        var args = InputArguments(at, "0:a:0", "-vn");
        if (tempo.Length > 0) args.AddRange(["-af", tempo]);
        args.AddRange(["-acodec", "pcm_s16le", "-ac", "2", "-ar", SoundRate.ToString(CultureInfo.InvariantCulture), "-f", "s16le", "pipe:1"]);
        try
        {
            _soundDecoder = MovieProcess.Start(_tools!.Ffmpeg, args, "movie sound", (pipe, process) =>
            {
                var buffer = new byte[16384];
                int held = 0;
                while (!process.Stopping && !stream.IsClosed)
                {
                    int n = pipe.Read(buffer, held, buffer.Length - held);
                    if (n == 0) break;
                    held += n;
                    int offset = 0;
                    while (held - offset >= 4 && !process.Stopping && !stream.IsClosed)
                    {
                        int frames = stream.QueueBytes(buffer.AsSpan(offset, (held - offset) & ~3));
                        offset += frames * 4;
                        // The stream is full: the device plays on, the decoder waits on its pipe meanwhile.
#pragma warning disable RS0030 // the sound's reader thread, never the main thread
                        if (frames == 0) Thread.Sleep(5);
#pragma warning restore RS0030
                    }
                    held -= offset;
                    buffer.AsSpan(offset, held).CopyTo(buffer);
                }
                _soundEnded = true;
            }, static () => { });
        }
        catch (InvalidDataException e)
        {
            CloseSound();
            Engine.Log.Warning($"{LogName}: the movie plays without sound: {e.Message}");
        }
    }

    /// <summary>The sound's tempo filter for a speed (steps between 0.5 and 2), "" at speed 1, null where the sound is left out.</summary>
    public static string? Tempo(float speed)
    {
        if (Math.Abs(speed - 1f) < 1e-4f) return "";
        if (speed < 0.125f || speed > 16f) return null;
        var steps = new List<string>();
        double rest = speed;
        while (rest > 2) { steps.Add("atempo=2"); rest /= 2; }
        while (rest < 0.5) { steps.Add("atempo=0.5"); rest /= 0.5; }
        steps.Add(string.Create(CultureInfo.InvariantCulture, $"atempo={rest:0.#####}"));
        return string.Join(",", steps);
    }

    private void CloseSound()
    {
        var decoder = _soundDecoder;
        _soundDecoder = null;
        decoder?.Dispose();
        _sound?.Dispose();
        _sound = null;
    }

    // The movie read from a time on (the seek before the input is exact), one stream of it kept, the others left out.
    private List<string> InputArguments(double at, string stream, string dropOther)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "file" };
        if (at > 0) args.AddRange(["-ss", at.ToString("0.###", CultureInfo.InvariantCulture)]);
        args.AddRange(["-i", _url, "-map", stream, dropOther, "-sn", "-dn"]);
        return args;
    }

    // Frames from the whole second asked for (the seek before the input is exact), scaled to the texture, as RGBA.
    private List<string> VideoArguments(double at, MovieInfo info)
    {
        var args = InputArguments(at, "0:v:0", "-an");
        if (_decodeWidth != info.Width || _decodeHeight != info.Height)
            args.AddRange(["-vf", string.Create(CultureInfo.InvariantCulture, $"scale={_decodeWidth}:{_decodeHeight}:flags=bilinear")]);
        args.AddRange(["-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        return args;
    }

    private void StopDecoding()
    {
        if (_ring is { } ring) _highWater = Math.Max(_highWater, ring.HighWater);
        var decoder = _decoder;
        _decoder = null;
        decoder?.Dispose();
        CloseSound();
        _seekStartedAt = 0;
    }

    private void Unprepare()
    {
        StopDecoding();
        _generation++;
        _preparing = _playRequested = _playing = _paused = _ended = false;
        _info = null;
        _clock = 0;
        _shownIndex = -1;
    }

    private void Fail(string message)
    {
        Engine.Log.Warning($"{LogName}: {message}");
        ErrorReceived?.Invoke(this, message);
    }

    /// <summary>
    /// The full path of a "file:" URL ("file:/path" or "file:///path"); false, with the reason, for any other
    /// protocol or a path that is not full.
    /// </summary>
    public static bool TryFilePath(string url, out string path, out string? whyNot)
    {
        path = "";
        if (string.IsNullOrEmpty(url)) { whyNot = "no movie URL is set"; return false; }
        if (!url.StartsWith("file:", StringComparison.Ordinal)) { whyNot = $"the movie URL '{url}' is refused: only file: URLs play"; return false; }
        string rest = url["file:".Length..];
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        if (!rest.StartsWith('/')) { whyNot = $"the movie URL '{url}' has no full path"; return false; }
        path = rest;
        whyNot = null;
        return true;
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        StopDecoding();
        _playing = _paused = false;
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => Unprepare();
}

/// <summary>
/// What a player counted: frames shown and dropped (due but passed over for a newer one), the most frames that
/// waited in the ring, the main thread's time spent on frames, and the time from the last seek to its first frame.
/// </summary>
public readonly record struct VideoPlayerStats(long FramesShown, long FramesDropped, int RingHighWater, double MainThreadSeconds, double? SeekToFirstFrame);
