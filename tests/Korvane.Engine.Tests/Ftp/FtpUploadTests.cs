/*
 * Runs FtpUpload over real sockets against a small server played by a background task. The upload
 * works on its own worker, while its events and its end reach the caller through engine frames, so
 * the tests pump frames with Run until IsDone. ScriptedServer answers from a table of replies and
 * records the commands and bytes it gets. A test changes one reply to make the exchange fail at a
 * chosen stage, then reads Succeeded and Error.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.Engine.Ftp;

namespace Korvane.Engine.Tests.Ftp;

/// <summary>The engine's FTP upload against a scripted server on a free loopback port.</summary>
public sealed class FtpUploadTests : IDisposable
{
    /// <summary>
    /// A constant because attribute arguments below are built from it; its spelling is unusual
    /// enough that finding it in an error text means a leak.
    /// </summary>
    private const string Password = "pa55-word";

    private readonly TestHost _host = new();
    private readonly string _file = Path.Combine(Path.GetTempPath(), "korvane-ftp-" + Guid.NewGuid().ToString("N") + ".bin");

    /// <summary>
    /// The cast keeps the low eight bits, so the bytes run 0 to 255 and start again: index 256
    /// gives 0. Lost or reordered blocks would usually break that pattern.
    /// </summary>
    public FtpUploadTests() => File.WriteAllBytes(_file, Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray());

    public void Dispose()
    {
        File.Delete(_file);
        _host.Dispose();
    }

    /// <summary>
    /// Answers each command by its verb from the table; PASV opens a data listener and names the address given
    /// (not necessarily its own); STOR reads the data connection to its end, then answers the table's line.
    /// </summary>
    private sealed class ScriptedServer : IDisposable
    {
        /// <summary>
        /// Port 0 asks the system for a free port, which can be read only after Start.
        /// </summary>
        private readonly TcpListener _control = new(IPAddress.Loopback, 0);
        private readonly TcpListener _data = new(IPAddress.Loopback, 0);

        public ScriptedServer(string greeting, Dictionary<string, string> replies, string passiveHost = "127,0,0,1")
        {
            _control.Start();
            _data.Start();
            int dataPort = ((IPEndPoint)_data.LocalEndpoint).Port;
            // Serves a single client. The task ends after QUIT has been answered, or when the
            // client closes and ReadLineAsync gives null.
            Served = Task.Run(async () =>
            {
                using TcpClient client = await _control.AcceptTcpClientAsync();
                NetworkStream stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.UTF8);
                // Adds the final line end itself, so a greeting of several lines carries only the
                // breaks between them.
                async Task Say(string text) => await stream.WriteAsync(Encoding.UTF8.GetBytes(text + "\r\n"));
                await Say(greeting);
                while (await reader.ReadLineAsync() is { } line)
                {
                    Commands.Add(line);
                    string verb = line.Split(' ')[0];
                    if (verb == "PASV")
                    {
                        // The port goes out as two bytes, high then low: 50000 becomes 195,80,
                        // since 195 * 256 + 80 = 50000. The listener has been open since
                        // construction, so a client may connect at once.
                        await Say($"227 Entering Passive Mode ({passiveHost},{dataPort >> 8},{dataPort & 255})");
                        continue;
                    }
                    // Only a 150 reply leads to a transfer. A refusal such as "553 not allowed"
                    // falls through to the plain table answer below, and no data connection is
                    // accepted.
                    if (verb == "STOR" && replies["STOR"].StartsWith("150", StringComparison.Ordinal))
                    {
                        using TcpClient data = await _data.AcceptTcpClientAsync();
                        // Sent only after the data connection is accepted, so a client that waited
                        // for the 150 before connecting would hang here.
                        await Say(replies["STOR"]);
                        var received = new MemoryStream();
                        // Ends when the client closes its sending side, which is how the end of
                        // the file is marked. Received is set before the DONE line goes out, so it
                        // is complete once the client has read that reply.
                        await data.GetStream().CopyToAsync(received);
                        Received = received.ToArray();
                        await Say(replies["DONE"]);
                        continue;
                    }
                    // A verb outside the table gets 502, so an extra command is refused but still
                    // recorded in Commands.
                    await Say(replies.TryGetValue(verb, out string? reply) ? reply : "502 no");
                    if (verb == "QUIT") return;
                }
            });
        }

        public int Port => ((IPEndPoint)_control.LocalEndpoint).Port;
        public List<string> Commands { get; } = new();
        public byte[] Received { get; private set; } = [];
        public Task Served { get; }

        public void Dispose()
        {
            _control.Dispose();
            _data.Dispose();
        }
    }

    /// <summary>
    /// The defaults describe an exchange that succeeds. DONE is no command: it keys the line sent
    /// after the file has been received.
    /// </summary>
    private static Dictionary<string, string> Replies(string store = "150 go", string done = "226 ok", string pass = "230 in") => new()
    {
        ["USER"] = "331 pass please", ["PASS"] = pass, ["TYPE"] = "200 binary", ["STOR"] = store, ["DONE"] = done, ["QUIT"] = "221 bye",
    };

    private FtpUpload Run(FtpUpload upload)
    {
        var watch = Stopwatch.StartNew();
        while (!upload.IsDone)
        {
            // The limit is wall time, not a frame count, because the sockets and the worker do not
            // follow the host's clock.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the upload did not end in time");
            _host.Frame();
            Thread.Sleep(1);
        }
        return upload;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_multi_line_greeting_and_a_passive_reply_naming_another_host_still_store_the_file_over_loopback(bool listenAfterTheExchange)
    {
        // the passive reply points elsewhere: the data goes to the control connection's host all the same
        using var server = new ScriptedServer("220-Welcome\r\n220-to the test\r\n220 ready", Replies(), passiveHost: "10,1,2,3");
        var progress = new List<int>();
        FtpUpload upload = FtpUpload.Start($"ftp://127.0.0.1:{server.Port}/in/up%20load.bin", "dev", Password, _file);
        // the worker may end the whole exchange before the caller's next line: handlers added before the next
        // frame still hear all of it
        if (listenAfterTheExchange)
            Assert.True(SpinWait.SpinUntil(() => server.Served.IsCompleted, TimeSpan.FromSeconds(20)), "the server was not served in time");
        // In the second row the server has already finished, yet no frame has run, so these late
        // handlers must still be told everything.
        upload.ProgressChanged += progress.Add;
        int completed = 0;
        upload.Completed += _ => completed++;
        Run(upload);

        Assert.True(upload.Succeeded, upload.Error);
        Assert.Equal(1, completed);
        Assert.Equal(File.ReadAllBytes(_file), server.Received);
        // The order matters: the login precedes the binary type, and PASV precedes STOR. The path
        // loses its leading slash and %20 is decoded to a space.
        Assert.Equal(["USER dev", "PASS " + Password, "TYPE I", "PASV", "STOR in/up load.bin", "QUIT"], server.Commands);
        Assert.Equal(100, progress[^1]);
        // Equal to its own sorted copy, so the percentage never goes backwards; repeated values
        // are allowed.
        Assert.Equal(progress.Order(), progress);
        int late = 0;
        upload.Completed += _ => late++;
        // No frame runs after the handler is added, so a finished upload must call it at once.
        Assert.Equal(1, late);
    }

    /// <summary>
    /// The rows fail at login, at the STOR reply and after the data has been sent. In the last one
    /// the whole file arrives, but without a confirming reply the upload still counts as failed.
    /// </summary>
    [Theory]
    [InlineData("530 Login incorrect", "150 go", "226 ok", "refused the login (530)")]
    [InlineData("230 in", "553 not allowed", "226 ok", "refused to store the file (553 not allowed)")]
    [InlineData("230 in", "150 go", "451 disk full", "did not confirm the stored file (451 disk full)")]
    public void A_refusal_ends_the_upload_with_its_reason_and_never_the_password(string pass, string store, string done, string reason)
    {
        using var server = new ScriptedServer("220 ready", Replies(store, done, pass));
        FtpUpload upload = Run(FtpUpload.Start($"ftp://127.0.0.1:{server.Port}/x.bin", "dev", Password, _file));
        Assert.False(upload.Succeeded);
        Assert.Contains(reason, upload.Error);
        Assert.DoesNotContain(Password, upload.Error);
    }

    /// <summary>
    /// The second address carries the password in its user part, so quoting the address unchanged
    /// would expose it. In the third, %0D%0A decodes to a line break that would end the STOR line
    /// and turn "DELE b" into a command of its own.
    /// </summary>
    [Theory]
    [InlineData("http://host/x.bin", "is not an ftp:// address")]
    [InlineData("ftp://dev:" + Password + "@127.0.0.1/folder/", "names no file")]
    [InlineData("ftp://127.0.0.1/a%0D%0ADELE%20b", "holds a line break")]
    public void An_address_that_cannot_be_stored_to_fails_on_a_later_frame_without_its_user_part(string address, string reason)
    {
        FtpUpload upload = FtpUpload.Start(address, "dev", Password, _file);
        // Even an address that can be refused at once is reported on a later frame, which leaves
        // the caller time to add handlers.
        Assert.False(upload.IsDone);
        Run(upload);
        Assert.Contains(reason, upload.Error);
        Assert.DoesNotContain(Password, upload.Error);
    }

    [Fact]
    public void A_line_break_in_the_account_is_refused_before_anything_is_sent()
    {
        FtpUpload upload = Run(FtpUpload.Start("ftp://127.0.0.1:1/x.bin", "dev\r\nDELE x", Password, _file));
        // The exact text matters: a failed connection to port 1 would give another error, so the
        // account was checked first.
        Assert.Equal("the account name holds a line break", upload.Error);
    }

    /// <summary>
    /// User name and password are hidden together under one mark, and text without a user part
    /// comes back unchanged, even when it is no address.
    /// </summary>
    [Theory]
    [InlineData("ftp://u:p@host/x", "ftp://***@host/x")]
    [InlineData("ftp://host:2121/a/b", "ftp://host:2121/a/b")]
    [InlineData("ftp://me@host", "ftp://***@host")]
    [InlineData("ftp://", "ftp://")]
    [InlineData("plain text", "plain text")]
    public void Addresses_are_shown_without_their_user_part(string address, string shown) =>
        Assert.Equal(shown, FtpTarget.Redact(address));
}
