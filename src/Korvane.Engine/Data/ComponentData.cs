using System.Text.Json;

namespace Korvane.Engine.Data;

/// <summary>One component of a template node: its registered type name, whether it starts enabled, and its serialised fields.</summary>
public sealed class ComponentData
{
    /// <summary>The name the component type is registered under.</summary>
    public string Type { get; set; } = "";
    /// <summary>Whether a behaviour starts enabled.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Field and property values by member name. A value {"ref": "path"} names an object of the same
    /// template by its path from the template's root ("" for the root), with "component": "Type" for a component on it.</summary>
    public Dictionary<string, JsonElement> Fields { get; set; } = new();
}
