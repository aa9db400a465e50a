namespace Korvane.Client.Tests;

/// <summary>The repository's demo scripts, for tests that run the real game scripts.</summary>
internal static class DemoScripts
{
    /// <summary>Copies content/game/Lua where the game reads scripts from.</summary>
    public static void CopyTo(string dataPath)
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "content", "game", "Lua"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        string src = Path.Combine(dir!, "content", "game", "Lua");
        foreach (string file in Directory.GetFiles(src, "*.lua", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dataPath, Path.GetRelativePath(src, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
