using System.Diagnostics;
using Korvane.DevServer;
using Korvane.DevServer.Http;

namespace Korvane.Client.Tests;

/// <summary>
/// The dev server's request records as a test reads them: a record is written just after its answer,
/// so a client can hold the answer before the record exists. These wait for every request the server
/// has begun to be recorded, and answer in the order the requests began.
/// </summary>
internal static class ServerRecords
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Waits until every request begun so far is recorded; <paramref name="frame"/> runs between looks when given.</summary>
    public static void WaitUntilRecorded(this DevServerHost server, Action? frame = null)
    {
        var watch = Stopwatch.StartNew();
        while (!server.Requests.AllRecorded)
        {
            if (watch.Elapsed > Limit)
                throw new TimeoutException($"the dev server still answers {server.Requests.InFlight} request(s) after {Limit.TotalSeconds} s");
            frame?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Every request recorded once all begun requests are, in the order they began.</summary>
    public static List<RequestRecord> Recorded(this DevServerHost server, Action? frame = null)
    {
        server.WaitUntilRecorded(frame);
        return server.Requests.Snapshot().OrderBy(r => r.Sequence).ToList();
    }
}
