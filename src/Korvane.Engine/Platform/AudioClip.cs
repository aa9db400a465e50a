namespace Korvane.Engine.Platform;

/// <summary>A loaded sound: its name, its length in seconds, and what the back end keeps for it.</summary>
public sealed class AudioClip(string name, double length, object? handle = null)
{
    /// <summary>The clip's name (its file name without extension).</summary>
    public string Name { get; } = name;

    /// <summary>Its length in seconds (0 when unknown).</summary>
    public double Length { get; } = length;

    /// <summary>The back end's own data for the clip.</summary>
    public object? Handle { get; } = handle;
}
