using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// What the older launcher's steps share about the package and the script folder: reading a packaged file
/// (a plain file at once, a web address through the launcher's GET routine), the guard that keeps the install
/// folder from being deleted, and the check that keeps listed names inside the script folder.
/// </summary>
public static class PackageFiles
{
    /// <summary>
    /// Reads a packaged file: an http(s) address is fetched with <see cref="BundleLoadHelper.WebRequestCallOnUrl"/>
    /// on the launcher host (the answer arrives on a later frame), any other path is read at once.
    /// The callback gets the bytes, or null with the reason logged.
    /// </summary>
    public static void Read(string path, Action<byte[]?> done)
    {
        if (WebRequests.IsWebUrl(path))
        {
            BundleLoadMain.Instance.StartRoutine(BundleLoadHelper.WebRequestCallOnUrl(path,
                (state, answer, _) => done(state == CallOnStateEnum.CALLON_SUCCESS ? answer.Bytes : null), []));
            return;
        }
        byte[]? bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugPro.LogBundle("#[PackageFiles]# cannot read " + path + ": " + e.Message);
            bytes = null;
        }
        done(bytes);
    }

    /// <summary>Whether the path lies in the program's own (read-only) installation folder, which is never deleted.</summary>
    public static bool IsInInstallFolder(string path)
    {
        string install = AppContext.BaseDirectory.TrimEnd('/', '\\');
        return install.Length > 0 && path.Contains(install, StringComparison.Ordinal);
    }

    /// <summary>
    /// The full path of a listed name under the script folder, or null when it escapes that folder (logged):
    /// a name from a downloaded or packaged list must never reach a file outside it.
    /// </summary>
    public static string? InsideScriptFolder(string relative, string what)
    {
        string root = GameConfig.LuaLocalPath;
        if (relative.Length > 0 && PathHelper.TryResolveInside(root, relative, out string full)) return full;
        DebugPro.LogError("#[热更新]# refused " + what + " \"" + relative + "\": it leaves the script folder");
        return null;
    }

    /// <summary>Replaces a small state file: written beside it, then renamed over it. Answers the failure, or null.</summary>
    public static string? ReplaceFile(string path, byte[] bytes)
    {
        string temp = path + ".part";
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return e.Message;
        }
    }
}
