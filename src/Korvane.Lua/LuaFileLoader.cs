using System.Diagnostics.CodeAnalysis;
namespace Korvane.Lua;

/// <summary>
/// Finds and reads script sources. Search paths are folders tried in order; a script name
/// ("Main.lua", "Network/Network", "a.b") is resolved against each. When <see cref="Root"/> is set,
/// a name that resolves outside it is refused. Creating a loader installs it as the one new states use.
/// </summary>
public class LuaFileLoader
{
    private static LuaFileLoader? s_instance;
    private readonly List<string> _folders = new();
    private readonly List<string> _templates = new();
    private readonly Dictionary<string, object> _bundles = new(StringComparer.Ordinal);

    public LuaFileLoader()
    {
        s_instance = this;
    }

    /// <summary>The loader installed last.</summary>
    public static LuaFileLoader? Instance => s_instance;

    /// <summary>True when sources come from script bundles instead of plain files.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The frame manager reads the switch by this name.")]
    public bool beZip { get; set; }

    /// <summary>When set, every script file must lie inside this folder.</summary>
    public string? Root { get; set; }

    /// <summary>The search paths as <c>package.path</c> templates ("folder/?.lua"), in order.</summary>
    public IReadOnlyList<string> SearchPaths => _templates;

    /// <summary>The search folders, in order.</summary>
    public IReadOnlyList<string> SearchFolders => _folders;

    public void AddSearchPath(string folder)
    {
        string f = folder.Replace('\\', '/').TrimEnd('/');
        if (_folders.Contains(f)) return;
        _folders.Add(f);
        _templates.Add(f + "/?.lua");
    }

    public void ClearSearchPaths()
    {
        _folders.Clear();
        _templates.Clear();
    }

    /// <summary>Registers a script bundle by name (bundle mode only).</summary>
    public void AddSearchBundle(string name, object bundle) => _bundles[name] = bundle;

    public IReadOnlyDictionary<string, object> SearchBundles => _bundles;

    /// <summary>The script name without its ".lua" and with dots as folder separators.</summary>
    public static string Normalise(string fileName)
    {
        string n = fileName.Replace('\\', '/');
        if (n.EndsWith(".lua", StringComparison.Ordinal)) n = n[..^4];
        if (!n.Contains('/')) n = n.Replace('.', '/');
        return n;
    }

    /// <summary>The chunk name that error messages and tracebacks show.</summary>
    public virtual string ChunkName(string fileName) => "@" + Normalise(fileName) + ".lua";

    /// <summary>The full path of the script, or null when no search path holds it (or it lies outside the root).</summary>
    public virtual string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        string name = Normalise(fileName);
        if (Path.IsPathRooted(name) || name.Contains('\0')) return null;
        foreach (string folder in _folders)
        {
            string full = Path.GetFullPath(Path.Combine(folder, name + ".lua"));
            if (!IsInsideRoot(full)) continue;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private bool IsInsideRoot(string full)
    {
        if (Root == null) return true;
        string root = Path.GetFullPath(Root).TrimEnd('/') + "/";
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>The bytes of the script (null when it is not found).</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string? path = FindFile(fileName);
        return path == null ? null : File.ReadAllBytes(path);
    }
}
