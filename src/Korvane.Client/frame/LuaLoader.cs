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

    private Dictionary<string, byte[]>? _packed;

    /// <summary>
    /// Serves scripts from memory (path under the script folder, such as "Login/LoginRoad.lua", to source) in
    /// place of the script folder: a demo start runs the package's scripts without writing them anywhere.
    /// </summary>
    public void UsePackedScripts(IReadOnlyDictionary<string, byte[]> scripts)
    {
        ArgumentNullException.ThrowIfNull(scripts);
        _packed = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, bytes) in scripts) _packed[Normalise(path)] = bytes;
    }

    /// <summary>Whether scripts come from memory (<see cref="UsePackedScripts"/>).</summary>
    public bool UsesPackedScripts => _packed is not null;

    public override string? FindFile(string fileName)
    {
        if (_packed is null) return base.FindFile(fileName);
        if (string.IsNullOrEmpty(fileName)) return null;
        string name = Normalise(fileName);
        return _packed.ContainsKey(name) ? PackedPrefix + name + ".lua" : null;
    }

    public override byte[]? ReadFile(string fileName)
    {
        if (_packed is null) return base.ReadFile(fileName);
        return !string.IsNullOrEmpty(fileName) && _packed.TryGetValue(Normalise(fileName), out byte[]? bytes) ? bytes : null;
    }

    /// <summary>The prefix of the names <see cref="FindFile"/> answers for scripts served from memory.</summary>
    public const string PackedPrefix = "package:";
}
