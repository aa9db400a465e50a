using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Korvane.Engine.Ftp;

/// <summary>
/// One asynchronous upload of a local file to an "ftp://host[:port]/folder/name" address with an account login,
/// in binary mode over a passive data connection (USER, PASS, TYPE I, PASV, STOR, QUIT). The transfer runs off
/// the main thread; its progress reports and its end are posted to the main thread of the engine that started it.
/// The account and password go only to the server: no error text carries them or the address's user part.
/// </summary>
public sealed class FtpUpload : RoutineWait
{
    private const int BufferSize = 256 * 1024;
    private static readonly TimeSpan s_replyTimeout = TimeSpan.FromSeconds(30);

    private readonly GameEngine? _engine;
    private Action<int>? _progress;
    private Action<FtpUpload>? _completed;
    private volatile bool _done;

    private FtpUpload(GameEngine? engine, string localPath)
    {
        _engine = engine;
        LocalPath = localPath;
    }

    /// <summary>The file being uploaded.</summary>
    public string LocalPath { get; }

    /// <summary>Whether the upload has ended (with or without success); set on the main thread.</summary>
    public bool IsDone => _done;

    /// <summary>Why the upload failed ("" when it succeeded or has not ended). Never holds the account or password.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Whether the upload ended with the server's confirmation of the stored file.</summary>
    public bool Succeeded => _done && Error.Length == 0;

    /// <inheritdoc />
    public override bool IsOver(FrameTime time) => _done;

    /// <summary>Raised on the main thread each time the whole percentage sent grows.</summary>
    public event Action<int> ProgressChanged
    {
        add => _progress += value;
        remove => _progress -= value;
    }

