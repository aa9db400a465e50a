/*
 * Checks the fault rules that distort the dev server's HTTP answers, as a real HTTP client sees
 * them. A rule comes from JSON through FaultFile or is built as a FaultRule; it names an action
 * and can be narrowed by path, method, Nth and Times. The tests request a bundle of known bytes
 * and compare the status, the body and the way the transfer ends. Others cover how several rules
 * share the requests, how the rule set changes or is refused on a running server, and which paths
 * a glob matches.
 */
using System.Net;
using System.Text;
using Korvane.DevServer;
using Korvane.DevServer.Faults;

namespace Korvane.Tools.Tests.DevServer;

public sealed class HttpFaultTests
{
    private const string Bundle = "/res/Android/a.bundle";
    /// <summary>
    /// Must be the content served at Bundle, since the expected bodies are slices of it. The drop
    /// test with a range needs it to hold at least 61000 bytes.
    /// </summary>
    private static readonly byte[] A = ServerFixture.BundleA;

    /// <summary>
    /// Faults act on the answer after its range is applied: truncating "bytes=100-" to 10 bytes
    /// leaves A[100..110] with 206, and a swap takes the range from the other bundle. Truncate
    /// without "bytes" keeps half, and extend appends zero bytes. A status rule replaces the
    /// answer, so even status 200 loses the bundle. In the last two rows the method or path does
    /// not match, and the bundle arrives untouched.
    /// </summary>
    public static TheoryData<string, string?, int, byte[]> Answers => new()
    {
        // rule JSON, Range header, status, body expected in full
        { """{"action":"status","path":"/res/**","status":503,"body":"busy"}""", null, 503, "busy"u8.ToArray() },
        { """{"action":"status","path":"/res/**","status":200}""", null, 200, [] },
        { """{"action":"truncate","path":"/res/Android/*","bytes":1000}""", null, 200, A[..1000] },
        { """{"action":"truncate","path":"/res/Android/*"}""", null, 200, A[..(A.Length / 2)] },
        { """{"action":"truncate","path":"/res/Android/*","bytes":10}""", "bytes=100-", 206, A[100..110] },
        { """{"action":"extend","path":"/res/Android/*","bytes":10}""", null, 200, [.. A, .. new byte[10]] },
        { """{"action":"ignoreRange","path":"/res/**"}""", "bytes=10-", 200, A },
        { """{"action":"swap","path":"/res/Android/a.bundle","with":"Android/b.bundle"}""", null, 200, ServerFixture.BundleB },
        { """{"action":"swap","path":"/res/Android/a.bundle","with":"Android/b.bundle"}""", "bytes=4990-", 206, ServerFixture.BundleB[4990..] },
        { """{"action":"stall","path":"/res/**","seconds":0.2}""", null, 200, A },
        { """{"action":"stall","path":"/res/**","seconds":0.2,"bytes":100}""", "bytes=50-", 206, A[50..] },
        { """{"action":"status","method":"POST","status":500}""", null, 200, A },
        { """{"action":"status","path":"/res/Android/b.bundle","status":500}""", null, 200, A },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Each_answer_fault_shapes_the_answer(string rule, string? range, int status, byte[] body)
    {
        await using var f = await ServerFixture.StartAsync(FaultFile.Parse($$"""{"rules":[{{rule}}]}"""));
        using var response = await f.GetAsync(Bundle, range);

        Assert.Equal(status, (int)response.StatusCode);
        // Reading to the end without an exception matters too: a truncated answer is a complete,
        // shorter one, unlike the broken transfer of DropAfter.
        byte[] got = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(body.Length, got.Length);
        Assert.Equal(body, got);
    }

    [Theory]
    [InlineData(null, 5000L)]
    [InlineData("bytes=60000-", 1000L)]
    [InlineData(null, 0L)]
    public async Task Drop_after_sends_the_bytes_then_breaks_the_connection(string? range, long bytes)
    {
        await using var f = await ServerFixture.StartAsync([new FaultRule { Action = FaultAction.DropAfter, Path = Bundle, Bytes = bytes }]);
        var request = new HttpRequestMessage(HttpMethod.Get, f.Url(Bundle));
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);

        var received = new MemoryStream();
        // The request is sent inside the recorded block because with 0 bytes the break may come
        // before the client has a response. Asking for the headers only and copying the stream
        // keeps the bytes that arrive before the break; a buffered read would lose them with the
        // exception.
        var error = await Record.ExceptionAsync(async () =>
        {
            using var response = await f.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            await body.CopyToAsync(received);
        });

        Assert.NotNull(error);
        // Bytes are counted from the start of the range: 1000 after "bytes=60000-" means
        // A[60000..61000].
        int start = range is null ? 0 : 60_000;
        Assert.Equal(A.AsSpan(start, (int)bytes).ToArray(), received.ToArray());
        Assert.True((await f.RequestsAsync(1)).Single().Aborted);
    }

