using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.DevTools;

/// <summary>An editor marker: a wire sphere of radius 1 in its colour at the object, when the editor draws its markers.</summary>
public sealed class Gizmo : Behaviour
{
    public Color color = Color.White;

    /// <summary>Draws the marker (the editor's marker pass calls it).</summary>
    public void DrawMarkers() => DebugLines.For(Engine).WireSphere(Transform.Position, 1f, color);
}

/// <summary>Who wrote a UI controller.</summary>
public enum Author
{
    Nil = 0,
    Quorlan = 1,
}

/// <summary>The editor's annotation on a widget marked as a UI controller: data only.</summary>
public sealed class UICtrlSignSetting : Behaviour
{
    public Author author;
    public string modelCNTip = "";
    public bool isRemoveSign = true;
    public bool isReplace;
    public string itemPrefabClassName = "";
}

/// <summary>Gives an enumeration field or value a display name in the editor.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class EnumNameAttribute(string name) : Attribute
{
    public string name { get; } = name;
}

/// <summary>A test-scene component that does nothing.</summary>
public sealed class SimplePoolTest : Behaviour
{
}
