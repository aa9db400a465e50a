using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>
/// A behaviour that draws in the render phase. Renderers draw in ascending <see cref="Order"/>, then in the
/// order they were created; cameras and the interface toolkit build on this.
/// </summary>
public abstract class Renderer : Behaviour
{
    private int _order;
    internal long Sequence;

    /// <summary>The drawing order: lower draws first (further back).</summary>
    public int Order
    {
        get => _order;
        set
        {
            if (_order == value) return;
            _order = value;
            if (IsAlive) Engine.MarkRenderOrderDirty();
        }
    }

    /// <summary>Draws this renderer's content; runs once per frame while active and enabled.</summary>
    protected internal abstract void Render(IRenderBackend render);

    /// <summary>
    /// The opaque colour this renderer fills the whole screen with before anything else it draws, or null. When it
    /// draws first in a frame, the frame starts cleared to that colour and <see cref="Render"/> finds
    /// <see cref="FrameClearedForIt"/> set, so the screen is not filled twice.
    /// </summary>
    protected internal virtual Color? FullScreenClear => null;

    /// <summary>Whether this frame began cleared to <see cref="FullScreenClear"/> on this renderer's behalf.</summary>
    protected internal bool FrameClearedForIt { get; internal set; }
}
