using System.Buffers.Binary;

namespace Korvane.Engine.Bundles;

/// <summary>
/// The manifest object of the platform's manifest bundle: every bundle's logical name, its content hash
/// and its dependencies (direct, and the full list in dependency order).
/// <para>Payload: "KVMANIF1", u32 count, then per bundle: u16 length + UTF-8 name, 16 hash bytes,
/// u32 count + u32 indexes of its direct dependencies, u32 count + u32 indexes of all its dependencies.</para>
/// </summary>
public sealed class BundleManifest : Resource
{
    /// <summary>The kind under which a manifest is stored in its bundle.</summary>
    public const string Kind = "manifest";

    /// <summary>The object name of the manifest asset in the manifest bundle.</summary>
    public const string ObjectName = "BundleManifest";

    /// <summary>The full name of the manifest asset in the manifest bundle.</summary>
    public const string AssetName = "bundlemanifest";

    private static ReadOnlySpan<byte> Magic => "KVMANIF1"u8;

    private readonly string[] _names;
    private readonly Dictionary<string, int> _index;
    private readonly BundleHash[] _hashes;
    private readonly string[][] _direct;
    private readonly string[][] _all;

    private BundleManifest(string[] names, BundleHash[] hashes, string[][] direct, string[][] all)
    {
        _names = names;
        _hashes = hashes;
        _direct = direct;
        _all = all;
        _index = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) _index.TryAdd(names[i], i);
    }

    /// <summary>Every bundle's logical name, in manifest order.</summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    public bool Contains(string bundle) => _index.ContainsKey(bundle);

    /// <summary>The content hash of a bundle; the default hash (all zero) for a name the manifest does not list.</summary>
    public BundleHash GetAssetBundleHash(string bundle) => _index.TryGetValue(bundle, out int i) ? _hashes[i] : default;

    /// <summary>Direct dependencies of a bundle; empty for an unlisted name.</summary>
    public string[] GetDirectDependencies(string bundle) => _index.TryGetValue(bundle, out int i) ? (string[])_direct[i].Clone() : Array.Empty<string>();

    /// <summary>All dependencies of a bundle, direct and indirect, dependencies of a dependency before it; empty for an unlisted name.</summary>
    public string[] GetAllDependencies(string bundle) => _index.TryGetValue(bundle, out int i) ? (string[])_all[i].Clone() : Array.Empty<string>();

    /// <summary>One bundle of a manifest being built.</summary>
    public sealed record Item(string Name, BundleHash Hash, IReadOnlyList<string> DirectDependencies, IReadOnlyList<string> AllDependencies);

    /// <summary>Builds a manifest; every dependency must itself be listed.</summary>
    public static BundleManifest Create(IReadOnlyList<Item> items)
    {
        var names = items.Select(i => i.Name).ToArray();
        var known = new HashSet<string>(names, StringComparer.Ordinal);
        if (known.Count != names.Length) throw new ArgumentException("A bundle is listed twice in the manifest");
        foreach (var item in items)
            foreach (string d in item.DirectDependencies.Concat(item.AllDependencies))
                if (!known.Contains(d)) throw new ArgumentException($"Bundle {item.Name} depends on unlisted bundle {d}");
        return new BundleManifest(names, items.Select(i => i.Hash).ToArray(),
            items.Select(i => i.DirectDependencies.ToArray()).ToArray(), items.Select(i => i.AllDependencies.ToArray()).ToArray());
    }

    /// <summary>The manifest's payload bytes.</summary>
    public byte[] Serialize()
    {
        var s = new MemoryStream();
        Span<byte> buf = stackalloc byte[16];
        s.Write(Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)_names.Length);
        s.Write(buf[..4]);
        for (int i = 0; i < _names.Length; i++)
        {
            byte[] name = BundleFormat.StrictUtf8.GetBytes(_names[i]);
            BinaryPrimitives.WriteUInt16LittleEndian(buf, (ushort)name.Length);
            s.Write(buf[..2]);
            s.Write(name);
            _hashes[i].WriteTo(buf);
            s.Write(buf);
            WriteIndexes(s, _direct[i]);
            WriteIndexes(s, _all[i]);
        }
        return s.ToArray();

        void WriteIndexes(Stream st, string[] deps)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)deps.Length);
            st.Write(b);
            foreach (string d in deps)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)_index[d]);
                st.Write(b);
            }
        }
    }

    /// <summary>Reads a manifest payload; null when it is malformed (every count and index is bounded).</summary>
    public static BundleManifest? Deserialize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..8].SequenceEqual(Magic)) return null;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        // every bundle takes at least 2 + 16 + 4 + 4 bytes
        if (count > (uint)(data.Length - 12) / 26) return null;
        int n = (int)count;
        var names = new string[n];
        var hashes = new BundleHash[n];
        var direct = new uint[n][];
        var all = new uint[n][];
        int at = 12;
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (data.Length - at < 2) return null;
                int len = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
                at += 2;
                if (data.Length - at < len + 16) return null;
                names[i] = BundleFormat.StrictUtf8.GetString(data.Slice(at, len));
                at += len;
                hashes[i] = BundleHash.FromBytes(data.Slice(at, 16));
                at += 16;
                if ((direct[i] = ReadIndexes(data, ref at, n)!) is null) return null;
                if ((all[i] = ReadIndexes(data, ref at, n)!) is null) return null;
            }
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }
        if (at != data.Length) return null;
        return new BundleManifest(names, hashes, Resolve(direct, names), Resolve(all, names));
    }

    // Index lists to name lists (plain loops: the manifest is read at start-up).
    private static string[][] Resolve(uint[][] lists, string[] names)
    {
        var resolved = new string[lists.Length][];
        for (int i = 0; i < lists.Length; i++)
        {
            var list = lists[i];
            var r = resolved[i] = new string[list.Length];
            for (int j = 0; j < list.Length; j++) r[j] = names[list[j]];
        }
        return resolved;
    }

    private static uint[]? ReadIndexes(ReadOnlySpan<byte> data, ref int at, int n)
    {
        if (data.Length - at < 4) return null;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
        at += 4;
        if (count > (uint)(data.Length - at) / 4) return null;
        var result = new uint[count];
        for (int k = 0; k < result.Length; k++)
        {
            uint x = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            at += 4;
            if (x >= (uint)n) return null;
            result[k] = x;
        }
        return result;
    }
}
