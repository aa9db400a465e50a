using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Korvane.Lua.Pb;

/// <summary>A message type prepared for the codec: fields in number order, a lookup by number, its oneofs.</summary>
internal sealed class PbMessage
{
    public readonly string FullName;
    public PbField[] Fields = [];
    public PbField[][] Oneofs = [];
    private PbField?[] _byNumber = [];
    private Dictionary<int, PbField>? _sparse;

    public PbMessage(MessageDescriptor md) => FullName = md.FullName;

    public void SetFields(PbField[] fields, PbField[][] oneofs)
    {
        Fields = fields;
        Oneofs = oneofs;
        int max = fields.Length == 0 ? 0 : fields.Max(f => f.Number);
        if (max <= 1024)
        {
            _byNumber = new PbField?[max + 1];
            foreach (PbField f in fields) _byNumber[f.Number] = f;
        }
        else _sparse = fields.ToDictionary(f => f.Number);
    }

    public PbField? Find(int number)
    {
        if ((uint)number < (uint)_byNumber.Length) return _byNumber[number];
        return _sparse != null && _sparse.TryGetValue(number, out PbField? f) ? f : null;
    }
}

/// <summary>The kinds of value the codec reads and writes; one per protobuf scalar type, plus message.</summary>
internal enum PbKind : byte
{
    Double, Float, Int32, Int64, UInt32, UInt64, SInt32, SInt64, Fixed32, Fixed64, SFixed32, SFixed64,
    Bool, Enum, String, Bytes, Message, Group,
}

/// <summary>One field of a <see cref="PbMessage"/>, with everything the codec asks of it precomputed.</summary>
internal sealed class PbField
{
    public readonly string Name;
    public string Path; // "pkg.Message.field", for errors
    public readonly int Number;
    public readonly PbKind Kind;
    public readonly bool Repeated, Map, Packed, Packable;
    /// <summary>Index among the message's real oneofs, or -1.</summary>
    public readonly int Oneof;
    /// <summary>True for fields whose absence is itself information (oneof members, proto3 optional, messages).</summary>
    public readonly bool HasPresence;
    public readonly int WireType;
    public readonly uint Tag;
    public readonly uint PackedTag;
    public int NameSlot;
    /// <summary>The place among the message's fields (number order).</summary>
    public int Index;
    public PbMessage? Message;
    public PbField? Key, Value;
    public readonly FieldDescriptor Descriptor;

    // Enums: name slots by number, numbers by name.
    public Dictionary<int, int>? EnumSlots;
    public Dictionary<string, int>? EnumNumbers;

    /// <summary>The default as the defaults option and map entries read it (double, bool, byte[], long, ulong, or an enum number).</summary>
    public object? DefaultValue;

    public PbField(FieldDescriptor d, int oneof)
    {
        Descriptor = d;
        Name = d.Name;
        Path = d.ContainingType.FullName + "." + d.Name;
        Number = d.FieldNumber;
        Kind = KindOf(d.FieldType);
        Map = d.IsMap;
        Repeated = d.IsRepeated;
        Packable = Repeated && !Map && Kind is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);
        Packed = Packable && d.IsPacked;
        Oneof = oneof;
        HasPresence = !Repeated && (d.ContainingOneof != null || Kind is PbKind.Message or PbKind.Group);
        WireType = WireTypeOf(Kind);
        Tag = (uint)(Number << 3 | WireType);
        PackedTag = (uint)(Number << 3 | 2);
        DefaultValue = Default(d, Kind);
    }

    /// <summary>True when a value of this field may arrive with the wire type.</summary>
    public bool Accepts(int wire) => wire == WireType || (Packable && wire == 2);

    public bool Is64 => Kind is PbKind.Int64 or PbKind.UInt64 or PbKind.SInt64 or PbKind.Fixed64 or PbKind.SFixed64;

    private static PbKind KindOf(FieldType t) => t switch
    {
        FieldType.Double => PbKind.Double,
        FieldType.Float => PbKind.Float,
        FieldType.Int32 => PbKind.Int32,
        FieldType.Int64 => PbKind.Int64,
        FieldType.UInt32 => PbKind.UInt32,
        FieldType.UInt64 => PbKind.UInt64,
        FieldType.SInt32 => PbKind.SInt32,
        FieldType.SInt64 => PbKind.SInt64,
        FieldType.Fixed32 => PbKind.Fixed32,
        FieldType.Fixed64 => PbKind.Fixed64,
        FieldType.SFixed32 => PbKind.SFixed32,
        FieldType.SFixed64 => PbKind.SFixed64,
        FieldType.Bool => PbKind.Bool,
        FieldType.Enum => PbKind.Enum,
        FieldType.String => PbKind.String,
        FieldType.Bytes => PbKind.Bytes,
        FieldType.Message => PbKind.Message,
        _ => PbKind.Group,
    };

    private static int WireTypeOf(PbKind k) => k switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => 1,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => 5,
        PbKind.String or PbKind.Bytes or PbKind.Message => 2,
        PbKind.Group => 3,
        _ => 0,
    };

    /// <summary>The field's default: proto2's <c>[default=...]</c> when given, the type's zero otherwise.</summary>
    private static object? Default(FieldDescriptor d, PbKind kind)
    {
        string? text = d.IsRepeated ? null : d.ToProto().DefaultValue;
        if (string.IsNullOrEmpty(text) && kind is not (PbKind.String or PbKind.Bytes)) text = null;
        var inv = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case PbKind.Double:
            case PbKind.Float:
                return text switch
                {
                    null => 0.0,
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(text, NumberStyles.Float, inv),
                };
            case PbKind.UInt64 or PbKind.Fixed64:
                return text == null ? 0UL : ulong.Parse(text, inv);
            case PbKind.Int32 or PbKind.Int64 or PbKind.UInt32 or PbKind.SInt32 or PbKind.SInt64 or PbKind.Fixed32 or PbKind.SFixed32 or PbKind.SFixed64:
                return text == null ? 0L : long.Parse(text, inv);
            case PbKind.Bool:
                return text == "true";
            case PbKind.String:
                return Encoding.UTF8.GetBytes(text ?? "");
            case PbKind.Bytes:
                return text == null ? [] : Unescape(text);
            case PbKind.Enum:
                if (text != null && d.EnumType.FindValueByName(text) is { } named) return named.Number;
                // proto3: zero; proto2: the first value declared
                return d.EnumType.FindValueByNumber(0)?.Number ?? d.EnumType.Values.FirstOrDefault()?.Number ?? 0;
            default:
                return null;
        }
    }

    /// <summary>Undoes the C escaping with which descriptors carry a bytes default.</summary>
    private static byte[] Unescape(string s)
    {
        var bytes = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length) { bytes.Add((byte)c); continue; }
            char e = s[++i];
            switch (e)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x':
                    int h = 0, n = 0;
                    while (n < 2 && i + 1 < s.Length && Uri.IsHexDigit(s[i + 1])) { h = h * 16 + Convert.ToInt32(s[++i].ToString(), 16); n++; }
                    bytes.Add((byte)h);
                    break;
                case >= '0' and <= '7':
                    int o = e - '0', k = 1;
                    while (k < 3 && i + 1 < s.Length && s[i + 1] is >= '0' and <= '7') { o = o * 8 + (s[++i] - '0'); k++; }
                    bytes.Add((byte)o);
                    break;
                default: bytes.Add((byte)e); break;
            }
        }
        return bytes.ToArray();
    }
}
