namespace Korvane.Engine.Rendering;

/// <summary>What a camera does to the screen before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Nothing beyond the engine's own clear at the start of the frame.</summary>
    Nothing,
    /// <summary>Fills the screen with its background colour first.</summary>
    SolidColor,
    /// <summary>Keeps the colours and clears depth only (what a UI camera over a scene does).</summary>
    DepthOnly,
}
