using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Engine.UI;

/// <summary>
/// Many sprites cut from one texture. On disk it is a pair: "NAME.json" lists the sprites by name with their
/// rectangle in texture pixels ({"sprites": {"name": [x, y, width, height]}}, x to the right and y down from
/// the top left) and "NAME.png" beside it is the texture. In templates an atlas is written as its resource path.
/// </summary>
[JsonConverter(typeof(ResourcePathConverter<SpriteAtlas>))]
public sealed class SpriteAtlas : Resource
{
    private readonly Dictionary<string, Rect> _sprites;

    /// <summary>An atlas over a texture with named rectangles (each must lie inside the texture).</summary>
    public SpriteAtlas(Texture texture, IReadOnlyDictionary<string, Rect> sprites)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        _sprites = new Dictionary<string, Rect>(StringComparer.Ordinal);
        foreach (var (name, r) in sprites)
        {
            if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.Right > texture.Width || r.Bottom > texture.Height)
                throw new InvalidDataException($"the sprite '{name}' ({r.X}, {r.Y}, {r.Width} × {r.Height}) does not lie inside the {texture.Width} × {texture.Height} texture");
            _sprites[name] = r;
        }
    }

    /// <summary>The texture the sprites are cut from.</summary>
    public Texture Texture { get; }

    /// <summary>The sprite names.</summary>
    public IReadOnlyCollection<string> SpriteNames => _sprites.Keys;

    /// <summary>The rectangle of a sprite in texture pixels, or null when the atlas has no sprite of that name.</summary>
    public Rect? GetSprite(string name) => name is not null && _sprites.TryGetValue(name, out var r) ? r : null;

    /// <summary>Reads "NAME.json" and the texture "NAME.png" beside it.</summary>
    public static SpriteAtlas LoadFile(string jsonFile)
    {
        string png = System.IO.Path.ChangeExtension(jsonFile, ".png");
        if (!File.Exists(png)) throw new FileNotFoundException("the atlas texture is missing", png);
        var texture = Texture.LoadFile(png);
        texture.Name = System.IO.Path.GetFileNameWithoutExtension(png);
        return Parse(File.ReadAllText(jsonFile), texture);
    }

    /// <summary>Reads the sprite list of an atlas over its texture.</summary>
    public static SpriteAtlas Parse(string json, Texture texture)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (!doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("an atlas needs an object \"sprites\"");
        var sprites = new Dictionary<string, Rect>(StringComparer.Ordinal);
        foreach (var p in list.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4)
                throw new InvalidDataException($"the sprite '{p.Name}' needs [x, y, width, height]");
            sprites[p.Name] = new Rect(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
        }
        return new SpriteAtlas(texture, sprites);
    }
}
