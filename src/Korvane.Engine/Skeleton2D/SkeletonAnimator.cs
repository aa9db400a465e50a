using System.Numerics;
using Korvane.Engine.Platform;
using Korvane.Engine.UI;

namespace Korvane.Engine.Skeleton2D;

/// <summary>
/// The animation component: a widget that plays a skeleton's animations on scaled game time (times its own
/// <see cref="TimeScale"/>) and draws its parts as textured quads in the widget's UI order. Skeleton space has its
/// origin at the object's position and y up; the data's box size is the widget's rectangle.
/// </summary>
public sealed class SkeletonAnimator : Widget
{
    private readonly SkeletonAnimState _state = new();
    private SkeletonData? _data;
    private Skeleton? _skeleton;
    private SkeletonQuad[] _quads = [];
    private int _quadCount;

    /// <summary>The skeleton data it plays; setting it makes a new skeleton in its rest pose and empties the tracks.</summary>
    public SkeletonData? SkeletonDataAsset
    {
        get => _data;
        set
        {
            _data = value;
            _state.Reset(value);
            _skeleton = value is null ? null : new Skeleton(value);
            _quads = new SkeletonQuad[value?.Parts.Count ?? 0];
            _quadCount = 0;
            if (value is null) return;
            Width = value.Width;
            Height = value.Height;
            Pose();
        }
    }

    /// <summary>How fast its animations run against game time (1: as game time).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Its tracks.</summary>
    public SkeletonAnimState AnimationState => _state;

    /// <summary>Its skeleton (null while it has no data).</summary>
    public Skeleton? Skeleton => _skeleton;

    /// <summary>The parts it draws this frame, in skeleton space, back to front.</summary>
    public ReadOnlySpan<SkeletonQuad> Quads => _quads.AsSpan(0, _quadCount);

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (_skeleton is null) return;
        float step = Time.Delta * TimeScale;
        if (step > 0f) _state.Update(step);
        Pose();
    }

    private void Pose()
    {
        if (_skeleton is null) return;
        _state.Apply(_skeleton);
        _skeleton.UpdateWorld();
        _quadCount = _skeleton.WriteQuads(_quads);
    }

    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit)
    {
        if (_data is null || _quadCount == 0 || Width == 0 || Height == 0) return;
        float ox = screen.X + Pivot.X * screen.Width, oy = screen.Y + (1f - Pivot.Y) * screen.Height;
        float kx = screen.Width / Width, ky = screen.Height / Height;
        Vector2 ToScreen(Vector2 p) => new(ox + p.X * kx, oy - p.Y * ky);
        var atlas = _data.Atlas;
        for (int i = 0; i < _quadCount; i++)
        {
            ref readonly var q = ref _quads[i];
            var c = q.Colour;
            var colour = new Color(tint.R * c.R, tint.G * c.G, tint.B * c.B, tint.A * c.A);
            if (atlas?.GetSprite(q.Sprite) is { } source)
                render.DrawTextureQuad(atlas.Texture, source, ToScreen(q.TopLeft), ToScreen(q.TopRight), ToScreen(q.BottomRight), ToScreen(q.BottomLeft), colour);
        }
    }
}
