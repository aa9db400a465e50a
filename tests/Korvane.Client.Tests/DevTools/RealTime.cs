using System.Diagnostics;
using Korvane.Client.Tests.Frame;

namespace Korvane.Client.Tests.DevTools;

/// <summary>Frames until work off the main thread (sockets, files) has come back, with a wall-clock limit.</summary>
internal static class RealTime
{
    public static void RunUntil(FrameFixture fx, Func<bool> done, Func<string> what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "did not get there in time: " + what());
            fx.Frame();
            Thread.Sleep(1);
        }
    }
}
