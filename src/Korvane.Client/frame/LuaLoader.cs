using Korvane.Lua;

namespace Korvane.Client.Frame;

/// <summary>
/// The script source loader of the game: plain files on the search paths under <see cref="Util.DataPath"/>.
/// Making one installs it as the loader that new states read every script source through.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    public LuaLoader()
    {
        beZip = false;
    }

    /// <summary>Registers a script bundle (bundle mode only, which the shipped game never enters).</summary>
    public void AddBundle(string bundleName)
    {
        string path = Util.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(path)) return;
        string name = bundleName.Replace("lua/", "", StringComparison.Ordinal);
        int dot = name.LastIndexOf('.');
        if (dot > 0) name = name[..dot];
        AddSearchBundle(name.ToLowerInvariant(), path);
    }

    public override byte[]? ReadFile(string fileName) => base.ReadFile(fileName);
}
