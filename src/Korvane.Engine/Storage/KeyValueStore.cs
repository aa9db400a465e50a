using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Korvane.Engine;

/// <summary>
/// The persistent key-value store: text keys with 32-bit integer, 32-bit float or text values. Writes are
/// visible to every later read at once; they reach the disk only when the store is saved (by <see cref="Save"/>
/// or when the engine quits), and a process killed before that loses them. Saving replaces the one file
/// atomically (written beside it, then renamed over it), so a crash never leaves a half-written store.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>The store's file name inside the persistent storage folder.</summary>
    public const string FileName = "keyvalues.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly EngineLog? _log;
    private bool _dirty;

    /// <summary>Opens the store kept in the file (null: kept in memory only), reading what was saved before.</summary>
    public KeyValueStore(string? filePath, EngineLog? log = null)
    {
        FilePath = filePath;
        _log = log;
        if (filePath is not null && File.Exists(filePath)) Read(filePath);
    }

    /// <summary>The file the store is saved to (null when kept in memory only).</summary>
    public string? FilePath { get; }

    /// <summary>Stores an integer under the key.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float under the key.</summary>
    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Stores a text under the key.</summary>
    public void SetString(string key, string value) => Set(key, value ?? "");

    /// <summary>The integer under the key, or the default when the key is absent or holds another kind of value.</summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;

    /// <summary>The float under the key, or the default when the key is absent or holds another kind of value.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;

    /// <summary>The text under the key, or the default when the key is absent or holds another kind of value.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key) is string s ? s : defaultValue;

    /// <summary>Whether the key holds a value.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Removes the key.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate) { if (_values.Count > 0) _dirty = true; _values.Clear(); }
    }

    /// <summary>The keys, in no fixed order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    /// <summary>Writes the store to its file when anything changed since the last save.</summary>
    public void Save()
    {
        if (FilePath is null) return;
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath)) return;
            bytes = Serialise();
            _dirty = false;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(FilePath) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            lock (_gate) _dirty = true;
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Storing the value a key already holds changes nothing that a save would write.
            if (_values.TryGetValue(key, out var old) && SameValue(old, value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    private static bool SameValue(object a, object b) => a is float x && b is float y
        ? BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y)
        : a.Equals(b);

    private object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : null;
    }

    // File form: {"key": {"int": 1}, "key2": {"float": 0.5}, "key3": {"text": "..."}}
    private byte[] Serialise()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f:
                        if (float.IsFinite(f)) w.WriteNumber("float", f);
                        else w.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("text", (string)value); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Read(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                foreach (var v in p.Value.EnumerateObject())
                {
                    switch (v.Name)
                    {
                        case "int" when v.Value.TryGetInt32(out var i): _values[p.Name] = i; break;
                        case "float" when v.Value.ValueKind == JsonValueKind.Number: _values[p.Name] = v.Value.GetSingle(); break;
                        case "float" when float.TryParse(v.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f): _values[p.Name] = f; break;
                        case "text" when v.Value.ValueKind == JsonValueKind.String: _values[p.Name] = v.Value.GetString()!; break;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            // Keep the unreadable file for inspection instead of overwriting it on the next save.
            _values.Clear();
            string aside = path + ".unreadable";
            try { File.Copy(path, aside, overwrite: true); } catch (IOException) { }
            _log?.Error($"The key-value store '{path}' could not be read ({e.Message}); starting empty, the old file is kept as '{aside}'.");
        }
    }

    /// <summary>A short description of the store for logs.</summary>
    public override string ToString()
    {
        lock (_gate) return new StringBuilder("KeyValueStore(").Append(_values.Count).Append(" keys)").ToString();
    }
}
