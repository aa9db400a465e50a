using Korvane.DevServer;

namespace Korvane.EndToEnd;

/// <summary>
/// The built program beside the tests, copied into a folder of its own whose package checks in at a dev server of
/// this fixture (port 0, serving the server tree built with that package: nothing to update). A run of the program
/// from its own folder would check in at the dev server's fixed port, where a server someone runs on this machine
/// would take it for a player.
/// </summary>
public class ProgramFolder : IDisposable
{
    public ProgramFolder() : this(Path.Combine(AppContext.BaseDirectory, "DemoServer"))
    {
    }

    /// <param name="served">The server tree the fixture's dev server serves.</param>
    protected ProgramFolder(string served)
    {
        Dir = Directory.CreateTempSubdirectory("korvane-program-").FullName;
        Server = new DevServerHost(DevServerOptions.WithFreePorts(served));
        Task.Run(() => Server.StartAsync()).GetAwaiter().GetResult();
        DemoBuild.CopyTree(AppContext.BaseDirectory, Dir);
        RoadHost.WriteCheckInList(Path.Combine(Dir, "PackageDir"), [Server.CheckInUrl]);
    }

    /// <summary>The folder holding the program (Korvane.App.dll) and its package.</summary>
    public string Dir { get; }

    /// <summary>The dev server that the program's package names.</summary>
    public DevServerHost Server { get; }

    /// <summary>The check-ins the server has seen so far.</summary>
    public int CheckIns => Posts("/");

    /// <summary>The form posts to this path the server has seen so far.</summary>
    public int Posts(string path) => RoadHost.Requests(Server).Count(r => r.Method == "POST" && r.Path == path);

    /// <summary>Writes an input script for <c>--input</c> into the program folder; answers its path.</summary>
    public string InputScript(string name, params string[] lines)
    {
        string path = Path.Combine(Dir, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
