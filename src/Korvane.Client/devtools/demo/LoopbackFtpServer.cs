/*
 * Accepts FTP control connections on the loopback address and serves each one on its own task
 * through its own Session. Start makes the folder, binds the port and launches the accept loop. A
 * session reads one command line at a time, records it and answers it in HandleAsync. An upload
 * takes two commands on the same session: PASV or EPSV opens a data listener, and the next STOR
 * uses it up in StoreAsync. Sessions share the stop token and the two queues, which can be read
 * from outside while uploads run.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.Engine;

namespace Korvane.Client.DevTools.Demo;

/// <summary>
/// A small FTP server on 127.0.0.1 that receives uploads into a folder: one account, binary passive transfers
/// (PASV and EPSV), STOR, and the few commands common clients send around them (PWD, CWD, MKD, SYST, FEAT, TYPE,
/// NOOP, QUIT). It stands in for the developers' upload server in the devtools scene, the tests and the benchmarks.
/// A stored name is kept inside the folder; a file arrives under a temporary name and takes its own once whole.
/// </summary>
public sealed class LoopbackFtpServer : IAsyncDisposable
{
    /// <summary>
    /// Bounds only the wait for the client's data connection; the copy that follows runs under the
    /// server's stop token alone.
    /// </summary>
    private static readonly TimeSpan s_dataTimeout = TimeSpan.FromSeconds(30);

    private readonly string _root;
    private readonly string _userName;
    private readonly string _password;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Concurrent queues, since several sessions may append while another thread takes a snapshot
    /// through StoredFiles or Commands.
    /// </summary>
    private readonly ConcurrentQueue<string> _stored = new();
    private readonly ConcurrentQueue<string> _commands = new();
    /// <summary>
    /// Null until Start has run, which lets DisposeAsync work on a server that was never started.
    /// </summary>
    private Task? _acceptLoop;

    /// <summary>A server for one account, storing below <paramref name="root"/>; <paramref name="port"/> 0 picks a free one.</summary>
    public LoopbackFtpServer(string root, string userName, string password, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(root);
        _root = Path.GetFullPath(root);
        _userName = userName ?? "";
        _password = password ?? "";
        // Creating the listener does not open the port; that happens in Start.
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>The folder it stores into.</summary>
    public string Root => _root;

    /// <summary>The port it listens on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>The address of its root folder, ending with a slash ("ftp://127.0.0.1:P/").</summary>
    public string RootAddress => string.Create(CultureInfo.InvariantCulture, $"ftp://127.0.0.1:{Port}/");

    /// <summary>The names stored so far (relative to the root, "/"-separated), in the order they were completed.</summary>
    public IReadOnlyList<string> StoredFiles => _stored.ToArray();

    /// <summary>Every command received, in order, with the argument of PASS replaced by "***".</summary>
    public IReadOnlyList<string> Commands => _commands.ToArray();

    /// <summary>A store request whose name this answers true for is refused with 550 (to try a client's failure road).</summary>
    public Func<string, bool>? RefuseStore { get; set; }

    /// <summary>Starts listening.</summary>
    public void Start()
    {
        Directory.CreateDirectory(_root);
        _listener.Start();
        // Read after the listener has started, because with port 0 the system picks the number
        // only then.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            // A listener stopped before the first accept says it is not listening.
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                return;
            }
            // The session is not awaited, so the loop returns to accepting at once and a slow
            // upload does not hold up the next client.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var session = new Session(this, client.GetStream());
                await session.RunAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client went away or the server stops: the session just ends
            }
        }
    }

    /// <summary>Stops listening and ends every session.</summary>
    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first so that a pending accept ends. The loop is awaited before _stop
        // is disposed because it reads the token on each round.
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Dispose();
        if (_acceptLoop is not null) await _acceptLoop.ConfigureAwait(false);
        _stop.Dispose();
    }

    private sealed class Session(LoopbackFtpServer server, NetworkStream stream) : IDisposable
    {
        /// <summary>
        /// The reader leaves the stream open because ReplyAsync writes to the same stream and the
        /// TcpClient in ServeAsync owns it.
        /// </summary>
        private readonly StreamReader _reader = new(stream, new UTF8Encoding(false), false, 1024, leaveOpen: true);
        private string _pendingUser = "";
        private bool _loggedIn;
        /// <summary>
        /// The current folder relative to the root, "/"-separated and without a leading slash;
        /// empty means the root itself.
        /// </summary>
        private string _cwd = "";
        /// <summary>
        /// The data listener opened by the last PASV or EPSV and not yet taken by a STOR.
        /// </summary>
        private TcpListener? _passive;

        public async Task RunAsync(CancellationToken stop)
        {
            await ReplyAsync(220, "Korvane loopback FTP ready").ConfigureAwait(false);
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    string? line = await _reader.ReadLineAsync(stop).ConfigureAwait(false);
                    // A null line means that the client closed the control connection.
                    if (line is null) return;
                    // Only the first space splits the line, so "stor my file.txt" gives the verb
                    // STOR and the argument "my file.txt"; a line without a space has an empty
                    // argument.
                    int space = line.IndexOf(' ', StringComparison.Ordinal);
                    string verb = (space < 0 ? line : line[..space]).ToUpperInvariant();
                    string arg = space < 0 ? "" : line[(space + 1)..];
                    // Recorded before it is handled, so refused and unknown commands are listed
                    // too.
                    server._commands.Enqueue(verb == "PASS" ? "PASS ***" : line);
                    if (!await HandleAsync(verb, arg, stop).ConfigureAwait(false)) return;
                }
            }
            finally
            {
                Dispose();
            }
        }

        /// <summary>
        /// Called twice for a session, by RunAsync's finally and by the using in ServeAsync; the
        /// listener and the reader both accept a repeated Dispose.
        /// </summary>
        public void Dispose()
        {
            _passive?.Dispose();
            _reader.Dispose();
        }

        // Answers false when the session ends.
        private async Task<bool> HandleAsync(string verb, string arg, CancellationToken stop)
        {
            // These commands are answered without a login. Any other verb falls through to the
            // login check, so an unknown one gets 530 before the login and 502 after it.
            switch (verb)
            {
                case "USER":
                    _pendingUser = arg;
                    // A new USER drops the earlier login until a matching PASS follows.
                    _loggedIn = false;
                    await ReplyAsync(331, "Password required").ConfigureAwait(false);
                    return true;
                case "PASS":
                    // The user name is checked only here, together with the password; USER answers
                    // 331 for any name.
                    _loggedIn = _pendingUser == server._userName && arg == server._password;
                    await ReplyAsync(_loggedIn ? 230 : 530, _loggedIn ? "Logged in" : "Login incorrect").ConfigureAwait(false);
                    return true;
                case "QUIT":
                    await ReplyAsync(221, "Goodbye").ConfigureAwait(false);
                    return false;
                case "NOOP":
                    await ReplyAsync(200, "OK").ConfigureAwait(false);
                    return true;
                case "SYST":
                    await ReplyAsync(215, "UNIX Type: L8").ConfigureAwait(false);
                    return true;
                case "FEAT":
                    await ReplyAsync(211, "No features").ConfigureAwait(false);
                    return true;
                case "OPTS":
                    await ReplyAsync(200, "OK").ConfigureAwait(false);
                    return true;
            }
            if (!_loggedIn)
            {
                await ReplyAsync(530, "Please log in").ConfigureAwait(false);
                return true;
            }
            switch (verb)
            {
                case "TYPE":
                    await ReplyAsync(200, "Type set").ConfigureAwait(false);
                    break;
                case "PWD":
                    await ReplyAsync(257, "\"/" + _cwd + "\"").ConfigureAwait(false);
                    break;
                case "CWD":
                    // The folder must lie inside the root and already exist; otherwise _cwd stays
                    // as it was.
                    if (Resolve(arg) is { } dir && Directory.Exists(dir.Full))
                    {
                        _cwd = dir.Relative;
                        await ReplyAsync(250, "OK").ConfigureAwait(false);
                    }
                    else
                    {
                        await ReplyAsync(550, "No such folder").ConfigureAwait(false);
                    }
                    break;
                case "MKD":
                    if (Resolve(arg) is { } made)
                    {
                        // Creates missing parent folders as well and succeeds when the folder is
                        // already there, so a repeated MKD also gets 257.
                        Directory.CreateDirectory(made.Full);
                        await ReplyAsync(257, "\"/" + made.Relative + "\" created").ConfigureAwait(false);
                    }
                    else
                    {
                        await ReplyAsync(550, "Refused").ConfigureAwait(false);
                    }
                    break;
                case "PASV":
                case "EPSV":
                    // A listener that no STOR has used is closed first, so a session keeps at most
                    // one waiting.
                    _passive?.Dispose();
                    _passive = new TcpListener(IPAddress.Loopback, 0);
                    _passive.Start(1);
                    // PASV sends the port as two bytes, high byte first: 50000 becomes 195,80,
                    // since 195 * 256 + 80 = 50000. EPSV sends it as one decimal number.
                    int port = ((IPEndPoint)_passive.LocalEndpoint).Port;
                    if (verb == "PASV")
                        await ReplyAsync(227, string.Create(CultureInfo.InvariantCulture, $"Entering Passive Mode (127,0,0,1,{port >> 8},{port & 255})")).ConfigureAwait(false);
                    else
                        await ReplyAsync(229, string.Create(CultureInfo.InvariantCulture, $"Entering Extended Passive Mode (|||{port}|)")).ConfigureAwait(false);
                    break;
                case "STOR":
                    await StoreAsync(arg, stop).ConfigureAwait(false);
                    break;
                default:
                    await ReplyAsync(502, "Not implemented").ConfigureAwait(false);
                    break;
            }
            return true;
        }

        private async Task StoreAsync(string name, CancellationToken stop)
        {
            // The listener is taken out of the session before anything is checked, so each STOR,
            // even a refused one, needs its own PASV or EPSV.
            TcpListener? passive = _passive;
            _passive = null;
            if (passive is null)
            {
                await ReplyAsync(425, "Use PASV first").ConfigureAwait(false);
                return;
            }
            // Closes the data listener on every way out, including a refusal and a wait that runs
            // out.
            using var _ = new ListenerStop(passive);
            // Refuses a name that does not resolve inside the root, and the root itself.
            // RefuseStore is asked last, so it sees only resolved names, relative to the root.
            if (Resolve(name) is not { } target || target.Relative.Length == 0 || (server.RefuseStore?.Invoke(target.Relative) ?? false))
            {
                await ReplyAsync(550, "Refused").ConfigureAwait(false);
                return;
            }
            // The wait ends on server stop or on the time limit. Either throws
            // OperationCanceledException, which passes up to ServeAsync and ends the session.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(s_dataTimeout);
            using TcpClient data = await passive.AcceptTcpClientAsync(timeout.Token).ConfigureAwait(false);
            await ReplyAsync(150, "Receiving").ConfigureAwait(false);
            // The temporary file sits in the target's own folder, so the final move is a rename
            // within one folder.
            string temp = target.Full + ".part";
            try
            {
                if (Path.GetDirectoryName(target.Full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
                // The inner block closes the file before the move; it is opened without sharing,
                // and its buffered bytes must be written out first. A leftover temporary file is
                // overwritten.
                await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 256 * 1024, FileOptions.Asynchronous))
                    await data.GetStream().CopyToAsync(file, 256 * 1024, stop).ConfigureAwait(false);
                File.Move(temp, target.Full, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A failed clean-up is swallowed so that the client still gets its 451 and the
                // session goes on.
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                await ReplyAsync(451, "Not stored").ConfigureAwait(false);
                return;
            }
            // Queued before the reply, so a client that has read 226 already finds the name in
            // StoredFiles. Storing a name twice lists it twice.
            server._stored.Enqueue(target.Relative);
            await ReplyAsync(226, "Stored").ConfigureAwait(false);
        }

        // A name relative to the current folder (or to the root with a leading "/"), kept inside the root.
        private (string Full, string Relative)? Resolve(string name)
        {
            if (name.AsSpan().IndexOfAny('\0', '\\') >= 0) return null;
            // In folder "a", "b.txt" becomes "a/b.txt" while "/b.txt" becomes "b.txt".
            string relative = name.StartsWith('/') ? name.TrimStart('/') : (_cwd.Length == 0 ? name : _cwd + "/" + name);
            if (relative.Length == 0 || relative == ".") return (server._root, "");
            if (!FolderPaths.TryResolveInside(server._root, relative, out string full, allowRoot: true)) return null;
            // Taken from the resolved path instead of the text sent, so _cwd, the replies and
            // StoredFiles use one spelling with "/" on each platform.
            string inside = Path.GetRelativePath(server._root, full).Replace('\\', '/');
            return (full, inside == "." ? "" : inside);
        }

        private async Task ReplyAsync(int code, string text)
        {
            // The CR LF ends the reply line; without it a client would keep waiting for the rest.
            byte[] bytes = Encoding.UTF8.GetBytes(code.ToString(CultureInfo.InvariantCulture) + " " + text + "\r\n");
            await stream.WriteAsync(bytes).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Lets a using declaration stop a listener that was handed over from the session.
    /// </summary>
    private readonly struct ListenerStop(TcpListener listener) : IDisposable
    {
        public void Dispose() => listener.Stop();
    }
}
