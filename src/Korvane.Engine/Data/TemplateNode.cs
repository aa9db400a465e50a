using System.Numerics;
using System.Text.Json;

namespace Korvane.Engine.Data;

/// <summary>One object of a template or scene as data: its name, state, transform, components and children.</summary>
public sealed class TemplateNode
{
    /// <summary>The object's name.</summary>
    public string Name { get; set; } = "SceneObject";
    /// <summary>Whether the object starts active.</summary>
    public bool Active { get; set; } = true;
    /// <summary>The object's tag.</summary>
    public string Tag { get; set; } = SceneObject.Untagged;
    /// <summary>The object's layer (null: the parent's, or 0).</summary>
    public int? Layer { get; set; }
    /// <summary>Local position.</summary>
    public Vector3 Position { get; set; }
    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }
    /// <summary>Local scale.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>The components, in the order they are added.</summary>
    public List<ComponentData> Components { get; set; } = new();
    /// <summary>The children, in order.</summary>
    public List<TemplateNode> Children { get; set; } = new();
}
