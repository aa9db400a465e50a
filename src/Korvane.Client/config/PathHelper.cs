using System.Runtime.CompilerServices;
using Korvane.Engine;
using Korvane.Client.State;

namespace Korvane.Client.Config;

/// <summary>
/// The two base folders: persistent storage (writable) and the packaged asset folder
/// (read-only), and the check that keeps a name joined under a root inside that root.
/// </summary>
public static class PathHelper
{
    private static readonly ClientSlot<StrongBox<string?>> s_packageDirPath = new(() => new StrongBox<string?>());

    /// <summary>
    /// The application's persistent data folder: the running engine's data folder, the one reader of it.
    /// Without a running engine, or with one that keeps nothing on disk, there is none and the read fails.
    /// </summary>
    public static string PersistentPath
    {
        get
        {
            GameEngine engine = GameEngine.CurrentOrNull
                ?? throw new InvalidOperationException("No persistent storage: no engine is running on this thread of control.");
            return engine.DataDirectory
                ?? throw new InvalidOperationException("No persistent storage: the engine runs without a data folder.");
        }
    }

    public static string GetProtocalDataPersiitentPath => PersistentPath;

    /// <summary>
    /// The packaged asset folder: the executable's folder + "/PackageDir" unless set (tests and
    /// tools point it at a package of their own).
    /// </summary>
    public static string PackageDirPath
    {
        get => s_packageDirPath.Value.Value ?? Path.Combine(AppContext.BaseDirectory, "PackageDir");
        set => s_packageDirPath.Value.Value = string.IsNullOrEmpty(value) ? null : Path.TrimEndingDirectorySeparator(value);
    }

    public static string ProtocalPackageDirPath => PackageDirPath;

    /// <summary>
    /// Resolves <paramref name="path"/> (absolute, or relative to <paramref name="root"/>) and
    /// answers whether it lies strictly inside <paramref name="root"/>; <paramref name="fullPath"/>
    /// is the resolved path, or "" when it escapes.
    /// </summary>
    public static bool TryResolveInside(string root, string path, out string fullPath) =>
        FolderPaths.TryResolveInside(root, path, out fullPath);
}
