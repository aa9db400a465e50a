using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Engine.UI;

/// <summary>
/// Codes that a label draws as images instead of letters: each code names a sprite of one atlas. Where codes
/// overlap ("h1" and "h10") the longest one that matches the text wins. A sprite is drawn at its pixel size
/// scaled by the label's font size over <see cref="LineHeight"/>, so a taller sprite draws taller than a line.
/// On disk: {"atlas": "UI/Atlas/NAME", "lineHeight": 40, "codes": {"code": "sprite"}}; without "codes" every
/// sprite of the atlas is a code under its own name. In templates it is written as its resource path.
/// </summary>
[JsonConverter(typeof(ResourcePathConverter<LabelSymbols>))]
public sealed class LabelSymbols : Resource
{
    // Per first character, the codes starting with it, longest first.
    private readonly Dictionary<char, (string Code, Rect Sprite)[]> _byFirst = new();

    /// <summary>Codes over an atlas's sprites (code -> sprite name); each sprite must be in the atlas.</summary>
    public LabelSymbols(SpriteAtlas atlas, float lineHeight, IEnumerable<KeyValuePair<string, string>> codes)
    {
        Atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));
        if (!(lineHeight > 0)) throw new ArgumentOutOfRangeException(nameof(lineHeight), "the line height must be above 0");
        LineHeight = lineHeight;
        var lists = new Dictionary<char, List<(string, Rect)>>();
        foreach (var (code, sprite) in codes)
        {
            if (string.IsNullOrEmpty(code)) throw new InvalidDataException("a symbol code is empty");
            var rect = atlas.GetSprite(sprite) ?? throw new InvalidDataException($"the symbol '{code}' names the sprite '{sprite}', which the atlas lacks");
            if (!lists.TryGetValue(code[0], out var list)) lists[code[0]] = list = new();
            list.Add((code, rect));
        }
        foreach (var (first, list) in lists)
            _byFirst[first] = list.OrderByDescending(c => c.Item1.Length).ThenBy(c => c.Item1, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Every sprite of the atlas as a code of its own name.</summary>
    public LabelSymbols(SpriteAtlas atlas, float lineHeight)
        : this(atlas, lineHeight, (atlas ?? throw new ArgumentNullException(nameof(atlas))).SpriteNames.Select(n => KeyValuePair.Create(n, n))) { }

    /// <summary>The atlas the images are cut from.</summary>
    public SpriteAtlas Atlas { get; }

    /// <summary>The sprite height, in atlas pixels, that draws one line of the label's font size.</summary>
    public float LineHeight { get; }

    /// <summary>The longest code that starts at <paramref name="index"/> of the text, with its sprite; false when none does.</summary>
    public bool Match(string text, int index, out int length, out Rect sprite)
    {
        if (index < text.Length && _byFirst.TryGetValue(text[index], out var codes))
        {
            foreach (var (code, rect) in codes)
            {
                if (code.Length <= text.Length - index && string.CompareOrdinal(text, index, code, 0, code.Length) == 0)
                {
                    length = code.Length;
                    sprite = rect;
                    return true;
                }
            }
        }
        length = 0;
        sprite = default;
        return false;
    }

    /// <summary>Reads a symbol file; its atlas is loaded by its resource path.</summary>
    public static LabelSymbols LoadFile(string jsonFile) => Parse(File.ReadAllText(jsonFile), path => ResourcePaths.Load<SpriteAtlas>(path));

    /// <summary>Reads a symbol table, asking <paramref name="atlasByPath"/> for the atlas it names.</summary>
    public static LabelSymbols Parse(string json, Func<string, SpriteAtlas?> atlasByPath)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (!root.TryGetProperty("atlas", out var atlasEl) || atlasEl.GetString() is not { Length: > 0 } path)
            throw new InvalidDataException("a symbol table needs a string \"atlas\"");
        var atlas = atlasByPath(path) ?? throw new InvalidDataException($"the symbol table's atlas '{path}' was not found");
        float line = root.TryGetProperty("lineHeight", out var lh) ? lh.GetSingle() : 0f;
        if (!(line > 0)) throw new InvalidDataException("a symbol table needs a \"lineHeight\" above 0");
        if (!root.TryGetProperty("codes", out var codesEl)) return new LabelSymbols(atlas, line);
        if (codesEl.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"codes\" is an object of code -> sprite name");
        var codes = new List<KeyValuePair<string, string>>();
        foreach (var p in codesEl.EnumerateObject())
            codes.Add(KeyValuePair.Create(p.Name, p.Value.GetString() ?? throw new InvalidDataException($"the symbol '{p.Name}' needs a sprite name")));
        return new LabelSymbols(atlas, line, codes);
    }
}
