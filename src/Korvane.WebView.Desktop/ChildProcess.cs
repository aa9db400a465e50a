using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Korvane.WebView.Desktop;

/// <summary>
/// A program started directly (posix_spawn, no shell: each argument reaches it as it is) with two extra pipes as
/// its descriptors 3 (it reads) and 4 (it writes), and its output to a log file. Only this process holds the other
/// ends, so no other local program can reach the channel.
/// </summary>
internal sealed partial class ChildProcess : IDisposable
{
    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_TRUNC = 0x200, O_CLOEXEC = 0x80000;
    private const int F_DUPFD_CLOEXEC = 1030;
    private const int WNOHANG = 1;
    private const int SIGKILL = 9;
    private int _exited;

    private ChildProcess(int pid, FileStream input, FileStream output)
    {
        Pid = pid;
        Input = input;
        Output = output;
    }

    /// <summary>The child's process id.</summary>
    public int Pid { get; }

    /// <summary>What we write and the child reads on its descriptor 3.</summary>
    public FileStream Input { get; }

    /// <summary>What the child writes on its descriptor 4 and we read.</summary>
    public FileStream Output { get; }

    /// <summary>Starts <paramref name="program"/> with the arguments (argument 0 is the program's path).</summary>
    public static ChildProcess Start(string program, IReadOnlyList<string> arguments, string logPath)
    {
        var (toChildRead, toChildWrite) = Pipe();
        var (fromChildRead, fromChildWrite) = Pipe();
        nint actions = Marshal.AllocHGlobal(256);
        nint argv = 0, envp = 0;
        var strings = new List<nint>();
        try
        {
            Check(posix_spawn_file_actions_init(actions), "posix_spawn_file_actions_init");
            Check(posix_spawn_file_actions_addopen(actions, 0, "/dev/null", O_RDONLY, 0), "addopen stdin");
            Check(posix_spawn_file_actions_addopen(actions, 1, logPath, O_WRONLY | O_CREAT | O_TRUNC, 0x180), "addopen stdout");
            Check(posix_spawn_file_actions_adddup2(actions, 1, 2), "dup2 stderr");
            Check(posix_spawn_file_actions_adddup2(actions, toChildRead, 3), "dup2 3");
            Check(posix_spawn_file_actions_adddup2(actions, fromChildWrite, 4), "dup2 4");
            argv = Block(new[] { program }.Concat(arguments).ToList(), strings);
            var env = new List<string>();
            foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
                env.Add(e.Key + "=" + e.Value);
            envp = Block(env, strings);
            int rc = posix_spawn(out int pid, program, actions, 0, argv, envp);
            if (rc != 0) throw new IOException($"{program} could not be started (error {rc}).");
            _ = close(toChildRead);
            _ = close(fromChildWrite);
            toChildRead = fromChildWrite = -1;
#pragma warning disable CA2000 // each stream owns its handle from here on
            var input = new FileStream(new SafeFileHandle(toChildWrite, ownsHandle: true), FileAccess.Write, 1);
            var output = new FileStream(new SafeFileHandle(fromChildRead, ownsHandle: true), FileAccess.Read, 1);
#pragma warning restore CA2000
            return new ChildProcess(pid, input, output);
        }
        catch
        {
            foreach (int fd in new[] { toChildRead, toChildWrite, fromChildRead, fromChildWrite })
                if (fd >= 0) _ = close(fd);
            throw;
        }
        finally
        {
            _ = posix_spawn_file_actions_destroy(actions);
            Marshal.FreeHGlobal(actions);
            foreach (nint s in strings) Marshal.FreeCoTaskMem(s);
            if (argv != 0) Marshal.FreeHGlobal(argv);
            if (envp != 0) Marshal.FreeHGlobal(envp);
        }
    }

