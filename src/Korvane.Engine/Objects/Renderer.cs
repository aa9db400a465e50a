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
}
