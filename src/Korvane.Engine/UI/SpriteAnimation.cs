namespace Korvane.Engine.UI;

/// <summary>
/// Plays the sprites of its sprite widget's atlas whose names start with <see cref="NamePrefix"/> (in name order)
/// at a frame rate. Subclasses may choose the frames (<see cref="RebuildSpriteList"/>) and how time advances them
/// (<see cref="Step"/>).
/// </summary>
public class SpriteAnimation : Behaviour
{
    private float _delta;

    /// <summary>Frames per second; 0 stops it.</summary>
    public int FramesPerSecond { get; set; } = 30;

    /// <summary>The start of the names of its frames.</summary>
    public string NamePrefix { get; set; } = "";

    /// <summary>Whether it starts again after the last frame (else it stops there).</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Whether it advances.</summary>
    public bool IsPlaying { get; set; } = true;

    /// <summary>The frame shown.</summary>
    public int FrameIndex { get; protected set; }

    /// <summary>The frame names, in playing order.</summary>
    protected List<string> SpriteNames { get; } = new();

    /// <summary>The frames played.</summary>
    public IReadOnlyList<string> Frames => SpriteNames;

    /// <summary>The sprite widget on its object, or null.</summary>
    protected SpriteWidget? Sprite => GetComponent<SpriteWidget>();

    /// <inheritdoc />
    protected internal override void OnStart() => RebuildSpriteList();

    /// <inheritdoc />
    protected internal override void OnFrame() => Step(Time.Delta);

    /// <summary>Collects the frame names again from the atlas and shows the first.</summary>
    public virtual void RebuildSpriteList()
    {
        SpriteNames.Clear();
        if (Sprite?.Atlas is { } atlas)
            foreach (var name in atlas.SpriteNames)
                if (name.StartsWith(NamePrefix, StringComparison.Ordinal)) SpriteNames.Add(name);
        SpriteNames.Sort(StringComparer.Ordinal);
        FrameIndex = 0;
        Show();
    }

    /// <summary>Advances by a time step: a frame each 1 / <see cref="FramesPerSecond"/> seconds.</summary>
    protected virtual void Step(float deltaTime)
    {
        if (!IsPlaying || FramesPerSecond <= 0 || SpriteNames.Count < 2) return;
        _delta += deltaTime;
        float rate = 1f / FramesPerSecond;
        while (_delta >= rate)
        {
            _delta -= rate;
            int next = FrameIndex + 1;
            if (next >= SpriteNames.Count)
            {
                if (!Loop) { IsPlaying = false; return; }
                next = 0;
            }
            FrameIndex = next;
        }
        Show();
    }

    /// <summary>Puts the current frame on the sprite widget.</summary>
    protected void Show()
    {
        if (Sprite is { } sprite && FrameIndex < SpriteNames.Count) sprite.SpriteName = SpriteNames[FrameIndex];
    }
}
