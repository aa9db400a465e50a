using System.Buffers.Binary;

namespace Korvane.Engine.Bundles;

/// <summary>
/// Builds a bundle archive in memory. The output depends only on what was added and in which order,
/// so two builds of the same content are byte-identical.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, string ObjectName, string Kind, byte[] Payload)> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>Marks the bundle as a scene bundle (its assets are scenes, opened by name, not loaded).</summary>
    public bool IsSceneBundle { get; set; }

    public int Count => _assets.Count;

    /// <summary>Adds an asset; the full name is stored lower-cased and must be unique in the bundle.</summary>
    public void Add(string name, string objectName, string kind, byte[] payload)
    {
        string lower = name.ToLowerInvariant();
        if (!_names.Add(lower)) throw new ArgumentException("Asset listed twice in one bundle: " + lower, nameof(name));
        Check(lower, nameof(name));
        Check(objectName, nameof(objectName));
        Check(kind, nameof(kind));
        _assets.Add((lower, objectName, kind, payload));
    }

    /// <summary>The archive: header, table of contents and payloads.</summary>
    public byte[] ToArray()
    {
        var toc = new MemoryStream();
        long offset = 0;
        Span<byte> number = stackalloc byte[8];
        foreach (var a in _assets)
        {
            WriteName(toc, a.Name);
            WriteName(toc, a.ObjectName);
            WriteName(toc, a.Kind);
            BinaryPrimitives.WriteInt64LittleEndian(number, offset);
            toc.Write(number);
            BinaryPrimitives.WriteInt64LittleEndian(number, a.Payload.LongLength);
            toc.Write(number);
            offset += a.Payload.LongLength;
        }
        if (toc.Length > BundleFormat.MaxTocBytes) throw new InvalidOperationException("Bundle table of contents too large");

        var output = new byte[BundleFormat.HeaderSize + toc.Length + offset];
        BundleFormat.WriteHeader(output, IsSceneBundle ? BundleFormat.FlagScenes : (ushort)0, _assets.Count, (int)toc.Length, offset);
        toc.GetBuffer().AsSpan(0, (int)toc.Length).CopyTo(output.AsSpan(BundleFormat.HeaderSize));
        long at = BundleFormat.HeaderSize + toc.Length;
        foreach (var a in _assets)
        {
            a.Payload.CopyTo(output, at);
            at += a.Payload.LongLength;
        }
        return output;
    }

    private static void WriteName(Stream s, string text)
    {
        byte[] bytes = BundleFormat.StrictUtf8.GetBytes(text);
        Span<byte> len = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }

    private static void Check(string text, string what)
    {
        if (BundleFormat.StrictUtf8.GetByteCount(text) > BundleFormat.MaxNameBytes)
            throw new ArgumentException("Name too long: " + text, what);
    }
}
