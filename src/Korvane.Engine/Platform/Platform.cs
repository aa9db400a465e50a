namespace Korvane.Engine.Platform;

/// <summary>The back ends one run uses: window, drawing, input and audio.</summary>
public sealed record Platform(string Name, IWindowBackend Window, IRenderBackend Render, IInputBackend Input, IAudioBackend Audio);
