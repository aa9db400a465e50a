using System.Diagnostics;

namespace Korvane.Engine.Video;

/// <summary>
/// One ffmpeg child process and the thread that reads its output. It is started with an argument list (no shell)
/// and ended by <see cref="Dispose"/>: killed when still running, then reaped (waited for) together with its reader,
/// also when the program exits without destroying its players.
/// </summary>
internal sealed class MovieProcess : IDisposable
{
    private readonly Process _process;
    private readonly Thread _reader;
    private readonly ErrorText _errors;
    private readonly Action _onStop;
    private volatile bool _stopping;
    private int _disposed;

    private MovieProcess(Process process, ErrorText errors, string name, Action<Stream, MovieProcess> read, Action onStop)
    {
        _process = process;
        _errors = errors;
        _onStop = onStop;
        _reader = new Thread(() => ReadAll(read)) { IsBackground = true, Name = name };
    }

    /// <summary>Whether <see cref="Dispose"/> has begun (the reader ends without reporting a failure).</summary>
    public bool Stopping => _stopping;

    /// <summary>The first line the process wrote to its error stream.</summary>
    public string FirstErrorLine => _errors.FirstLine;

    /// <summary>The process's id (for tests that check it is gone).</summary>
    public int ProcessId { get; private set; }

    /// <summary>
    /// Starts <paramref name="program"/> with the arguments and a reader thread running <paramref name="read"/> over
    /// its output; <paramref name="onStop"/> wakes the reader when it waits on something else than the pipe. Throws
    /// <see cref="InvalidDataException"/> when the program cannot start.
    /// </summary>
    public static MovieProcess Start(string program, IEnumerable<string> arguments, string name, Action<Stream, MovieProcess> read, Action onStop)
    {
        var errors = new ErrorText();
        var process = Child(program, arguments, readOutput: true, errors);
        var movie = new MovieProcess(process, errors, name, read, onStop) { ProcessId = process.Id };
        AppDomain.CurrentDomain.ProcessExit += movie.OnProcessExit;
        movie._reader.Start();
        return movie;
    }

    /// <summary>
    /// Starts one of the movie programs with an argument list (no shell), its input closed and its error lines kept
    /// in <paramref name="errors"/>; <see cref="InvalidDataException"/> when it cannot start.
    /// </summary>
    internal static Process Child(string program, IEnumerable<string> arguments, bool readOutput, ErrorText errors)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = readOutput,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) => errors.Add(e.Data);
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            process.Dispose();
            throw new InvalidDataException($"{Path.GetFileName(program)} cannot start: {e.Message}", e);
        }
        process.BeginErrorReadLine();
        process.StandardInput.Close();
        return process;
    }

    /// <summary>Waits for the process to end by itself and answers its exit code (reader thread, after the output's end).</summary>
    public int WaitForExitCode()
    {
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private void ReadAll(Action<Stream, MovieProcess> read)
    {
        try { read(_process.StandardOutput.BaseStream, this); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Kills the process when it still runs and reaps it and its reader.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stopping = true;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _onStop();
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        try { _process.WaitForExit(); }
        catch (InvalidOperationException) { }
        if (Thread.CurrentThread != _reader) _reader.Join();
        _process.Dispose();
    }
}
