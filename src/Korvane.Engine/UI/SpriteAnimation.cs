namespace Korvane.Engine.UI;

/// <summary>
/// Cycles the sprite of its object through the atlas's sprites whose names start with <see cref="NamePrefix"/>,
/// in name order, at <see cref="FramesPerSecond"/>. Derived animations can change the step and how the list is made.
/// </summary>
public class SpriteAnimation : Behaviour
{
    /// <summary>The sprite names in the order shown.</summary>
    protected readonly List<string> SpriteNames = new();

    /// <summary>The sprite it animates (its object's, found when the list is made).</summary>
    protected SpriteWidget? Sprite { get; set; }

    /// <summary>The index of the name shown.</summary>
    protected int FrameIndex { get; set; }

    /// <summary>The time gathered towards the next frame.</summary>
    protected float Elapsed { get; set; }

    /// <summary>Frames shown per second (0 stops it).</summary>
    public int FramesPerSecond { get; set; } = 30;

    /// <summary>The start of the names it shows.</summary>
    public string NamePrefix { get; set; } = "";

    /// <summary>Whether it starts again after the last frame (else it stops on it).</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Whether each frame takes its sprite's own size.</summary>
    public bool PixelSnap { get; set; }

    /// <summary>Whether it is running.</summary>
    public bool IsPlaying { get; protected set; } = true;

    /// <summary>The number of frames.</summary>
    public int FrameCount => SpriteNames.Count;

    /// <summary>The names in the order shown.</summary>
    public IReadOnlyList<string> Frames => SpriteNames;

    /// <inheritdoc />
    protected internal override void OnStart() => RebuildSpriteList();

    /// <inheritdoc />
    protected internal override void OnFrame() => Step(Engine.Time.Delta);

    /// <summary>Moves the animation on by a frame's time.</summary>
    protected virtual void Step(float delta)
    {
        if (!IsPlaying || SpriteNames.Count <= 1 || FramesPerSecond <= 0) return;
        Elapsed += MathF.Min(1f, delta);
        float rate = 1f / FramesPerSecond;
        if (Elapsed < rate) return;
        Elapsed = rate > 0 ? Elapsed % rate : 0f;
        if (++FrameIndex >= SpriteNames.Count)
        {
            if (!Loop)
            {
                // stays on the last frame
                FrameIndex = SpriteNames.Count - 1;
                IsPlaying = false;
                return;
            }
            FrameIndex = 0;
        }
        Show(SpriteNames[FrameIndex]);
    }

    /// <summary>Shows one name on the sprite.</summary>
    protected void Show(string name)
    {
        if (Sprite is not { IsAlive: true } sprite) return;
        sprite.SpriteName = name;
        if (PixelSnap && sprite.Atlas?.GetSprite(name) is { } r) (sprite.Width, sprite.Height) = (r.Width, r.Height);
    }

    /// <summary>Makes the name list again from the sprite's atlas and the prefix.</summary>
    public virtual void RebuildSpriteList()
    {
        Sprite ??= GetComponent<SpriteWidget>();
        SpriteNames.Clear();
        if (Sprite?.Atlas is not { } atlas) return;
        foreach (string name in atlas.SpriteNames)
            if (name.StartsWith(NamePrefix, StringComparison.Ordinal)) SpriteNames.Add(name);
        SpriteNames.Sort(StringComparer.Ordinal);
    }

    /// <summary>Runs it again from where it is.</summary>
    public void Play() => IsPlaying = true;

    /// <summary>Holds it on the frame shown.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Goes back to the first frame and shows it.</summary>
    public void ResetToBeginning()
    {
        IsPlaying = true;
        FrameIndex = 0;
        Elapsed = 0f;
        if (SpriteNames.Count > 0) Show(SpriteNames[0]);
    }
}
