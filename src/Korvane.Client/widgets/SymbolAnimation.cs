using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// The animation of a chat face: a numbered run of sprite names ("face", "face1" ... "faceN") shown at a fixed
/// pace of 0.2 s a frame whatever frame rate is set; after the last it starts again at the second name.
/// </summary>
public sealed class SymbolAnimation : SpriteAnimation
{
    /// <summary>The time each frame shows.</summary>
    public const float Pace = 0.2f;

    private float _elapsed;

    /// <summary>Whether each frame takes its sprite's own size (set off by <see cref="SetSpriteList"/>).</summary>
    public bool PixelSnap { get; set; }

    /// <inheritdoc />
    protected override void Step(float delta)
    {
        if (!IsPlaying || SpriteNames.Count <= 1 || FramesPerSecond <= 0) return;
        _elapsed += delta;
        if (_elapsed <= Pace) return;
        _elapsed -= Pace;
        if (++FrameIndex >= SpriteNames.Count)
        {
            if (Loop) FrameIndex = 1; // the first name is not shown again
            else
            {
                FrameIndex = SpriteNames.Count - 1;
                IsPlaying = false;
            }
        }
        Show();
    }

    /// <summary>Keeps its own names and puts them in text order (so "face10" before "face2"); the sprite is its object's.</summary>
    public override void RebuildSpriteList() => SpriteNames.Sort(StringComparer.Ordinal);

    /// <summary>Shows <paramref name="name"/>, then <paramref name="name"/>1 to <paramref name="name"/><paramref name="lenth"/>.</summary>
    public void SetSpriteList(string name, int lenth)
    {
        PixelSnap = false;
        SpriteNames.Clear();
        SpriteNames.Add(name ?? "");
        for (int i = 1; i <= lenth; i++) SpriteNames.Add(name + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RebuildSpriteList();
    }
}
