using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>
/// A shader by name: its tags, the properties it reads (with defaults), the keywords it answers, its numbered
/// passes and its render queue. The drawing program of each pass is the back end's (the window back end reads
/// GLSL from the built-in resources by the pass's program name).
/// </summary>
public sealed class Shader
{
    private readonly Dictionary<string, ShaderProperty> _properties;

    /// <summary>A shader description.</summary>
    public Shader(string name, IEnumerable<ShaderProperty>? properties = null, IEnumerable<ShaderPass>? passes = null,
        IReadOnlyDictionary<string, string>? tags = null, int renderQueue = RenderQueues.Geometry, IEnumerable<string>? keywords = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Properties = (properties ?? Array.Empty<ShaderProperty>()).ToArray();
        _properties = Properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
        Passes = (passes ?? [new ShaderPass("Forward", name)]).ToArray();
        Tags = tags ?? new Dictionary<string, string>();
        RenderQueue = renderQueue;
        Keywords = (keywords ?? Array.Empty<string>()).ToArray();
    }

    /// <summary>The shader's name ("Character", "Unlit/Color", ...).</summary>
    public string Name { get; }

    /// <summary>Tags such as "RenderType" or "Queue".</summary>
    public IReadOnlyDictionary<string, string> Tags { get; }

    /// <summary>The tag's value, or "".</summary>
    public string GetTag(string name) => Tags.TryGetValue(name, out var v) ? v : "";

    /// <summary>The properties it reads.</summary>
    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>The keywords it answers.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The passes, in drawing order.</summary>
    public IReadOnlyList<ShaderPass> Passes { get; }

    /// <summary>The number of passes.</summary>
    public int PassCount => Passes.Count;

    /// <summary>The default render queue of its materials.</summary>
    public int RenderQueue { get; }

    /// <summary>Its detail level: above <see cref="Graphics.MaximumShaderDetail"/> its materials draw nothing.</summary>
    public int DetailLevel { get; init; }

    /// <summary>The property of that name, or null.</summary>
    public ShaderProperty? FindProperty(string name) => _properties.GetValueOrDefault(name);

    /// <summary>The index of the pass of that name, or -1.</summary>
    public int FindPass(string name)
    {
        for (int i = 0; i < Passes.Count; i++) if (Passes[i].Name == name) return i;
        return -1;
    }

    /// <summary>The shader of that name in the current engine, or null.</summary>
    public static Shader? Find(string name) => ShaderLibrary.For(GameEngine.Current).Find(name);

    /// <summary>Sets a value that every material without its own value of that name draws with.</summary>
    public static void SetGlobalFloat(string name, float value) => ShaderLibrary.For(GameEngine.Current).Globals.SetFloat(name, value);

    /// <summary>Sets a global vector.</summary>
    public static void SetGlobalVector(string name, Vector4 value) => ShaderLibrary.For(GameEngine.Current).Globals.SetVector(name, value);

    /// <summary>Sets a global colour.</summary>
    public static void SetGlobalColor(string name, Color value) => ShaderLibrary.For(GameEngine.Current).Globals.SetColor(name, value);

    /// <summary>Sets a global matrix.</summary>
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => ShaderLibrary.For(GameEngine.Current).Globals.SetMatrix(name, value);

    /// <summary>Sets a global texture.</summary>
    public static void SetGlobalTexture(string name, UI.Texture? value) => ShaderLibrary.For(GameEngine.Current).Globals.SetTexture(name, value);

    /// <summary>Sets a global render texture.</summary>
    public static void SetGlobalTexture(string name, RenderTexture? value) => ShaderLibrary.For(GameEngine.Current).Globals.SetTexture(name, value);

    /// <summary>A global float (0 when unset).</summary>
    public static float GetGlobalFloat(string name) => ShaderLibrary.For(GameEngine.Current).Globals.GetFloat(name);

    /// <summary>A global matrix (the identity when unset).</summary>
    public static Matrix4x4 GetGlobalMatrix(string name) => ShaderLibrary.For(GameEngine.Current).Globals.GetMatrix(name);

    /// <summary>A global vector (zero when unset).</summary>
    public static Vector4 GetGlobalVector(string name) => ShaderLibrary.For(GameEngine.Current).Globals.GetVector(name);

    /// <summary>Switches a keyword on for every material.</summary>
    public static void EnableGlobalKeyword(string keyword) => ShaderLibrary.For(GameEngine.Current).Globals.EnableKeyword(keyword);

    /// <summary>Switches a global keyword off.</summary>
    public static void DisableGlobalKeyword(string keyword) => ShaderLibrary.For(GameEngine.Current).Globals.DisableKeyword(keyword);

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>The kinds of values a shader property holds.</summary>
public enum ShaderPropertyKind
{
    /// <summary>A float (also a range or a switch).</summary>
    Float,
    /// <summary>An integer.</summary>
    Int,
    /// <summary>A four-component vector.</summary>
    Vector,
    /// <summary>A colour.</summary>
    Color,
    /// <summary>A texture.</summary>
    Texture,
    /// <summary>A 4x4 matrix.</summary>
    Matrix,
}

/// <summary>A property a shader reads, with its default value.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, float DefaultFloat = 0f, Vector4 DefaultVector = default);

/// <summary>One pass of a shader: its name and the back end's program for it.</summary>
public sealed record ShaderPass(string Name, string Program);

/// <summary>The usual render queues: lower draws first.</summary>
public static class RenderQueues
{
    /// <summary>Backgrounds.</summary>
    public const int Background = 1000;
    /// <summary>Opaque geometry.</summary>
    public const int Geometry = 2000;
    /// <summary>Cut-out geometry.</summary>
    public const int AlphaTest = 2450;
    /// <summary>Blended geometry, drawn back to front.</summary>
    public const int Transparent = 3000;
    /// <summary>Overlays.</summary>
    public const int Overlay = 4000;
}
