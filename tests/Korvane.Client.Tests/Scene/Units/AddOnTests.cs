/*
 * Checks small unit components by stepping frames and reading what they did to transforms,
 * materials, clips and logs. Tests without scripts step a FrameFixture directly, while those with
 * Lua use a ScriptHost and step the fixture it exposes as Fx. A frame lasts 1/60 s, so frame
 * counts in the tests stand for durations: 30 frames are half a second. Clip and Arrow build the
 * shared set-ups, and Vec3Near compares positions that come out of float arithmetic.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using OmbrinFamework.Avatar;

namespace Korvane.Client.Tests.Scene.Units;

/// <summary>The small components that templates and scripts put on units.</summary>
public sealed class AddOnTests
{
    /// <summary>
    /// With the offset at 0.5, the speeds fit 2 × count / time: 2 × 4 / 2 = 4, 2 × 2 / 1 = 4 and 2
    /// × 1 / 1 = 2. The count is also the number of legs, the last of which leads to the origin, so
    /// four legs give L, R, L, O.
    /// </summary>
    [Theory]
    // time, offset, count, the targets it turns at in order (L left, R right, O origin), units per second
    [InlineData(2f, 0.5f, 4f, "LRLO", 4f)]
    [InlineData(1f, 0.5f, 2f, "LO", 4f)]
    [InlineData(1f, 0.5f, 1f, "", 2f)]      // a single swing: already at the origin, it stops without moving
    public void A_struggle_swings_left_and_right_and_ends_where_it_stood(float time, float offset, float count, string turns, float speed)
    {
        using var fx = new FrameFixture();
        var unit = new SceneObject("unit");
        unit.Transform.Position = new Vector3(3, 0, 1);
        var s = unit.AddComponent<AvatarStruggle>();
        s.Struggle(time, offset, count);
        Assert.Equal(speed, s.m_MoveSpeed, 3);
        var seen = new List<char>();
        // The limit of 600 frames is ten seconds, far beyond the longest case of two, so a swing
        // that does not stop fails the m_Enable assertion instead of hanging the test.
        for (int i = 0; i < 600 && s.m_Enable; i++)
        {
            fx.Frame();
            var p = unit.Transform.Position;
            char at = Vector3.Distance(p, s.m_LeftPos) < 0.001f ? 'L' : Vector3.Distance(p, s.m_RightPos) < 0.001f ? 'R'
                : Vector3.Distance(p, s.m_OriginPos) < 0.001f ? 'O' : '-';
            // Records a target once on arrival, and skips the origin at the start because the unit
            // already stands there. Crossing the middle from L to R leaves no false O: at 4 units
            // per second a frame covers 0.067, so the half-unit to the origin takes 7.5 frames and
            // the nearest samples are about 0.033 away, well outside the 0.001 tolerance.
            if (at != '-' && (seen.Count == 0 ? at != 'O' : seen[^1] != at)) seen.Add(at);
        }
        Assert.False(s.m_Enable);
        Assert.Equal(turns, new string(seen.ToArray()));
        Assert.Equal(new Vector3(3, 0, 1), unit.Transform.Position);
        // The left target is the start position less the offset on x: 3 - 0.5 = 2.5.
        Assert.Equal(new Vector3(2.5f, 0, 1), s.m_LeftPos);
    }

    /// <summary>
    /// Moves the animated object's own local x from 0 to 1 over the given length; the empty path
    /// addresses the object itself. Playing once matters to the clip-end test, where a looping clip
    /// would reach its end again within the frames stepped.
    /// </summary>
    private static AnimationClip Clip(string name, float length)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Once };
        clip.SetCurve("", "Transform", "localPosition.x", new AnimationCurve(new Keyframe(0, 0), new Keyframe(length, 1)));
        return clip;
    }

    [Fact]
    public void A_clip_end_calls_its_script_function_once_per_play_and_only_for_the_clip_registered_last()
    {
        using var host = new ScriptHost();
        var attack = Clip("Hero01_attack", 0.5f);
        var idle = Clip("Hero01_idle", 0.5f);
        var hero = new SceneObject("hero");
        var animator = hero.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddClips(idle, attack);
        // The table is a Lua global, so functions registered here and the later Run calls all see
        // the same list.
        host.Run("""
            local hero, attack = ...
            fired = {}
            AnimationEventDispatcher.AddEvent(hero, attack, function() table.insert(fired, "first") end)
            AnimationEventDispatcher.AddEvent(hero, attack, function() table.insert(fired, "attack") end)
            """, hero, attack);
        Assert.Single(attack.Events);                     // the second registration replaced the function only
        string Fired() => (string)host.Run("return table.concat(fired, ',')")[0]!;

        animator.Play("Hero01_attack");
        // Sixty frames are one second, twice the clip's length, so the end has certainly passed
        // when the list is read.
        host.Fx.Frame(60);
        Assert.Equal("attack", Fired());
        animator.Play("Hero01_attack");
        host.Fx.Frame(60);
        Assert.Equal("attack,attack", Fired());           // the function stays registered

        // Registering for idle makes it the dispatcher's current clip, although the attack clip
        // still carries its event. That is why the next attack adds nothing to the list.
        host.Run("""
            local hero, idle = ...
            AnimationEventDispatcher.AddEvent(hero, idle, function() table.insert(fired, "idle") end)
            """, hero, idle);
        animator.Play("Hero01_attack");                   // no longer the current clip: its end is silent
        host.Fx.Frame(60);
        animator.Play("Hero01_idle");
        host.Fx.Frame(60);
        Assert.Equal("attack,attack,idle", Fired());
        Assert.Equal("Hero01_idle", hero.GetComponent<AnimationEventDispatcher>()!.curClipName);
        string log = MyDebugger.GetLogCache(AnimationEventDispatcher.Channel)!.GetAllLog();
        Assert.Contains("AddEvent, clipName: Hero01_attack", log);
        Assert.Contains("fire event, clipName: Hero01_idle", log);

        // An effect object that goes tells the scripts' animator manager.
        host.Run("""
            AnimatorMgr = { gone = {} }
            function AnimatorMgr.Dispose(obj) table.insert(AnimatorMgr.gone, obj.Name) end
            """);
        var effect = new SceneObject("slash");
        effect.AddComponent<AnimEffectDispose>();
        SceneObject.Destroy(effect);
        // Destroy is followed by a frame before the result is read, whereas DestroyNow in the
        // arrow test acts at once.
        host.Fx.Frame();
        Assert.Equal("slash", host.Run("return AnimatorMgr.gone[1]")[0]);
        Assert.Empty(host.Fx.Errors);
    }

    [Fact]
    public void Scripts_drive_the_struggle_the_arrow_and_the_after_image()
    {
        using var host = new ScriptHost();
        var unit = new SceneObject("unit");
        var s = unit.AddComponent<AvatarStruggle>();
        var (arrow, _) = Arrow(new Vector3(0, 0, 5));
        var ghost = unit.AddComponent<Korvane.Client.Scene.Effects.GhostShadow>();
        var r = host.Run("""
            local s, a, g = ...
            s.m_StruggleOffest = 0.25
            s:doStruggle()
            a.AlphaDistance = 3
            a.height = 0.2
            g:Begin("FF8000", 2, 0.5, 1)
            return s.m_Enable, a.AlphaDistance, g.isBegin, g.duration
            """, s, arrow, ghost);
        // Booleans are kept as they are and numbers become doubles, so one mixed list can be
        // compared whatever numeric type the script returned.
        Assert.Equal([true, 3.0, true, 2.0], r.Select(v => v is bool b ? (object)b : Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0.25f, s.m_StruggleOffest);
        // The colour string starts with FF, which is 255 / 255 = 1 for red.
        Assert.Equal(1f, ghost.col.R);
    }

    /// <summary>
    /// Builds an arrow from a hero at the origin to an npc at the given place. The line renderer
    /// and its material go on before ArrowLock, so they are present when that component is added.
    /// The npc is returned so that a test can move or destroy the far end.
    /// </summary>
    private static (ArrowLock Arrow, SceneObject Npc) Arrow(Vector3 npcAt)
    {
        var hero = new SceneObject("hero");
        var npc = new SceneObject("npc");
        npc.Transform.Position = npcAt;
        var obj = new SceneObject("arrow");
        obj.AddComponent<LineRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.ArrowLine)!);
        var arrow = obj.AddComponent<ArrowLock>();
        arrow.SetStartTarget(hero);
        arrow.SetEndTarget(npc);
        return (arrow, npc);
    }

    [Theory]
    // the ground under the arrow's far end: its collider and layer; the far point's height
    [InlineData("none", 0, 0.1f)]
    [InlineData("mesh", ArrowLock.LAYER_GROUND, 0.6f)]
    [InlineData("mesh", 0, 0.1f)]                         // a mesh on another layer is not ground
    [InlineData("box", ArrowLock.LAYER_GROUND, 0.1f)]     // nor is a box on the ground layer
    public void The_arrow_lies_on_ground_mesh_colliders_only_and_is_flat_without_them(string ground, int layer, float farHeight)
    {
        using var fx = new FrameFixture();
        if (ground != "none")
        {
            var g = new SceneObject("ground") { Layer = layer };
            // Ground at 0.5 plus the arrow's lift of 0.1 gives the far height of 0.6 in the mesh
            // case; where the ground is ignored, the lift alone remains.
            g.Transform.Position = new Vector3(0, 0.5f, 0);
            if (ground == "mesh") g.AddComponent<MeshCollider>().Mesh = Primitives.Plane(20);
            else g.AddComponent<BoxCollider>().Size = new Vector3(20, 0.01f, 20);
        }
        var (arrow, _) = Arrow(new Vector3(3, 0, 4));
        fx.Frame();
        var line = arrow.m_LineRenderer!;
        Assert.Equal(LineAlignment.Local, line.Alignment);
        Assert.Equal(2, line.PositionCount);
        // The npc is 5 away in direction (0.6, 0, 0.8), so a start 0.2 along gives x 0.12 and z
        // 0.16. Its height stays 0.1 in each case, even over raised ground: only the far point
        // follows the mesh.
        Assert.Equal(new Vector3(0.12f, 0.1f, 0.16f), line.GetPosition(0), new Vec3Near());
        var far = line.GetPosition(1);
        Assert.Equal(new Vector3(1.02f, farHeight, 1.36f), far, new Vec3Near());  // 1.7 along from the start: 1.5 long
    }

    [Fact]
    public void The_arrow_fades_while_its_ends_are_close_and_goes_off_when_one_is_missing()
    {
        using var fx = new FrameFixture();
        var (arrow, npc) = Arrow(new Vector3(1, 0, 0));
        fx.Frame(30);                                     // half a second at 0.8 per second
        // Alpha falls from 1 by 0.5 s × 0.8 = 0.4. The material has to carry the same value, since
        // that is what the shader draws with.
        Assert.Equal(0.6f, arrow.m_CurAlpha, 2);
        Assert.Equal(0.6f, arrow.m_Material!.GetFloat(ArrowLock.AlphaProperty), 2);
        fx.Frame(60);
        // After 90 frames the fall would amount to 1.2, so 0.2 is the floor at which fading stops.
        Assert.Equal(0.2f, arrow.m_CurAlpha, 3);
        npc.Transform.Position = new Vector3(5, 0, 0);
        fx.Frame(60);
        // Once the npc is far enough away, one second at the same rate brings back exactly the
        // missing 0.8.
        Assert.Equal(1f, arrow.m_CurAlpha, 3);

        SceneObject.DestroyNow(npc);
        fx.Frame();
        Assert.False(arrow.SceneObject.ActiveSelf);
        Assert.Contains("StartTarget == null || EndTarget == null", fx.Errors);
    }

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and rounding could separate near
        /// neighbours, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_played_clip_stays_still_once_disabled_and_enabled_again()
    {
        using var fx = new FrameFixture();
        var obj = new SceneObject("prop");
        obj.AddComponent<Animator>();
        var play = obj.AddComponent<PlayAnimation>();
        // The clip is assigned after the component was added, so playing can only begin later, in
        // the frames that follow.
        play.clip = Clip("spin", 2f);
        fx.Frame(30);
        float x = obj.Transform.LocalPosition.X;
        Assert.True(x > 0, "the clip plays");
        Assert.Equal("Animation", play.Graph!.Outputs[0].Name);
        play.Enabled = false;
        Assert.False(play.Graph.IsValid);
        play.Enabled = true;
        fx.Frame(30);
        // The clip lasts 2 s and was stopped after half a second. Had it resumed or restarted, 30
        // more frames would have moved x during this wait, or left it to chance; an unchanged x
        // together with the invalid graph shows that enabling does not build a new one.
        Assert.Equal(x, obj.Transform.LocalPosition.X);
    }

    [Fact]
    public void Bound_objects_follow_their_bone_and_effects_change_speed_as_one()
    {
        using var fx = new FrameFixture();
        var avatar = new SceneObject("avatar");
        avatar.Transform.Position = new Vector3(1, 0, 0);
        // The avatar is moved and turned so that world and local values differ. Sword and bone
        // share this parent, so following the bone means having equal local values, scale
        // included.
        avatar.Transform.EulerAngles = new Vector3(0, 90, 0);
        var bone = new SceneObject("hand", avatar.Transform);
        bone.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
        bone.Transform.LocalScale = new Vector3(2, 2, 2);
        var sword = new SceneObject("sword", avatar.Transform).AddComponent<BoneBind>();
        sword.Bone = bone;
        sword.Avatar = avatar;
        fx.Frame();
        Assert.Equal(new Vector3(0, 1, 0.5f), sword.Transform.LocalPosition, new Vec3Near());
        Assert.Equal(new Vector3(2, 2, 2), sword.Transform.LocalScale);

        var effect = new SceneObject("effect");
        var ps = new SceneObject("spark", effect.Transform).AddComponent<ParticleSystem>();
        var legacy = effect.AddComponent<LegacyAnimation>();
        legacy.AddClip(Clip("wave", 1));
        var anim = new SceneObject("ring", effect.Transform).AddComponent<Animator>();
        // One call on the root has to reach the particle system and animator on its children as
        // well as the legacy animation beside it, whose speed is held per clip.
        effect.AddComponent<ChangeParticleSystemSpeed>().ChangeSpeed(0.5f);
        Assert.Equal(0.5f, ps.SimulationSpeed);
        Assert.Equal(0.5f, legacy["wave"]!.Speed);
        Assert.Equal(0.5f, anim.Speed);

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vector3(20, 30, 0);
        var board = new SceneObject("board").AddComponent<LookAtCamera>();
        fx.Frame(2);                                      // the first frame finds the camera, the next turns
        // The board takes over the camera's rotation; it does not aim at the camera's position.
        Assert.Equal(cam.Transform.Rotation, board.Transform.Rotation);
    }
}
