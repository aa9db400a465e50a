using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Units;

/// <summary>Small character models for avatar tests: parts under "AvatarContainer", each with its own material.</summary>
internal static class AvatarModels
{
    /// <summary>A model whose container holds the parts (group object name, renderer object name, active).</summary>
    public static SceneObject Model(string name, params (string Group, string Part, bool Active)[] parts)
    {
        var root = new SceneObject(name);
        var container = new SceneObject("AvatarContainer", root.Transform);
        foreach (var (group, part, active) in parts)
        {
            var g = container.Transform.Find(group)?.SceneObject ?? new SceneObject(group, container.Transform);
            var obj = new SceneObject(part, g.Transform);
            obj.AddComponent<SkinnedMeshRenderer>().SharedMaterial = Material(group + "_" + part);
            obj.SetActive(active);
        }
        return root;
    }

    public static Material Material(string name) => new(Shader.Find(BuiltinShaders.Character)!, name);

    /// <summary>The usual model: body, face and hair in High and Mid, a cape in Low.</summary>
    public static SceneObject Standard(string name = "Hero01Prefab(Clone)") => Model(name,
        ("High", "body", true), ("High", "face", true), ("High", "Avatar_hair_01", true),
        ("Mid", "body", true), ("Mid", "face", true), ("Mid", "Avatar_hair_01", true),
        ("Low", "cape", true));

    public static IEnumerable<string> Names(IEnumerable<Component> renderers) => renderers.Select(r => r.SceneObject.Transform.Parent!.Name + "/" + r.Name);
}