    [Fact]
    public async Task A_stall_sends_no_byte_until_its_time_is_up()
    {
        await using var f = await ServerFixture.StartAsync([new FaultRule { Action = FaultAction.Stall, Path = Bundle, Seconds = 60 }]);
        using var impatient = ServerFixture.NewClient(TimeSpan.FromMilliseconds(500));

        // The client gives up after 500 ms, far less than the 60 s stall, and HttpClient reports
        // its own time-out as TaskCanceledException.
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(f.Url(Bundle)));
    }

    [Fact]
    public async Task A_stall_in_the_middle_sends_the_first_bytes_then_nothing()
    {
        await using var f = await ServerFixture.StartAsync([new FaultRule { Action = FaultAction.Stall, Path = Bundle, Seconds = 60, Bytes = 300 }]);
        using var response = await f.Http.GetAsync(f.Url(Bundle), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();

        var first = new byte[300];
        await body.ReadExactlyAsync(first);
        Assert.Equal(A[..300], first);
        // The next read must still be pending when the 300 ms are over. Had the server closed
        // instead, the read would have returned or failed in another way, and the assertion would
        // not hold.
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => body.ReadAsync(new byte[1], wait.Token).AsTask());
    }

    [Fact]
    public async Task Stopping_the_server_ends_a_stall_at_once()
    {
        var f = await ServerFixture.StartAsync([new FaultRule { Action = FaultAction.Stall, Seconds = 3600 }]);
        var pending = f.Http.GetAsync(f.Url(Bundle));
        // Stopping before the request has arrived would test a refused connection rather than a
        // stall, so wait until the server counts it as in flight.
        while (f.Host.Requests.InFlight == 0)
            await Task.Delay(10);

        await f.Host.StopAsync();

        // HttpRequestException means that the server broke the request off; a client time-out
        // would have been a TaskCanceledException.
        await Assert.ThrowsAsync<HttpRequestException>(() => pending);
        await f.DisposeAsync();
    }

    [Theory]
    [InlineData(null, null, new[] { 500, 500, 500, 500 })]
    [InlineData(2, null, new[] { 200, 500, 200, 200 })]
    [InlineData(null, 2, new[] { 500, 500, 200, 200 })]
    [InlineData(2, 2, new[] { 200, 500, 500, 200 })]
    public async Task Nth_and_times_pick_the_requests_a_rule_applies_to(int? nth, int? times, int[] statuses)
    {
        // Nth alone picks that one request, Times alone the first ones, and together they give a
        // start and a length: Nth = 2 with Times = 2 hits requests 2 and 3. With neither, the rule
        // applies to all four.
        await using var f = await ServerFixture.StartAsync([new FaultRule { Action = FaultAction.Status, StatusCode = 500, Path = Bundle, Nth = nth, Times = times }]);
        var got = new List<int>();
        foreach (var _ in statuses)
        {
            using var response = await f.GetAsync(Bundle, "bytes=0-0");
            // A request the rule leaves alone answers 206 because of its one-byte range; it is
            // written as 200 to match the table.
            got.Add(response.StatusCode == HttpStatusCode.PartialContent ? 200 : (int)response.StatusCode);
        }
        Assert.Equal(statuses, got);
    }

    [Fact]
    public async Task The_first_applicable_rule_acts_and_every_matching_rule_counts()
    {
        // Request 1 advances the counters of all three rules though only the first acts. At
        // request 2 the second rule is therefore at its second match and gives 502, while the
        // third is past its turn; had the passed-over rules not counted, the answer would be 501.
        // Request 3 fits no Nth.
        await using var f = await ServerFixture.StartAsync(
        [
            new FaultRule { Action = FaultAction.Status, StatusCode = 503, Path = "/res/**", Nth = 1 },
            new FaultRule { Action = FaultAction.Status, StatusCode = 502, Path = Bundle, Nth = 2 },
            new FaultRule { Action = FaultAction.Status, StatusCode = 501, Path = Bundle, Nth = 1 },
        ]);
        var got = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            using var response = await f.GetAsync(Bundle);
            got.Add((int)response.StatusCode);
        }
        // Request 1 is taken by the first rule, although the third also matched it; request 2 by the second.
        Assert.Equal([503, 502, 200], got);
        // The request log holds the name of the action that was applied, and null for an untouched
        // answer.
        Assert.Equal(["Status", "Status", null], (await f.RequestsAsync(3)).Select(r => r.Fault));
    }

    [Fact]
    public async Task Faults_reach_the_login_answers_too()
    {
        await using var f = await ServerFixture.StartAsync(
        [
            new FaultRule { Action = FaultAction.Status, StatusCode = 500, Path = DevServerPaths.Login, Nth = 1 },
            new FaultRule { Action = FaultAction.Truncate, Path = DevServerPaths.CheckIn, Bytes = 5 },
        ]);

        using var first = await f.PostFormAsync(DevServerPaths.Login, "loginData", "{}");
        using var second = await f.PostFormAsync(DevServerPaths.Login, "loginData", "{}");
        using var checkIn = await f.PostFormAsync(DevServerPaths.CheckIn, "request", "{}");

        Assert.Equal(HttpStatusCode.InternalServerError, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        // The first five bytes of the JSON answer, which is what Truncate with Bytes = 5 leaves.
        Assert.Equal("""{"isS""", await checkIn.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Rules_change_while_the_server_runs()
    {
        await using var f = await ServerFixture.StartAsync();
        // Asks for a single byte, so 206 means that no rule touched the answer.
        async Task<int> Status()
        {
            using var r = await f.GetAsync(Bundle, "bytes=0-0");
            return (int)r.StatusCode;
        }

        Assert.Equal(206, await Status());
        f.Host.Faults.Set([new FaultRule { Action = FaultAction.Status, StatusCode = 404, Path = Bundle }]);
        Assert.Equal(404, await Status());
        // Add keeps the existing rules: the new one covers another path, and the 404 set before
        // stays in force. Set, in contrast, replaces the whole list.
        f.Host.Faults.Add(new FaultRule { Action = FaultAction.Status, StatusCode = 500, Path = "/res/Android_Data/**" });
        Assert.Equal(404, await Status());
        f.Host.Faults.Clear();
        Assert.Equal(206, await Status());

        using var put = await f.Http.PutAsync(f.Url(DevServerPaths.ControlFaults),
            new StringContent("""{"rules":[{"action":"status","path":"/res/**","status":410}]}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        Assert.Equal(410, await Status());
        using var bad = await f.Http.PutAsync(f.Url(DevServerPaths.ControlFaults), new StringContent("""{"rules":[{"action":"melt"}]}"""));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        // The message travels inside a JSON string, so its quotes arrive with backslashes, and the
        // literal has to escape both.
        Assert.Contains("unknown action \\\"melt\\\"", await bad.Content.ReadAsStringAsync());
        // A refused PUT leaves the previous rules working, hence still 410.
        Assert.Equal(410, await Status());
        using var delete = await f.Http.DeleteAsync(f.Url(DevServerPaths.ControlFaults));
        Assert.Equal(206, await Status());
    }

    [Fact]
    public async Task Rules_that_cannot_work_are_refused_when_set()
    {
        await using var f = await ServerFixture.StartAsync();

        var e = Assert.Throws<FaultFileException>(() => f.Host.Faults.Set(
        [
            new FaultRule { Action = FaultAction.Truncate },
            new FaultRule { Action = FaultAction.Swap },
        ]));
        // Rules are numbered from 1 in messages. The first is valid, since Truncate can do without
        // Bytes, but Swap needs something to swap in.
        Assert.StartsWith("rule 2:", e.Message);
        Assert.Throws<FaultFileException>(() => f.Host.Faults.Add(new FaultRule { Action = FaultAction.Reset }));
        // Setting is all or nothing: the valid first rule was not kept either. The Reset rule was
        // refused because it names no TCP server.
        Assert.Empty(f.Host.Faults.Rules);
    }

    /// <summary>
    /// "*" stays within one path segment, "**" crosses slashes and "?" stands for exactly one
    /// character. A dot is literal, so "/a.b" does not match "/aXb", and the pattern must cover the
    /// path to its end, so "/login" does not match "/login/x".
    /// </summary>
    [Theory]
    [InlineData("**", "/res/Android/a.bundle", true)]
    [InlineData("/res/**", "/res/Android/a.bundle", true)]
    [InlineData("/res/*", "/res/Android/a.bundle", false)]
    [InlineData("/res/Android/?.bundle", "/res/Android/a.bundle", true)]
    [InlineData("/res/Android/?.bundle", "/res/Android/ab.bundle", false)]
    [InlineData("/res/Android_Data/v*_verify.json", "/res/Android_Data/v1.0.2_verify.json", true)]
    [InlineData("/res/Android_Data/v*_verify.json", "/res/Android_Data/v1.0.2_manifest", false)]
    [InlineData("/login", "/login", true)]
    [InlineData("/login", "/login/x", false)]
    [InlineData("/a.b", "/aXb", false)]
    public void Path_patterns_are_globs_over_the_whole_path(string glob, string path, bool match) =>
        Assert.Equal(match, new PathPattern(glob).IsMatch(path));
}
