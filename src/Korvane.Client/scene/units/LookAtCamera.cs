using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Units;

/// <summary>Turns its object as the camera is turned, every frame; the main camera is found on first use.</summary>
public sealed class LookAtCamera : Behaviour
{
    public Camera? m_Camera;

    protected override void OnFrame()
    {
        if (m_Camera is { IsAlive: true } cam) Transform.Rotation = cam.Transform.Rotation;
        else m_Camera = Camera.Main;
    }
}
