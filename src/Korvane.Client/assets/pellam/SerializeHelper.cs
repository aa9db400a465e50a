using System.Text;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Assets.Pellam;

/// <summary>
/// Writes and reads the kit's bundle configuration in a format of our own. It carries only these records: a
/// general object serializer would let a file choose the types it creates.
/// <code>
/// "KVRD" | version u16 = 1 | bundle count u32 | bundles
/// bundle: name | file | offset i64 | language | scene u8 | dependency count u32 | names | asset count u32 | (name, entry)s
/// text: byte length u32 + UTF-8 (at most 64 KiB)
/// </code>
/// </summary>
public static class SerializeHelper
{
    private static readonly byte[] Magic = "KVRD"u8.ToArray();
    private const ushort Version = 1;
    private const int MaxText = 64 * 1024;
    private const int MaxCount = 1 << 20;

    /// <summary>Writes the configuration to a new file at <paramref name="path"/>; false (logged) on failure.</summary>
    public static bool SerializeBinary(string? path, object? obj)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("SerializeBinary Without Valid Path.");
            return false;
        }
        if (obj is null)
        {
            Log.Error("SerializeBinary obj is Null.");
            return false;
        }
        if (obj is not ResDatas data)
        {
            Log.Error("SerializeBinary: only the kit's bundle configuration is written, not " + obj.GetType().Name);
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            // Written beside and moved over, so a failed write leaves no half file under the name.
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, ToBytes(data));
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SerializeBinary Failed:" + path + " " + e.Message);
            return false;
        }
    }

    /// <summary>The configuration's bytes.</summary>
    public static byte[] ToBytes(ResDatas data)
    {
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write((uint)data.Bundles.Count);
            foreach (KitBundleRecord b in data.Bundles)
            {
                Text(w, b.Name);
                Text(w, b.File);
                w.Write(b.Offset);
                Text(w, b.Language);
                w.Write((byte)(b.IsScene ? 1 : 0));
                w.Write((uint)b.Dependencies.Count);
                foreach (string dep in b.Dependencies) Text(w, dep);
                w.Write((uint)b.Assets.Count);
                foreach (KitAssetRecord a in b.Assets)
                {
                    Text(w, a.Name);
                    Text(w, a.Entry);
                }
            }
        }
        return stream.ToArray();
    }

    /// <summary>The configuration in the file, or null (logged).</summary>
    public static object? DeserializeBinary(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("DeserializeBinary Without Valid Path.");
            return null;
        }
        if (!File.Exists(path))
        {
            Log.Error("DeserializeBinary File Not Exit.");
            return null;
        }
        try
        {
            using FileStream stream = File.OpenRead(path);
            ResDatas? data = Read(stream);
            if (data is null) Log.Error("DeserializeBinary Failed:" + path);
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DeserializeBinary Failed:" + path);
            return null;
        }
    }

    /// <summary>The configuration in the stream, or null (logged).</summary>
    public static object? DeserializeBinary(Stream? stream)
    {
        if (stream is null)
        {
            Log.Error("DeserializeBinary Failed!");
            return null;
        }
        ResDatas? data = Read(stream);
        if (data is null) Log.Error("DeserializeBinary Failed!");
        return data;
    }

    // Null for anything that is not a whole, well-formed configuration: every count and length is bounded.
    private static ResDatas? Read(Stream stream)
    {
        try
        {
            using var r = new BinaryReader(stream, Encoding.UTF8, true);
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic) || r.ReadUInt16() != Version) return null;
            int count = Count(r);
            var bundles = new List<KitBundleRecord>(Math.Min(count, 1024));
            for (int i = 0; i < count; i++)
            {
                string name = Text(r), file = Text(r);
                long offset = r.ReadInt64();
                string language = Text(r);
                byte scene = r.ReadByte();
                if (offset < 0 || scene > 1) return null;
                int deps = Count(r);
                var dependencies = new List<string>(Math.Min(deps, 64));
                for (int k = 0; k < deps; k++) dependencies.Add(Text(r));
                int assetCount = Count(r);
                var assets = new List<KitAssetRecord>(Math.Min(assetCount, 64));
                for (int k = 0; k < assetCount; k++) assets.Add(new KitAssetRecord(Text(r), Text(r)));
                bundles.Add(new KitBundleRecord(name, file, offset, dependencies, assets, scene == 1, language));
            }
            return stream.CanSeek && stream.Position != stream.Length ? null : new ResDatas(bundles);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or InvalidDataException or DecoderFallbackException)
        {
            return null;
        }
    }

    private static int Count(BinaryReader r)
    {
        uint n = r.ReadUInt32();
        return n <= MaxCount ? (int)n : throw new InvalidDataException("count out of range");
    }

    private static void Text(BinaryWriter w, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        w.Write((uint)bytes.Length);
        w.Write(bytes);
    }

    private static string Text(BinaryReader r)
    {
        uint n = r.ReadUInt32();
        if (n > MaxText) throw new InvalidDataException("text out of range");
        byte[] bytes = r.ReadBytes((int)n);
        if (bytes.Length != n) throw new EndOfStreamException();
        return new UTF8Encoding(false, true).GetString(bytes);
    }

    private static class Log
    {
        public static void Error(string message) => ClientLog.Error(message);
    }
}
