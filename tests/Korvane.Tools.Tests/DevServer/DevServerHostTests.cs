/*
 * Tests the life of a DevServerHost and what it reports about its requests. A host is checked in
 * the order construct, start, stop: bad options fail in the constructor, a second start is
 * refused, and a stopped host frees its ports for a new one. The last two tests send requests
 * under fault rules and read the in-flight peak and the log.
 */
using System.Net;
using Korvane.DevServer;
using Korvane.DevServer.Faults;

namespace Korvane.Tools.Tests.DevServer;

public sealed class DevServerHostTests
{
    [Fact]
    public async Task A_new_host_starts_on_the_ports_of_a_stopped_one()
    {
        await using var f = await ServerFixture.StartAsync();
        var ports = (f.Host.HttpPort, f.Host.GamePort, f.Host.BattlePort);
        await f.Host.StopAsync();
        // A refused request shows that the port is closed; without this check the new host's start
        // would be the first sign of a port still held.
        await Assert.ThrowsAsync<HttpRequestException>(() => f.Http.GetAsync(f.Url("/res/Android_Data/version.txt")));

        // WithFreePorts supplies the other options, and the three ports are then replaced by the
        // ones noted before the stop. The new host serves the same tree.
        await using var again = new DevServerHost(DevServerOptions.WithFreePorts(f.Root) with
        {
            HttpPort = ports.HttpPort,
            GamePort = ports.GamePort,
            BattlePort = ports.BattlePort,
        });
        await again.StartAsync();

        Assert.Equal(ports, (again.HttpPort, again.GamePort, again.BattlePort));
        Assert.Equal($"listening http={ports.HttpPort} game={ports.GamePort} battle={ports.BattlePort}", again.ListeningLine);
        Assert.Equal("1.0.2", await f.Http.GetStringAsync(again.ResourceRootUrl + "/Android_Data/version.txt"));
    }

    [Fact]
    public async Task A_host_starts_once_and_stops_any_number_of_times()
    {
        await using var f = await ServerFixture.StartAsync();
        await Assert.ThrowsAsync<InvalidOperationException>(() => f.Host.StartAsync());
        await f.Host.StopAsync();
        await f.Host.StopAsync();
    }

    [Fact]
    public void A_missing_root_or_unusable_rules_stop_the_host_before_it_binds()
    {
        string missing = Path.Combine(Path.GetTempPath(), "korvane-no-such-root-" + Guid.NewGuid().ToString("N"));
        // The constructor alone has to throw. StartAsync is never called here, so no port can have
        // been opened.
        Assert.Contains("root folder not found", Assert.Throws<DevServerStartException>(() => new DevServerHost(DevServerOptions.WithFreePorts(missing))).Message);

        string root = Directory.CreateTempSubdirectory("korvane-devserver-").FullName;
        try
        {
            var e = Assert.Throws<DevServerStartException>(() => new DevServerHost(DevServerOptions.WithFreePorts(root) with
            {
                Faults = [new FaultRule { Action = FaultAction.Status }],
            }));
            // Rules are numbered from 1 in messages, so the rule at index 0 is "rule 1".
            Assert.Contains("rule 1: a status rule needs a status code", e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task The_peak_of_requests_in_flight_is_counted()
    {
        // Each request stalls long enough for all eight to be under way together, also on a loaded machine.
        await using var f = await ServerFixture.StartAsync([new FaultRule { Action = FaultAction.Stall, Path = "/res/**", Seconds = 3 }]);

        var responses = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => f.GetAsync("/res/Android/b.bundle")));

        Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // Eight overlapping requests give a peak of 8. All have been answered when the peak is
        // reset, so it must read 0 afterwards.
        Assert.Equal(8, f.Host.Requests.PeakInFlight);
        f.Host.Requests.ResetPeak();
        Assert.Equal(0, f.Host.Requests.PeakInFlight);
    }

    [Fact]
    public async Task Verbose_logging_writes_one_line_per_request_and_connection()
    {
        var log = new StringWriter();
        await using var f = await ServerFixture.StartAsync(
            [new FaultRule { Action = FaultAction.Status, Path = "/res/Android/b.bundle", StatusCode = 503 }],
            configure: o => o with { Log = log });
        (await f.GetAsync("/res/Android/a.bundle", "bytes=0-1")).Dispose();
        (await f.GetAsync("/res/Android/b.bundle")).Dispose();
        // A client can have its answer before the server has finished noting the request, so both
        // requests are awaited before the log is read.
        await f.RequestsAsync(2);

        string text = log.ToString();
        // The range stands in brackets only for the request that sent one, and the fault name
        // follows the status only where a rule acted.
        Assert.Contains("http GET /res/Android/a.bundle [bytes=0-1] -> 206", text);
        Assert.Contains("http GET /res/Android/b.bundle -> 503 fault=Status", text);
    }
}
