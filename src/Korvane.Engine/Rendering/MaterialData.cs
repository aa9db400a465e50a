using System.Numerics;
using System.Text.Json;

namespace Korvane.Engine.Rendering;

/// <summary>
/// The data form of a material (a ".mat" file, the bundles' "material" kind), JSON:
/// {"shader": "Character", "queue": 2000, "keywords": ["ENABLE_FADE"], "floats": {"_CutOff": 0}, "ints": {...},
/// "vectors": {"_LigDir": [0, 1, 0, 0]}, "colors": {"_Color": [1, 1, 1, 1]}, "matrices": {"_M": [16 numbers]},
/// "textures": {"_MainTex": "Texture/Body"}}. Every part but "shader" may be left out. Texture values are asset
/// paths, kept as <see cref="Material.TextureReferences"/> for the loader to resolve.
/// </summary>
public static class MaterialData
{
    /// <summary>Reads a material; its shader is found by name in the library (a shader unknown there is kept by name, drawn unlit).</summary>
    public static Material Parse(ReadOnlySpan<byte> utf8Json, string name, ShaderLibrary? library = null)
    {
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("A material is a JSON object.");
        string shaderName = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : BuiltinShaders.Unlit;
        var shader = library?.Find(shaderName) ?? new Shader(shaderName);
        var m = new Material(shader, name);
        if (root.TryGetProperty("queue", out var q) && q.TryGetInt32(out int queue)) m.RenderQueue = queue;
        if (root.TryGetProperty("keywords", out var kw) && kw.ValueKind == JsonValueKind.Array)
            foreach (var k in kw.EnumerateArray()) if (k.ValueKind == JsonValueKind.String) m.EnableKeyword(k.GetString()!);
        foreach (var (key, v) in Entries(root, "floats")) m.SetFloat(key, v.GetSingle());
        foreach (var (key, v) in Entries(root, "ints")) m.SetInt(key, v.GetInt32());
        foreach (var (key, v) in Entries(root, "vectors")) m.SetVector(key, Vector(v));
        foreach (var (key, v) in Entries(root, "colors")) { var c = Vector(v, 1); m.SetColor(key, new Color(c.X, c.Y, c.Z, c.W)); }
        foreach (var (key, v) in Entries(root, "matrices")) m.SetMatrix(key, Matrix(v));
        foreach (var (key, v) in Entries(root, "textures")) if (v.ValueKind == JsonValueKind.String) m.TextureReferences[key] = v.GetString()!;
        return m;
    }

    private static IEnumerable<(string, JsonElement)> Entries(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var o) || o.ValueKind != JsonValueKind.Object) yield break;
        foreach (var p in o.EnumerateObject()) yield return (p.Name, p.Value);
    }

    private static Vector4 Vector(JsonElement v, float w = 0)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new JsonException("A vector is an array of 2 to 4 numbers.");
        Span<float> f = [0, 0, 0, w];
        int i = 0;
        foreach (var e in v.EnumerateArray()) { if (i == 4) throw new JsonException("A vector has at most 4 numbers."); f[i++] = e.GetSingle(); }
        if (i < 2) throw new JsonException("A vector has at least 2 numbers.");
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    private static Matrix4x4 Matrix(JsonElement v)
    {
        var f = v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Select(e => e.GetSingle()).ToArray() : [];
        if (f.Length != 16) throw new JsonException("A matrix is an array of 16 numbers, row by row.");
        return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
    }
}
