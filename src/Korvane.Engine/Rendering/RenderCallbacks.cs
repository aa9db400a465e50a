namespace Korvane.Engine.Rendering;

/// <summary>
/// A component on a renderer's object told, just before a camera draws that renderer, which camera is about to
/// draw it (<see cref="Camera.Current"/> is that camera too). It may render other cameras from here.
/// </summary>
public interface IAboutToRender
{
    /// <summary>The renderer on this object is about to be drawn by <paramref name="camera"/>.</summary>
    void AboutToRender(Camera camera);
}

/// <summary>
/// A step of a camera's after-render chain, on the camera's object: it draws <paramref name="source"/> (what the
/// camera or the step before drew) into <paramref name="destination"/> (null: the screen), usually by
/// <see cref="Graphics.Blit"/>. Steps run in the order of the components.
/// </summary>
public interface IAfterRender
{
    /// <summary>Draws the source into the destination.</summary>
    void AfterRender(RenderTexture source, RenderTexture? destination);
}

/// <summary>What a camera renders besides its picture.</summary>
[Flags]
public enum DepthTextureMode
{
    /// <summary>Nothing more.</summary>
    None = 0,
    /// <summary>A depth texture, published as the global "_CameraDepthTexture".</summary>
    Depth = 1,
}