    /// <summary>Raised once on the main thread when the upload ends; a handler added after the end runs at once.</summary>
    public event Action<FtpUpload> Completed
    {
        add
        {
            if (_done) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Starts uploading <paramref name="localPath"/> to <paramref name="address"/>; the result comes on a later frame.</summary>
    public static FtpUpload Start(string address, string userName, string password, string localPath)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(localPath);
        var upload = new FtpUpload(GameEngine.CurrentOrNull, localPath);
        string? refused = FtpTarget.TryParse(address, out FtpTarget target)
            ?? RefuseLineBreak(userName ?? "", "the account name")
            ?? RefuseLineBreak(password ?? "", "the password");
        if (refused is not null)
        {
            upload.Post(() => upload.Finish(refused));
            return upload;
        }
        _ = Task.Run(() => upload.RunAsync(target, userName ?? "", password ?? ""));
        return upload;
    }

    private static string? RefuseLineBreak(string text, string what) =>
        text.AsSpan().IndexOfAny('\r', '\n') >= 0 ? what + " holds a line break" : null;

    private async Task RunAsync(FtpTarget target, string userName, string password)
    {
        string error;
        try
        {
            await TransferAsync(target, userName, password).ConfigureAwait(false);
            error = "";
        }
        catch (FtpException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException or OperationCanceledException or TimeoutException)
        {
            error = e is OperationCanceledException or TimeoutException ? "the server did not answer in time" : e.Message;
        }
        Post(() => Finish(error));
    }

    private async Task TransferAsync(FtpTarget target, string userName, string password)
    {
        await using var file = new FileStream(LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
        long length = file.Length;

        using var control = new TcpClient { NoDelay = true };
        await control.ConnectAsync(target.Host, target.Port).WaitAsync(s_replyTimeout).ConfigureAwait(false);
        await using var channel = new FtpControl(control.GetStream());
        await channel.ExpectAsync(220, "greeting").ConfigureAwait(false);

        FtpReply user = await channel.SendAsync("USER " + userName).ConfigureAwait(false);
        if (user.Code == 331)
        {
            FtpReply pass = await channel.SendAsync("PASS " + password).ConfigureAwait(false);
            if (pass.Code != 230 && pass.Code != 202) throw new FtpException("the server refused the login (" + pass.Code + ")");
        }
        else if (user.Code != 230)
        {
            throw new FtpException("the server refused the login (" + user.Code + ")");
        }
        await channel.CommandAsync("TYPE I", 200).ConfigureAwait(false);
        int dataPort = FtpControl.ParsePassivePort(await channel.CommandAsync("PASV", 227).ConfigureAwait(false));

        // The data connection goes to the control connection's host whatever the server names: a reply cannot
        // send the file elsewhere.
        using var data = new TcpClient { NoDelay = false, SendBufferSize = BufferSize };
        await data.ConnectAsync(target.Host, dataPort).WaitAsync(s_replyTimeout).ConfigureAwait(false);
        FtpReply store = await channel.SendAsync("STOR " + target.Path).ConfigureAwait(false);
        if (store.Code != 150 && store.Code != 125) throw new FtpException("the server refused to store the file (" + store.Code + " " + store.Text + ")");

        NetworkStream stream = data.GetStream();
        var buffer = new byte[BufferSize];
        long sent = 0;
        int percent = -1;
        while (true)
        {
            int n = await file.ReadAsync(buffer).ConfigureAwait(false);
            if (n == 0) break;
            // a server that stops reading ends the upload instead of holding it forever
            using (var stalled = new CancellationTokenSource(s_replyTimeout))
                await stream.WriteAsync(buffer.AsMemory(0, n), stalled.Token).ConfigureAwait(false);
            sent += n;
            int now = length > 0 ? (int)(sent * 100 / length) : 100;
            if (now != percent)
            {
                percent = now;
                ReportProgress(now);
            }
        }
        if (percent < 0) ReportProgress(100);
        data.Client.Shutdown(SocketShutdown.Send);
        data.Close();
        FtpReply done = await channel.ReadReplyAsync().ConfigureAwait(false);
        if (done.Code != 226 && done.Code != 250) throw new FtpException("the server did not confirm the stored file (" + done.Code + " " + done.Text + ")");
        try
        {
            await channel.SendAsync("QUIT").ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or FtpException)
        {
            // the file is stored; a server that drops the line at the goodbye changes nothing
        }
    }

    // Whether anyone listens is asked where the report is delivered: a handler added on the main thread right
    // after Start hears every report, those the worker made before it was added included.
    private void ReportProgress(int percent) => Post(() => _progress?.Invoke(percent));

    private void Post(Action action)
    {
        if (_engine is not null) _engine.MainThread.Post(action);
        else action();
    }

    private void Finish(string error)
    {
        if (_done) return;
        Error = error;
        _done = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>A reply or a step of the exchange the upload cannot go on with.</summary>
    private sealed class FtpException(string message) : Exception(message);

    private readonly record struct FtpReply(int Code, string Text);

    /// <summary>The control connection: one command line out, one (possibly multi-line) reply in.</summary>
    private sealed class FtpControl(NetworkStream stream) : IAsyncDisposable
    {
        private readonly StreamReader _reader = new(stream, new UTF8Encoding(false), false, 1024, leaveOpen: true);

        public async Task<FtpReply> SendAsync(string line)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(line + "\r\n");
            await stream.WriteAsync(bytes).ConfigureAwait(false);
            return await ReadReplyAsync().ConfigureAwait(false);
        }

        public async Task<string> CommandAsync(string line, int expected)
        {
            FtpReply reply = await SendAsync(line).ConfigureAwait(false);
            // the command word only: no argument of ours goes into a message
            if (reply.Code != expected) throw new FtpException("the server answered " + line.Split(' ')[0] + " with " + reply.Code + " " + reply.Text);
            return reply.Text;
        }

        public async Task ExpectAsync(int expected, string what)
        {
            FtpReply reply = await ReadReplyAsync().ConfigureAwait(false);
            if (reply.Code != expected) throw new FtpException("the server's " + what + " was " + reply.Code + " " + reply.Text);
        }

        public async Task<FtpReply> ReadReplyAsync()
        {
            string first = await ReadLineAsync().ConfigureAwait(false);
            if (first.Length < 3 || !int.TryParse(first.AsSpan(0, 3), NumberStyles.None, CultureInfo.InvariantCulture, out int code))
                throw new FtpException("the server's reply is not FTP");
            if (first.Length > 3 && first[3] == '-')
            {
                // a multi-line reply ends with the same code followed by a space
                string end = first[..3] + " ";
                while (!(await ReadLineAsync().ConfigureAwait(false)).StartsWith(end, StringComparison.Ordinal)) { }
            }
            return new FtpReply(code, first.Length > 4 ? first[4..].Trim() : "");
        }

        private async Task<string> ReadLineAsync()
        {
            using var timeout = new CancellationTokenSource(s_replyTimeout);
            return await _reader.ReadLineAsync(timeout.Token).ConfigureAwait(false) ?? throw new FtpException("the server closed the connection");
        }

        public static int ParsePassivePort(string text)
        {
            int open = text.IndexOf('(', StringComparison.Ordinal);
            int close = open < 0 ? -1 : text.IndexOf(')', open);
            string[] parts = open < 0 || close < 0 ? [] : text[(open + 1)..close].Split(',');
            if (parts.Length == 6
                && int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out int high)
                && int.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out int low)
                && high is >= 0 and <= 255 && low is >= 0 and <= 255 && (high | low) != 0)
                return high * 256 + low;
            throw new FtpException("the server's passive reply names no port");
        }

        public async ValueTask DisposeAsync()
        {
            _reader.Dispose();
            await stream.DisposeAsync().ConfigureAwait(false);
        }
    }
}
