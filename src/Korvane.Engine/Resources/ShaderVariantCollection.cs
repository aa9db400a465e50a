using System.Text.Json;

namespace Korvane.Engine;

/// <summary>
/// A list of shader variants (a shader name and its keywords) that can be prepared ahead of the frames
/// that first draw with them. The data file is JSON: <c>{"variants":[{"shader":"UI/Default","keywords":[]}]}</c>.
/// </summary>
public sealed class ShaderVariantCollection : Resource
{
    /// <summary>One variant: the shader and its keywords.</summary>
    public sealed record Variant(string Shader, IReadOnlyList<string> Keywords);

    public ShaderVariantCollection(IReadOnlyList<Variant> variants) => Variants = variants;

    /// <summary>The variants, in file order.</summary>
    public IReadOnlyList<Variant> Variants { get; }

    /// <summary>The number of variants.</summary>
    public int VariantCount => Variants.Count;

    /// <summary>Whether <see cref="WarmUp"/> has run.</summary>
    public bool IsWarmedUp { get; private set; }

    /// <summary>Prepares every variant. The stand-in's back ends compile nothing ahead, so this only marks the collection.</summary>
    public void WarmUp() => IsWarmedUp = true;

    /// <summary>Reads a collection from its data file; a malformed file raises <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
    public static ShaderVariantCollection Parse(ReadOnlySpan<byte> json)
    {
        using JsonDocument doc = JsonDocument.Parse(json.ToArray());
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("variants", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("a shader-variant collection is an object with a \"variants\" array");
        var variants = new List<Variant>();
        foreach (JsonElement v in list.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("shader", out JsonElement shader) || shader.ValueKind != JsonValueKind.String)
                throw new FormatException("every shader variant names its \"shader\"");
            var keywords = new List<string>();
            if (v.TryGetProperty("keywords", out JsonElement kw) && kw.ValueKind == JsonValueKind.Array)
                foreach (JsonElement k in kw.EnumerateArray()) keywords.Add(k.GetString() ?? "");
            variants.Add(new Variant(shader.GetString()!, keywords));
        }
        return new ShaderVariantCollection(variants);
    }
}
