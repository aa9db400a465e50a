using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Widgets.Demo;

/// <summary>A demo model made when its template is instantiated: a box of a size and colour, with a box collider of that size when asked.</summary>
public sealed class GalleryModel : Behaviour
{
    public Vector3 size = Vector3.One;
    public Color color = Color.White;
    public bool collider;

    /// <summary>The model's material (tinted by the demo while it is placed).</summary>
    public Material? Material { get; private set; }

    protected override void OnCreate()
    {
        var body = new SceneObject("Body", Transform) { Layer = SceneObject.Layer };
        body.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
        body.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(size);
        Material = new Material(ShaderLibrary.For(Engine).Find(BuiltinShaders.Character)!, SceneObject.Name);
        Material.SetColor(Material.ColorProperty, color);
        body.AddComponent<MeshRenderer>().SharedMaterials = [Material];
        if (!collider) return;
        var box = SceneObject.AddComponent<BoxCollider>();
        (box.Center, box.Size) = (new Vector3(0, size.Y / 2, 0), size);
    }

    /// <summary>Tints the model.</summary>
    public void Tint(Color c) => Material?.SetColor(Material.ColorProperty, c);
}
