/*
 * Tests the dev server's command line: its error messages, exit codes, first output line and
 * shutdown. Runs that should fail go through RunToEndAsync, which returns the exit code and the
 * error text. Runs that should serve are started without waiting for their end, and the ports are
 * read from the first line before anything connects. One test does this in process with a
 * LineWriter and a cancellation token, the other with a real child process and a signal. Each test
 * case has its own temporary folder as served root.
 */
using System.Globalization;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Korvane.DevServer;

namespace Korvane.Tools.Tests.DevServer;

public sealed partial class CliTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-devserver-cli-").FullName;

    /// <summary>
    /// Groups 1, 2 and 3 are the http, game and battle ports. The anchors reject a line with any
    /// other text around them.
    /// </summary>
    [GeneratedRegex(@"^listening http=(\d+) game=(\d+) battle=(\d+)$")]
    private static partial Regex ListeningLine();

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A writer that hands over each line as it is written.</summary>
    private sealed class LineWriter : StringWriter
    {
        /// <summary>
        /// Without asynchronous continuations the waiting test could go on inside the CLI's own
        /// WriteLine call and hold up the server it wants to talk to.
        /// </summary>
        private readonly TaskCompletionSource<string> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<string> FirstLine => _first.Task;

        /// <summary>
        /// TrySetResult lets the first line win and ignores later ones, where SetResult would throw
        /// on the second.
        /// </summary>
        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            _first.TrySetResult(value ?? "");
        }

        /// <summary>
        /// Goes through the override above, so the first line is caught whether the CLI writes it
        /// synchronously or not.
        /// </summary>
        public override Task WriteLineAsync(string? value)
        {
            WriteLine(value);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The token stops a run that starts serving when it should have failed. The test then fails on
    /// the exit code after 30 seconds and doesn't hang.
    /// </summary>
    private static async Task<(int Code, string Err)> RunToEndAsync(params string[] args)
    {
        var err = new StringWriter();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        int code = await Cli.RunAsync(args, new StringWriter(), err, stop.Token);
        return (code, err.ToString());
    }

    /// <summary>
    /// {dir} stands for the temporary folder, which belongs to the test instance and isn't known to
    /// this static table. The test replaces it in the arguments and in the message. The port rows
    /// cover text, a number above 65535 and a negative one.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { [], "--root DIR is required" },
        { ["--root"], "--root needs a value" },
        { ["--root", "{dir}/nowhere"], "root folder not found: {dir}/nowhere" },
        { ["--root", "{dir}", "--port", "http"], "--port: \"http\" is not a port" },
        { ["--root", "{dir}", "--game-port", "70000"], "--game-port: \"70000\" is not a port" },
        { ["--root", "{dir}", "--battle-port", "-1"], "--battle-port: \"-1\" is not a port" },
        { ["--root", "{dir}", "--faults"], "--faults needs a value" },
        { ["--root", "{dir}", "--faults", "{dir}/missing.json"], "cannot read faults file {dir}/missing.json" },
        { ["--root", "{dir}", "--faults", "{dir}/bad.json"], "faults file {dir}/bad.json: rule 1: unknown action \"melt\"" },
        { ["--root", "{dir}", "--color"], "unknown argument \"--color\"" },
        { ["--root", "{dir}", "--apk-file", "{dir}/none.apk"], "--apk-file: file not found: {dir}/none.apk" },
        { ["--root", "{dir}", "--version-xml", "{dir}/none.xml"], "--version-xml: file not found: {dir}/none.xml" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public async Task Bad_arguments_stop_it_with_a_clear_message_and_exit_2(string[] args, string message)
    {
        // Written for every row, though only the row that names bad.json reads it.
        File.WriteAllText(Path.Combine(_dir, "bad.json"), """{"rules":[{"action":"melt"}]}""");
        var (code, err) = await RunToEndAsync(args.Select(a => a.Replace("{dir}", _dir)).ToArray());

        Assert.Equal(Cli.ExitUsage, code);
        // Only the start is compared, so the CLI may add details after the message, such as the
        // reason a file can't be read.
        Assert.StartsWith("error: " + message.Replace("{dir}", _dir), err);
    }

    [Theory]
    [InlineData("--port", "http")]
    [InlineData("--game-port", "game server")]
    [InlineData("--battle-port", "battle server")]
    public async Task A_port_in_use_stops_it_with_exit_1(string option, string what)
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the CLI is sure to find it taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var args = new List<string> { "--root", _dir, "--port", "0", "--game-port", "0", "--battle-port", "0" };
        // Replaces the "0" that follows the chosen option: --game-port is at index 4, so index 5
        // gets the taken port. The other two stay 0 and can't clash.
        args[args.IndexOf(option) + 1] = port.ToString(CultureInfo.InvariantCulture);

        var (code, err) = await RunToEndAsync([.. args]);

        Assert.Equal(Cli.ExitStartFailed, code);
        Assert.Contains($"cannot listen on 127.0.0.1:{port} ({what})", err);
    }

    [Fact]
    public async Task It_prints_its_ports_first_serves_and_stops_when_asked()
    {
        ServerFixture.FillDefault(_dir);
        string faults = Path.Combine(_dir, "faults.json");
        File.WriteAllText(faults, """{"rules":[{"action":"status","path":"/res/Android/b.bundle","status":503}]}""");
        var output = new LineWriter();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var run = Cli.RunAsync(["--root", _dir, "--port", "0", "--game-port", "0", "--battle-port", "0", "--faults", faults, "--apk-version", "2.3.4"],
            output, new StringWriter(), stop.Token);

        // The line has to come after the ports are bound, since the requests below use them
        // without a retry. If the CLI ends without output, this wait runs out after 30 seconds.
        var match = ListeningLine().Match(await output.FirstLine.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.True(match.Success);
        using var http = ServerFixture.NewClient(TimeSpan.FromSeconds(10));
        string baseUrl = $"http://127.0.0.1:{match.Groups[1].Value}";
        Assert.Equal("1.0.2", await http.GetStringAsync(baseUrl + "/res/Android_Data/version.txt"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(baseUrl + "/res/Android/b.bundle")).StatusCode);
        using var checkIn = await http.PostAsync(baseUrl + "/", new FormUrlEncodedContent([new("request", "{}")]));
        Assert.Contains("\"apkVersion\":\"2.3.4\"", await checkIn.Content.ReadAsStringAsync());
        using (var game = new TcpClient())
            await game.ConnectAsync(IPAddress.Loopback, int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));

        // Cancelling is the in-process way to ask for a stop; the run must end with ExitOk and not
        // with a cancellation exception.
        stop.Cancel();
        Assert.Equal(Cli.ExitOk, await run.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Process.Kill ends a process on Unix without letting it react, so SIGTERM has to be sent
    /// through libc. Returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    [Fact]
    public async Task The_program_prints_the_listening_line_and_exits_0_on_sigterm()
    {
        ServerFixture.FillDefault(_dir);
        string dll = typeof(Cli).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--root", _dir, "--port", "0", "--game-port", "0", "--battle-port", "0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        try
        {
            // A null line means that the program ended without output; it is matched as empty text
            // and fails with the message below.
            string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            var match = ListeningLine().Match(line ?? "");
            Assert.True(match.Success, $"first line: {line}");
            using var http = ServerFixture.NewClient(TimeSpan.FromSeconds(10));
            Assert.Equal("1.0.2", await http.GetStringAsync($"http://127.0.0.1:{match.Groups[1].Value}/res/Android_Data/version.txt"));

            Assert.Equal(0, Kill(process.Id, 15));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // An assertion may fail before the signal is sent, and the child would then outlive
            // the test run.
            if (!process.HasExited)
                process.Kill();
        }
    }
}
