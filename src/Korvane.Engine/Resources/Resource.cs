namespace Korvane.Engine;

/// <summary>Something loaded from the built-in resources (or, later, from a bundle): it has a name and the path it was loaded by.</summary>
public abstract class Resource
{
    /// <summary>The resource's name: the last segment of its path.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>The request path without extension ("Xml/BaseConfigXml").</summary>
    public string Path { get; internal set; } = "";

    /// <inheritdoc />
    public override string ToString() => Path.Length > 0 ? Path : Name;
}
