using Korvane.BundleTool;

namespace Korvane.EndToEnd;

/// <summary>
/// The repository's demo content, built once per test run with the bundle tool: version 1.0.0 of content/game
/// (what the package ships) and version 1.0.1 with content/update laid over it (what the update server offers).
/// </summary>
internal static class DemoBuild
{
    public const string PackageVersion = "1.0.0";
    public const string UpdateVersion = "1.0.1";

    private static readonly Lazy<string> s_root = new(Build);

    /// <summary>The repository folder (the one holding Korvane.sln).</summary>
    public static string Repo { get; } = FindRepo();

    public static string Content => Path.Combine(Repo, "content");

    /// <summary>The package tree of version 1.0.0 ("AssetBundles/Android/...").</summary>
    public static string Package => Path.Combine(s_root.Value, "v1", "package");

    /// <summary>The server tree of version 1.0.1.</summary>
    public static string UpdateServer => Path.Combine(s_root.Value, "v2", "server");

    /// <summary>The server tree of version 1.0.0: nothing to download.</summary>
    public static string CurrentServer => Path.Combine(s_root.Value, "v1", "server");

    private static string Build()
    {
        string root = Path.Combine(Path.GetTempPath(), "korvane-e2e-demo-" + Environment.ProcessId);
        if (Directory.Exists(root)) Directory.Delete(root, true);
        string game = Path.Combine(Content, "game");
        TreeWriter.Write(new BundleBuilder(game).Build(), Path.Combine(root, "v1"), PackageVersion);
        TreeWriter.Write(new BundleBuilder(game, Path.Combine(Content, "update")).Build(), Path.Combine(root, "v2"), UpdateVersion);
        ScriptTrees.Write(Path.Combine(root, "v1"), game, null, ScriptTrees.DefaultVersion);
        ScriptTrees.Write(Path.Combine(root, "v2"), game, Path.Combine(Content, "update"), ScriptTrees.DefaultVersion);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        };
        return root;
    }

    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository folder (with Korvane.sln) is not above " + AppContext.BaseDirectory);
    }
}