    /// <summary>Whether the child has ended (reaped).</summary>
    public bool HasExited
    {
        get
        {
            if (Volatile.Read(ref _exited) != 0) return true;
            if (waitpid(Pid, out _, WNOHANG) == Pid) Interlocked.Exchange(ref _exited, 1);
            return Volatile.Read(ref _exited) != 0;
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the child to end (off the main thread); then ends it.</summary>
    public async Task WaitOrKillAsync(TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!HasExited && watch.Elapsed < timeout) await Task.Delay(10).ConfigureAwait(false);
        if (HasExited) return;
        _ = kill(Pid, SIGKILL);
        if (waitpid(Pid, out _, 0) == Pid) Interlocked.Exchange(ref _exited, 1);
    }

    /// <summary>
    /// Closes our end of the command pipe (the browser ends when it reads that end close) and leaves the wait for
    /// its exit, the kill after a grace time and the reaping to a worker: the caller's frame never waits for it.
    /// </summary>
    public void Dispose()
    {
        try { Input.Dispose(); } catch (IOException) { }
        Task ending = Task.Run(async () =>
        {
            await WaitOrKillAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
            Output.Dispose();
        });
        lock (s_ending)
        {
            s_ending.RemoveAll(static t => t.IsCompleted);
            s_ending.Add(ending);
        }
    }

    // Children told to end whose exit has not been seen yet.
    private static readonly List<Task> s_ending = new();

    /// <summary>
    /// Waits, at most <paramref name="timeout"/>, for every child told to end to be gone (each is killed after its
    /// grace time anyway). The program calls it on its way out, so that no browser outlives it still writing into
    /// the data folder after the folder's lock is released.
    /// </summary>
    public static void AwaitEnding(TimeSpan timeout)
    {
        Task[] pending;
        lock (s_ending) pending = s_ending.ToArray();
        // Called after the last frame, when no frame or queue is left to stall: a short poll on the exits.
        var watch = System.Diagnostics.Stopwatch.StartNew();
#pragma warning disable RS0030 // the program's last step: no frame is left to stall
        while (Array.Exists(pending, static t => !t.IsCompleted) && watch.Elapsed < timeout) Thread.Sleep(10);
#pragma warning restore RS0030
    }

    // Both ends close on exec; ends below 5 move up first, so that the dup2 onto 3 and 4 cannot overwrite one another.
    private static (int Read, int Write) Pipe()
    {
        var fds = new int[2];
        if (pipe2(fds, O_CLOEXEC) != 0) throw new IOException("pipe2 failed: error " + Marshal.GetLastPInvokeError());
        return (Raise(fds[0]), Raise(fds[1]));
    }

    private static int Raise(int fd)
    {
        if (fd >= 5) return fd;
        int moved = fcntl(fd, F_DUPFD_CLOEXEC, 10);
        _ = close(fd);
        if (moved < 0) throw new IOException("fcntl failed: error " + Marshal.GetLastPInvokeError());
        return moved;
    }

    private static nint Block(List<string> items, List<nint> strings)
    {
        nint block = Marshal.AllocHGlobal((items.Count + 1) * IntPtr.Size);
        for (int i = 0; i < items.Count; i++)
        {
            nint s = Marshal.StringToCoTaskMemUTF8(items[i]);
            strings.Add(s);
            Marshal.WriteIntPtr(block, i * IntPtr.Size, s);
        }
        Marshal.WriteIntPtr(block, items.Count * IntPtr.Size, 0);
        return block;
    }

    private static void Check(int rc, string what)
    {
        if (rc != 0) throw new IOException($"{what} failed (error {rc}).");
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int pipe2([Out] int[] fds, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int cmd, int arg);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc")]
    private static partial int posix_spawn_file_actions_init(nint actions);

    [LibraryImport("libc")]
    private static partial int posix_spawn_file_actions_destroy(nint actions);

    [LibraryImport("libc")]
    private static partial int posix_spawn_file_actions_adddup2(nint actions, int fd, int newfd);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int posix_spawn_file_actions_addopen(nint actions, int fd, string path, int oflag, int mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int posix_spawn(out int pid, string path, nint actions, nint attributes, nint argv, nint envp);

    [LibraryImport("libc")]
    private static partial int waitpid(int pid, out int status, int options);

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libc")]
    internal static partial uint geteuid();
}
