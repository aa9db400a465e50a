/*
 * Checks how an animation clip is built from JSON text. The first test parses one complete file
 * and compares its fields, curves, keys and event, then writes the same text to a temporary folder
 * and loads it by path through the engine's resources. The theory feeds malformed texts to the
 * same parser and expects each to be refused with a message naming the clip and the reason.
 */
using Korvane.Engine.Animation;

namespace Korvane.Engine.Tests.Animation;

public class AnimationClipFileTests
{
    [Fact]
    public void A_clip_file_reads_its_curves_keys_wrap_and_events_and_loads_from_the_builtin_folder()
    {
        const string text = """
            { "frameRate": 24, "wrap": "once", "legacy": true,
              "curves": [ { "path": "Bip/Hips", "property": "localPosition.y", "keys": [ [0, 0], [2, 1, 0.5, 0.5] ] },
                          { "path": "Face", "component": "SkinnedMeshRenderer", "property": "blendShape.smile", "keys": [ [0, 40] ] } ],
              "events": [ { "time": 1, "function": "OnStep", "parameter": "left" } ] }
            """;
        // The text gives no length, so the expected 2 seconds come from the latest key, the one at
        // time 2. The first curve names no component and is expected to land on Transform.
        var clip = AnimationClipFile.Parse(text, "Hero01_idle");
        Assert.Equal(("Hero01_idle", 24f, WrapMode.Once, true, 2f), (clip.Name, clip.FrameRate, clip.WrapMode, clip.Legacy, clip.Length));
        Assert.Equal([("Bip/Hips", "Transform", "localPosition.y", 2), ("Face", "SkinnedMeshRenderer", "blendShape.smile", 1)],
            clip.Bindings.Select(b => (b.Path, b.Component, b.Property, b.Curve.Length)));
        Assert.Equal(new Keyframe(2, 1, 0.5f, 0.5f), clip.Bindings[0].Curve.Keys[1]);
        Assert.Equal(new AnimationEvent(1, "OnStep", "left"), Assert.Single(clip.Events));

        var root = Directory.CreateTempSubdirectory("korvane-clips-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "AnimationClip", "Avatar"));
            File.WriteAllText(Path.Combine(root, "AnimationClip", "Avatar", "Hero01_wave.anim"), text);
            using var host = new TestHost(builtinRoot: root);
            var loaded = host.Engine.Resources.Load<AnimationClip>("AnimationClip/Avatar/Hero01_wave");
            // The text holds no name either: the loaded clip is named after the last part of its
            // path, without folder or extension.
            Assert.Equal("Hero01_wave", loaded!.Name);
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [InlineData("{ \"curves\": [ { \"property\": \"localPosition.x\", \"keys\": [ [0] ] } ] }", "a key is [time, value]")]
    [InlineData("{ \"curves\": [ { \"keys\": [] } ] }", "has no 'property'")]
    [InlineData("{ \"wrap\": \"sideways\" }", "unknown wrap 'sideways'")]
    [InlineData("{ \"length\": \"long\" }", "is not a number")]
    [InlineData("[1, 2]", "must be an object")]
    [InlineData("{ broken", "broken JSON")]
    public void A_broken_clip_file_is_refused_with_the_file_and_the_reason(string text, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationClipFile.Parse(text, "bad"));
        Assert.StartsWith("Animation clip 'bad': ", e.Message);
        Assert.Contains(why, e.Message);
    }
}
