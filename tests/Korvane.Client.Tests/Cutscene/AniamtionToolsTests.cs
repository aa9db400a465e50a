/*
 * Checks AniamtionTools, which stores a unit's bone pose as an animation clip with one key per
 * curve. Recordings sit in the static bonePaths, keyed by cutscene name followed by object name.
 * BonesAnimation records on first use and afterwards refreshes the same clip, InitBones records
 * ahead of time, and InitBoneList spreads that work over frames driven by the fixture. Because
 * bonePaths is static, tests that count its entries depend on it being empty when they begin.
 */
using System.Numerics;
using Korvane.Client.Cutscene;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Cutscene;

public sealed class AniamtionToolsTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    // A character under a cutscene object: two renderers sharing the spine, the second adding the head.
    private static (BaseUnit Unit, Transform Spine, Transform Head) Character(string name, Transform? parent = null)
    {
        var root = new SceneObject(name, parent);
        // Gives the bones the paths Bip/Spine and Bip/Spine/Head below the character, which the
        // curve lookups in the tests spell out.
        var spine = new SceneObject("Spine", new SceneObject("Bip", root.Transform).Transform).Transform;
        var head = new SceneObject("Head", spine).Transform;
        var body = new SceneObject("body", root.Transform).AddComponent<SkinnedMeshRenderer>();
        body.Bones = [spine];
        var face = new SceneObject("face", root.Transform).AddComponent<SkinnedMeshRenderer>();
        // Listing the spine in both renderers makes a recording meet it twice, though it must be
        // stored once.
        face.Bones = [spine, head];
        // Values that differ from the defaults, so a curve that was never filled in would show up
        // in the assertions.
        spine.LocalPosition = new Vector3(1, 2, 3);
        spine.LocalScale = new Vector3(1, 1, 2);
        return (root.AddComponent<BaseUnit>(), spine, head);
    }

    [Fact]
    public void A_recording_has_nine_single_key_curves_per_bone_at_the_bones_path_below_the_character()
    {
        var cut = new SceneObject("Cut_01");
        var (unit, spine, _) = Character("Hero", cut.Transform);
        spine.LocalEulerAngles = new Vector3(0, 350, 0);
        AniamtionTools.InitBones("Cut_01", unit);

        var info = AniamtionTools.bonePaths["Cut_01Hero"];
        Assert.Equal(["Bip/Spine", "Bip/Spine/Head"], info._bones.Values.Select(b => b.bonePath));
        var clip = info._animationClip;
        // Two distinct bones times nine properties gives 18. Counting the shared spine twice would
        // give 27.
        Assert.Equal(18, clip.Bindings.Count);
        Assert.False(clip.Legacy);
        Assert.Equal(30f, clip.FrameRate);
        // The first nine bindings belong to the spine, in the order of TransformInfo.
        Assert.Equal(AniamtionTools.TransformInfo, clip.Bindings.Take(9).Select(b => b.Property));
        Assert.All(clip.Bindings, b => Assert.Equal(("Transform", 1, 0f, 0f, 0f), (b.Component, b.Curve.Length, b.Curve.Keys[0].Time, b.Curve.Keys[0].InTangent, b.Curve.Keys[0].OutTangent)));
        float Value(string property) => clip.GetCurve("Bip/Spine", "Transform", property)!.Keys[0].Value;
        Assert.Equal((1f, 2f, 3f, 2f), (Value("m_LocalPosition.x"), Value("m_LocalPosition.y"), Value("m_LocalPosition.z"), Value("m_LocalScale.z")));
        Assert.Equal(350f, Value("localEulerAnglesRaw.y"), 2);   // the raw angle, not -10
    }

    [Fact]
    public void Only_the_characters_own_path_is_taken_off_the_front_of_a_bone_path_and_a_destroyed_bone_keeps_its_values()
    {
        var cut = new SceneObject("Hero");                     // a cutscene object named like its character
        var (unit, spine, _) = Character("Hero", cut.Transform);
        var inner = new SceneObject("Hero", spine).Transform;  // and a bone under it bearing the name again
        var skin = unit.GetComponentsInChildren<SkinnedMeshRenderer>()[0];
        // The inner bone's full path is Hero/Hero/Bip/Spine/Hero. Stripping every "Hero", or just
        // the first, would give a wrong result; the expected path keeps the last one.
        skin.Bones = [spine, inner];
        inner.LocalPosition = new Vector3(0, 3, 0);
        var clip = AniamtionTools.BonesAnimation("Cut", unit)!;
        Assert.NotNull(clip.GetCurve("Bip/Spine/Hero", "Transform", "m_LocalPosition.y"));

        SceneObject.DestroyNow(inner.SceneObject);
        // This refresh has to pass over the destroyed bone without throwing. It updates the clip
        // already held above, so the old value of 3 can be read from it.
        AniamtionTools.BonesAnimation("Cut", unit);
        Assert.Equal(3f, clip.GetCurve("Bip/Spine/Hero", "Transform", "m_LocalPosition.y")!.Keys[0].Value);
    }

    [Fact]
    public void A_snapshot_refreshes_the_same_curves_in_place_and_the_clip_poses_the_character_back()
    {
        var (unit, spine, head) = Character("Hero");
        var first = AniamtionTools.BonesAnimation("Cut_01", unit)!;
        var curves = first.Bindings.Select(b => b.Curve).ToArray();
        head.LocalPosition = new Vector3(0, 5, 0);
        head.LocalEulerAngles = new Vector3(0, 0, 30);
        var second = AniamtionTools.BonesAnimation("Cut_01", unit)!;
        Assert.Same(first, second);
        Assert.Equal(curves, second.Bindings.Select(b => b.Curve));

        // Moves the head away from the recorded pose, so the assertions hold only if sampling the
        // clip really writes the values back.
        head.LocalPosition = Vector3.Zero;
        head.LocalRotation = Quaternion.Identity;
        second.SampleAnimation(unit.SceneObject, 0);
        Assert.Equal(new Vector3(0, 5, 0), head.LocalPosition);
        Assert.Equal(30f, head.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector3(1, 2, 3), spine.LocalPosition);
    }

    [Fact]
    public void Keys_go_by_cutscene_and_object_name_and_a_scene_change_records_anew()
    {
        var (hero, spine, _) = Character("Hero");
        var (twin, twinSpine, _) = Character("Hero");       // the same object name: one entry, the first one's bones
        twinSpine.LocalPosition = new Vector3(9, 9, 9);
        var a = AniamtionTools.BonesAnimation("Cut_01", hero)!;
        var shared = AniamtionTools.BonesAnimation("Cut_01", twin)!;
        Assert.Same(a, shared);
        // The twin's spine is at 9, but its key "Cut_01Hero" is already taken, so the clip still
        // reads 1 from the first unit's bones. Units sharing a name within a cutscene therefore
        // share a recording.
        Assert.Equal(1f, shared.GetCurve("Bip/Spine", "Transform", "m_LocalPosition.x")!.Keys[0].Value);

        var other = AniamtionTools.BonesAnimation("Cut_02", hero)!;
        Assert.NotSame(a, other);
        Assert.Equal(2, AniamtionTools.bonePaths.Count);

        // After clearing, the same key leads to a new clip holding the current position, while the
        // old clip object is no longer handed out.
        AniamtionTools.ClearBones();
        spine.LocalPosition = new Vector3(4, 0, 0);
        var fresh = AniamtionTools.BonesAnimation("Cut_01", hero)!;
        Assert.NotSame(a, fresh);
        Assert.Equal(4f, fresh.GetCurve("Bip/Spine", "Transform", "m_LocalPosition.x")!.Keys[0].Value);
    }

    [Fact]
    public void A_preparation_records_one_unit_per_33_ms_and_a_destroyed_unit_ends_the_walk()
    {
        var units = new[] { "A", "B", "C", "D" }.Select(n => Character(n).Unit).ToList();
        AniamtionTools.InitBoneList("Cut", units);
        Assert.Empty(AniamtionTools.bonePaths);              // returns at once
        var seen = new List<int>();
        for (int frame = 0; frame < 12; frame++)
        {
            _fx.Frame();                                     // 16.7 ms a frame: a recording every second frame
            seen.Add(AniamtionTools.bonePaths.Count);
            // Destroys C right after B is recorded, before C's turn. The IsAlive test makes this
            // happen once.
            if (AniamtionTools.bonePaths.Count == 2 && units[2].IsAlive) SceneObject.DestroyNow(units[2].SceneObject);
        }
        // Two frames make about 33.4 ms, so A appears on the second frame and B on the fourth. C
        // would follow on the sixth, but finding it destroyed stops the walk, and D is not
        // reached.
        Assert.Equal([0, 1, 1, 2, 2, 2, 2, 2, 2, 2, 2, 2], seen);
        Assert.True(AniamtionTools.bonePaths.ContainsKey("CutB"));
        Assert.False(AniamtionTools.bonePaths.ContainsKey("CutD"));   // recorded at its first snapshot instead
        Assert.NotNull(AniamtionTools.BonesAnimation("Cut", units[3]));
    }

    [Fact]
    public void A_snapshot_before_the_units_turn_records_it_at_once_and_the_turn_keeps_that_recording()
    {
        var units = new[] { "A", "B" }.Select(n => Character(n).Unit).ToList();
        AniamtionTools.InitBoneList("Cut", units);
        // Asks for B before any frame has run, so B is recorded out of turn and A is still
        // waiting.
        var early = AniamtionTools.BonesAnimation("Cut", units[1]);
        Assert.Single(AniamtionTools.bonePaths);
        // Six frames last about 100 ms, enough for both turns at 33 ms each. B's turn must leave
        // its clip alone, as a caller may already be holding it.
        _fx.Frame(6);
        Assert.Equal(2, AniamtionTools.bonePaths.Count);
        Assert.Same(early, AniamtionTools.bonePaths["CutB"]._animationClip);
    }

    [Fact]
    public void A_unit_without_skinned_meshes_gets_an_empty_clip_and_an_unknown_property_reads_minus_one()
    {
        var bare = new SceneObject("Bare").AddComponent<BaseUnit>();
        var clip = AniamtionTools.BonesAnimation("Cut", bare)!;
        // Bones are collected from skinned renderers, so a unit without any gets a clip with no
        // bindings instead of null.
        Assert.Empty(clip.Bindings);
        // The recorded rotation uses Euler angles, so a quaternion component is not a supported
        // property: the call returns -1 and logs an error instead of throwing.
        Assert.Equal(-1f, AniamtionTools.GetKeyFrameValue(bare.Transform, "m_LocalRotation.w"));
        Assert.Contains("m_LocalRotation.w have not doing", _fx.Errors);
        Assert.Null(AniamtionTools.BonesAnimation("Cut", null!));
    }
}
