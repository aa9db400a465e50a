using Korvane.DevServer;

namespace Korvane.TestHarness;

/// <summary>The dev server in this process on free loopback ports; stopped on dispose.</summary>
public static class DevServerFixture
{
    /// <summary>Starts a server (off the calling thread's context, so a test's awaits cannot deadlock it).</summary>
    public static DevServerHost Start(DevServerOptions options)
    {
        var host = new DevServerHost(options);
        Task.Run(() => host.StartAsync()).GetAwaiter().GetResult();
        return host;
    }

    /// <summary>Starts a server over a tree on free ports.</summary>
    public static DevServerHost Start(string root) => Start(DevServerOptions.WithFreePorts(root));

    /// <summary>Stops and disposes a server.</summary>
    public static void Stop(DevServerHost host) => Task.Run(() => host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
