using System.Runtime.CompilerServices;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Paths;

/// <summary>
/// The notice that the camera rig raises when it hands a lens to the output camera: the camera and the active
/// rig camera's field of view in degrees. One per engine; listeners accumulate in the order they were added.
/// </summary>
public sealed class LensHandOver
{
    private static readonly ConditionalWeakTable<GameEngine, LensHandOver> s_notices = new();

    private LensHandOver() { }

    /// <summary>The notice of an engine.</summary>
    public static LensHandOver Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_notices.GetValue(engine, static _ => new LensHandOver());
    }

    /// <summary>Raised with the output camera and the field of view handed to it.</summary>
    public event Action<Camera, float>? Handed;

    /// <summary>Tells every listener that a lens was handed to the output camera.</summary>
    public void Raise(Camera outputCamera, float fieldOfView)
    {
        ArgumentNullException.ThrowIfNull(outputCamera);
        Handed?.Invoke(outputCamera, fieldOfView);
    }
}
