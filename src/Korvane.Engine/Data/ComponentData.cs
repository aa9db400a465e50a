using System.Text.Json;

namespace Korvane.Engine.Data;

/// <summary>One component of a template node: its registered type name, whether it starts enabled, and its serialised fields.</summary>
public sealed class ComponentData
{
    /// <summary>The name the component type is registered under.</summary>
    public string Type { get; set; } = "";
    /// <summary>Whether a behaviour starts enabled.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Field and property values by member name, in the order written (a name written twice keeps its
    /// first place and its last value). A value {"ref": "path"} names an object of the same template by its path
    /// from the template's root ("" for the root), with "component": "Type" for a component on it.</summary>
    public List<FieldValue> Fields { get; } = new();

    /// <summary>Sets the value of a field name.</summary>
    public void Set(string name, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = Fields.FindIndex(f => f.Name == name);
        if (i < 0) Fields.Add(new FieldValue(name, value));
        else Fields[i] = new FieldValue(name, value);
    }
}

/// <summary>A serialised field of a component: the member name and its JSON value.</summary>
public sealed record FieldValue(string Name, JsonElement Value);
