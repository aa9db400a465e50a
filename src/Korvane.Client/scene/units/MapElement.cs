using Korvane.Engine;

namespace Korvane;

/// <summary>A map element that shows its fog object when the scripts ask.</summary>
public sealed class MapElement : Behaviour
{
    /// <summary>The fog object, set in the scene data.</summary>
    public SceneObject? fogForDraw;

    /// <summary>Activates the fog object.</summary>
    public void FogForDrawShow() => fogForDraw?.SetActive(true);
}
