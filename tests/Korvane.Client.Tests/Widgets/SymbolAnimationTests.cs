/*
 * Drives a sprite and its animation on a headless host in steps of 0.05 s and compares the names
 * the sprite shows with the expected run. Face builds the pair on one object, the test sets the
 * name list, and Run advances the frames. The list has to be set before Run, which takes the name
 * on show at that moment as its first entry.
 */
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.TestHarness;

namespace Korvane.Client.Tests.Widgets;

/// <summary>The chat face animation: its numbered names at 0.2 s a frame.</summary>
public sealed class SymbolAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(noData: true);

    public void Dispose() => _host.Dispose();

    private (SpriteWidget Sprite, SymbolAnimation Animation) Face()
    {
        var face = new SceneObject("Face");
        var sprite = face.AddComponent<SpriteWidget>();
        sprite.SpriteName = "initial";
        return (sprite, face.AddComponent<SymbolAnimation>());
    }

    /// <summary>
    /// Only a change adds an entry, so a name held over several frames is listed once.
    /// </summary>
    private List<string> Run(SpriteWidget sprite, int frames)
    {
        var shown = new List<string> { sprite.SpriteName };
        for (int frame = 0; frame < frames; frame++)
        {
            _host.Frame(0.05);
            if (shown[^1] != sprite.SpriteName) shown.Add(sprite.SpriteName);
        }
        return shown;
    }

    [Fact]
    public void It_runs_through_its_numbered_names_after_the_sprites_own_and_starts_again_at_the_second()
    {
        var (sprite, animation) = Face();
        animation.SetSpriteList("face", 3);
        // A name lasts four frames, so the five changes asked for need 20 of the 27 frames; Take
        // drops whatever comes later.
        Assert.Equal(["initial", "face1", "face2", "face3", "face1", "face2"], Run(sprite, 27).Take(6));
    }

    [Fact]
    public void Without_looping_it_stops_on_the_last_name_and_a_frame_rate_of_0_holds_it()
    {
        var (sprite, animation) = Face();
        animation.SetSpriteList("face", 2);
        animation.Loop = false;
        Assert.Equal(["initial", "face1", "face2"], Run(sprite, 40));
        Assert.False(animation.IsPlaying);

        (sprite, animation) = Face();
        animation.SetSpriteList("face", 2);
        animation.FramesPerSecond = 0;
        Assert.Equal(["initial"], Run(sprite, 20));
    }

    [Fact]
    public void The_names_sort_as_text()
    {
        var (_, animation) = Face();
        animation.SetSpriteList("face", 10);
        // face10 comes before face2 because the sort compares character by character, and 1 is
        // below 2.
        Assert.Equal(["face", "face1", "face10", "face2", "face3"], animation.Frames.Take(5));
        Assert.False(animation.PixelSnap);
    }
}
