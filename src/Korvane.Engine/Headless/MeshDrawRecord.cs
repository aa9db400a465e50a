using System.Numerics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Headless;

/// <summary>
/// One recorded 3D draw, with the material's state as it was at the draw: the object, mesh, sub-mesh and slot,
/// material and shader (a camera's replacement, if any) with the pass, keywords, the values set on the material,
/// the placement, the camera's matrices, the render texture drawn into (null: the screen) and the culling swap.
/// </summary>
public sealed record MeshDrawRecord(
    string ObjectName, string MeshName, int SubMesh, int Slot, string MaterialName, string ShaderName, int RenderQueue,
    IReadOnlyList<string> Keywords, IReadOnlyDictionary<string, object?> Values,
    Matrix4x4 LocalToWorld, string CameraName, Matrix4x4 WorldToCamera, Matrix4x4 Projection, bool Skinned, string? LightName,
    int Pass = 0, string? TargetName = null, bool InvertCulling = false)
{
    /// <summary>Whether the keyword was on.</summary>
    public bool HasKeyword(string keyword) => Keywords.Contains(keyword);

    /// <summary>A recorded value as a T (floats, integers, Vector4, Color, Matrix4x4; texture names as strings).</summary>
    public T? Value<T>(string name) => Values.TryGetValue(name, out var v) && v is T t ? t : default;

    /// <summary>Makes the record of a draw.</summary>
    public static MeshDrawRecord Of(in MeshDraw d, in CameraView view)
    {
        var m = d.Material;
        return new MeshDrawRecord(d.Renderer.SceneObject.Name, d.Mesh.Name, d.SubMesh, d.Slot, m.Name, d.Shader.Name, m.RenderQueue,
            MaterialValues.Keywords(m), MaterialValues.Of(m), d.LocalToWorld, view.Camera.SceneObject.Name, view.WorldToCamera, view.Projection, d.Vertices is not null,
            d.Light?.SceneObject.Name, d.Pass, view.Target?.Name, view.InvertCulling);
    }

}

/// <summary>What the recording back end notes of a material at a draw or a pass.</summary>
internal static class MaterialValues
{
    /// <summary>The values set on a material as they are now (textures and render textures by name).</summary>
    public static Dictionary<string, object?> Of(Material m)
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in m.Floats) values[k] = v;
        foreach (var (k, v) in m.Ints) values[k] = v;
        foreach (var (k, v) in m.Vectors) values[k] = v;
        foreach (var (k, v) in m.Colors) values[k] = v;
        foreach (var (k, v) in m.Matrices) values[k] = v;
        foreach (var (k, v) in m.Textures) values[k] = v?.Name;
        foreach (var (k, v) in m.RenderTextures) values[k] = v?.Name;
        return values;
    }

    /// <summary>The textures and render textures a material holds (unset ones left out), by name.</summary>
    public static Dictionary<string, string> SetTextures(Material m)
    {
        var set = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in m.Textures) if (v is not null) set[k] = v.Name;
        foreach (var (k, v) in m.RenderTextures) if (v is not null) set[k] = v.Name;
        return set;
    }

    /// <summary>The keywords on a material, in name order.</summary>
    public static string[] Keywords(Material m) => m.ShaderKeywords.Order(StringComparer.Ordinal).ToArray();
}
