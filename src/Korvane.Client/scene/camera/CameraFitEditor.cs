using Korvane.Engine;

namespace Korvane.Client.Scene.Cameras;

/// <summary>A marker that scenes put on cameras fitted in the editor; it has no behaviour in the game.</summary>
public sealed class CameraFitEditor : Behaviour
{
}
