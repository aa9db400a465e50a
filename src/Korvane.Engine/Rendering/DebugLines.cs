using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvane.Engine.Rendering;

/// <summary>One line or wire sphere a tool drew for the developer, in world space.</summary>
public readonly record struct DebugShape(Vector3 From, Vector3 To, float Radius, Color Color)
{
    /// <summary>Whether the shape is a wire sphere (centre <see cref="From"/>, <see cref="Radius"/>) rather than a line.</summary>
    public bool IsSphere => Radius > 0;
}

/// <summary>
/// The developer's lines and markers of one engine: tools add them during a frame and they last until the next
/// frame adds again (the first shape of a new frame drops the older ones). No game picture shows them; an editor
/// view and tests read them.
/// </summary>
public sealed class DebugLines
{
    private static readonly ConditionalWeakTable<GameEngine, DebugLines> s_lines = new();
    private readonly List<DebugShape> _shapes = new();
    private int _frame = -1;
    private readonly GameEngine _engine;

    private DebugLines(GameEngine engine) => _engine = engine;

    /// <summary>The lines of an engine, made on first use.</summary>
    public static DebugLines For(GameEngine engine) => s_lines.GetValue(engine ?? throw new ArgumentNullException(nameof(engine)), static e => new DebugLines(e));

    /// <summary>The shapes of the latest frame that drew any.</summary>
    public IReadOnlyList<DebugShape> Shapes => _shapes;

    /// <summary>A line from one point to another.</summary>
    public void Line(Vector3 from, Vector3 to, Color color) => Add(new DebugShape(from, to, 0f, color));

    /// <summary>A wire sphere.</summary>
    public void WireSphere(Vector3 centre, float radius, Color color) => Add(new DebugShape(centre, centre, Math.Max(radius, float.Epsilon), color));

    private void Add(DebugShape shape)
    {
        if (_frame != _engine.Time.FrameCount)
        {
            _shapes.Clear();
            _frame = _engine.Time.FrameCount;
        }
        _shapes.Add(shape);
    }
}
