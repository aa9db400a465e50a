namespace Korvane.Engine.Platform;

/// <summary>
/// How a window back end spends the wait between two frames: it returns when <c>most</c> has passed, or as soon
/// as work posted from other threads has run, so the back end measures what is left and calls it again.
/// </summary>
public delegate void FrameIdle(TimeSpan most);
