namespace Korvane.Engine.Animation;

/// <summary>The rig a model's clips are made for: a named asset an animator carries.</summary>
public sealed class Rig : Resource
{
    /// <summary>A rig of that name.</summary>
    public Rig(string name) => Name = name ?? "";
}
