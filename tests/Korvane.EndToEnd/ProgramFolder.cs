using Korvane.DevServer;

namespace Korvane.EndToEnd;

/// <summary>
/// The built program beside the tests, copied into a folder of its own whose package checks in at a dev server of
/// this fixture (port 0, serving the server tree built with that package: nothing to update). A run of the program
/// from its own folder would check in at the dev server's fixed port, where a server someone runs on this machine
/// would take it for a player.
/// </summary>
public sealed class ProgramFolder : IDisposable
{
    public ProgramFolder()
    {
        Dir = Directory.CreateTempSubdirectory("korvane-program-").FullName;
        Server = new DevServerHost(DevServerOptions.WithFreePorts(Path.Combine(AppContext.BaseDirectory, "DemoServer")));
        Task.Run(() => Server.StartAsync()).GetAwaiter().GetResult();
        DemoBuild.CopyTree(AppContext.BaseDirectory, Dir);
        RoadHost.WriteCheckInList(Path.Combine(Dir, "PackageDir"), [Server.CheckInUrl]);
    }

    /// <summary>The folder holding the program (Korvane.App.dll) and its package.</summary>
    public string Dir { get; }

    /// <summary>The dev server that the program's package names.</summary>
    public DevServerHost Server { get; }

    /// <summary>The check-ins the server has seen so far.</summary>
    public int CheckIns => RoadHost.Requests(Server).Count(r => r.Method == "POST" && r.Path == "/");

    public void Dispose()
    {
        Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
