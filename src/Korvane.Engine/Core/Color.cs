namespace Korvane.Engine;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color White = new(1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>Fully transparent.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>A colour from 0–255 channel values.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The channel as a byte, rounded and clamped.</summary>
    /// <summary>
    /// Reads an HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a basic colour name; false (and transparent
    /// black) when the text is no colour.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Clear;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (t[0] != '#')
        {
            Color? named = t.ToLowerInvariant() switch
            {
                "white" => White, "black" => Black, "red" => new(1, 0, 0), "green" => new(0, 1, 0), "blue" => new(0, 0, 1),
                "yellow" => new(1, 235 / 255f, 4 / 255f), "cyan" => new(0, 1, 1), "magenta" => new(1, 0, 1),
                "grey" or "gray" => new(0.5f, 0.5f, 0.5f), "clear" => Clear, _ => null,
            };
            if (named is not { } n) return false;
            color = n;
            return true;
        }
        var hex = t[1..];
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint v))
            return false;
        if (hex.Length == 6) v = v << 8 | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
