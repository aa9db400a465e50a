namespace Korvane.Engine.Animation;

/// <summary>A component whose float properties clips can drive by name (beyond the transform's own).</summary>
public interface IAnimatedProperties
{
    /// <summary>Sets the property to the sampled value; false when the component has no such property.</summary>
    bool SetAnimatedFloat(string property, float value);
}
