using System.Numerics;
using Korvane.Engine.UI;

namespace Korvane.Engine.Rendering;

/// <summary>
/// A shader and the values it draws with: a property bag of floats, integers, vectors, colours, textures and
/// matrices by name, a set of keywords and a render queue. Renderers share materials unless one asks for its
/// own copy; a change to a shared material shows on every renderer that uses it.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(UI.ResourcePathConverter<Material>))]
public sealed class Material : Resource
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RenderTexture?> _renderTextures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    /// <summary>The main texture's property.</summary>
    public const string MainTextureProperty = "_MainTex";
    /// <summary>The main colour's property.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>A material of a shader, with the shader's default values.</summary>
    public Material(Shader shader, string? name = null)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? shader.Name;
        LoadedObjects.Register(this);
    }

    /// <summary>A copy of another material: shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
        LoadedObjects.Register(this);
    }

    /// <summary>The material's name (settable: a renderer's own copy ends in " (Instance)").</summary>
    public new string Name { get => base.Name; set => base.Name = value ?? ""; }

    /// <summary>Textures named by asset path in the material's data, not yet loaded (the loader resolves and removes them).</summary>
    public Dictionary<string, string> TextureReferences { get; } = new(StringComparer.Ordinal);

    /// <summary>The shader it draws with.</summary>
    public Shader Shader { get; set; }

    /// <summary>Counts every change of a value, keyword or shader.</summary>
    public int Version { get; private set; }

    /// <summary>The render queue: the shader's unless set (-1 goes back to the shader's).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue;
        set { _renderQueue = value < 0 ? -1 : value; Version++; }
    }

    /// <summary>The keywords switched on, in no order.</summary>
    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    /// <summary>Whether the material or its shader has a property of that name.</summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _ints.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name)
        || _textures.ContainsKey(name) || _renderTextures.ContainsKey(name) || _matrices.ContainsKey(name) || Shader.FindProperty(name) is not null;

    /// <summary>Sets a float.</summary>
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    /// <summary>A float: the set value, else the shader's default, else 0.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : _ints.TryGetValue(name, out var i) ? i : Shader.FindProperty(name)?.DefaultFloat ?? 0f;

    /// <summary>Sets an integer.</summary>
    public void SetInt(string name, int value) { _ints[name] = value; Version++; }
    /// <summary>An integer: the set value, else the float of that name truncated, else the shader's default.</summary>
    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : _floats.TryGetValue(name, out var f) ? (int)f : (int)(Shader.FindProperty(name)?.DefaultFloat ?? 0f);

    /// <summary>Sets a four-component vector.</summary>
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    /// <summary>A vector: the set value (a colour of that name as RGBA), else the shader's default.</summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v
        : _colors.TryGetValue(name, out var c) ? new Vector4(c.R, c.G, c.B, c.A) : Shader.FindProperty(name)?.DefaultVector ?? Vector4.Zero;

    /// <summary>The vector set under the name, if one was set (shader defaults do not count).</summary>
    public bool TryGetSetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);

    /// <summary>
    /// The vector property a UI camera clips a mesh to: its world rectangle (min x, min y, max x, max y), written
    /// by the particle clip of a scrolling panel.
    /// </summary>
    public const string UiClipAreaProperty = "_Area";

    /// <summary>Sets a colour.</summary>
    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    /// <summary>A colour: the set value (a vector of that name as RGBA), else the shader's default.</summary>
    public Color GetColor(string name)
    {
        if (_colors.TryGetValue(name, out var c)) return c;
        var v = _vectors.TryGetValue(name, out var vec) ? vec : Shader.FindProperty(name)?.DefaultVector ?? Vector4.Zero;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Sets a texture (null: none); it replaces a render texture of that name.</summary>
    public void SetTexture(string name, Texture? value) { _renderTextures.Remove(name); _textures[name] = value; Version++; }
    /// <summary>A texture, or null.</summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Sets a render texture (null: none); it replaces a texture of that name.</summary>
    public void SetTexture(string name, RenderTexture? value) { _textures.Remove(name); _renderTextures[name] = value; Version++; }
    /// <summary>A render texture, or null.</summary>
    public RenderTexture? GetRenderTexture(string name) => _renderTextures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Sets a matrix.</summary>
    public void SetMatrix(string name, Matrix4x4 value) { _matrices[name] = value; Version++; }
    /// <summary>A matrix: the set value, else the identity.</summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    /// <summary>Switches a keyword on.</summary>
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    /// <summary>Switches a keyword off.</summary>
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    /// <summary>Whether a keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    /// <summary>The main texture's tiling (x, y of "_MainTex_ST").</summary>
    public Vector2 MainTextureScale
    {
        get { var st = MainTextureST; return new Vector2(st.X, st.Y); }
        set { var st = MainTextureST; SetVector(MainTextureProperty + "_ST", new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    /// <summary>The main texture's offset (z, w of "_MainTex_ST").</summary>
    public Vector2 MainTextureOffset
    {
        get { var st = MainTextureST; return new Vector2(st.Z, st.W); }
        set { var st = MainTextureST; SetVector(MainTextureProperty + "_ST", new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    private Vector4 MainTextureST => _vectors.TryGetValue(MainTextureProperty + "_ST", out var st) ? st : new Vector4(1, 1, 0, 0);

    /// <summary>Takes every value, keyword and the queue of another material (the shader stays).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        Copy(source._floats, _floats); Copy(source._ints, _ints); Copy(source._vectors, _vectors);
        Copy(source._colors, _colors); Copy(source._textures, _textures); Copy(source._matrices, _matrices);
        Copy(source._renderTextures, _renderTextures);
        _keywords.Clear(); _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
        Version++;
    }

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        to.Clear();
        foreach (var (k, v) in from) to[k] = v;
    }

    /// <summary>The floats set on this material (the back ends walk these without allocating).</summary>
    public PropertyView<float> Floats => new(_floats);
    /// <summary>The integers set on this material.</summary>
    public PropertyView<int> Ints => new(_ints);
    /// <summary>The vectors set on this material.</summary>
    public PropertyView<Vector4> Vectors => new(_vectors);
    /// <summary>The colours set on this material.</summary>
    public PropertyView<Color> Colors => new(_colors);
    /// <summary>The textures set on this material.</summary>
    public PropertyView<Texture?> Textures => new(_textures);
    /// <summary>The render textures set on this material.</summary>
    public PropertyView<RenderTexture?> RenderTextures => new(_renderTextures);
    /// <summary>The matrices set on this material.</summary>
    public PropertyView<Matrix4x4> Matrices => new(_matrices);

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>A read-only view of one kind of a material's values, walked without allocating.</summary>
public readonly struct PropertyView<T>
{
    private readonly Dictionary<string, T> _values;

    internal PropertyView(Dictionary<string, T> values) => _values = values;

    /// <summary>The number of values.</summary>
    public int Count => _values.Count;

    /// <summary>The values by name.</summary>
    public Dictionary<string, T>.Enumerator GetEnumerator() => _values.GetEnumerator();
}
