/*
 * Runs the character and particle effects on a fake clock and compares materials, transforms and
 * object lifetimes with values worked out by hand. Each test owns a FrameFixture for its length,
 * builds a mannequin or a bare object, adds the effect, sets its fields before the first frame and
 * then advances frames, 60 to the second. Results are read from the shared material, the global
 * shader values or the log. Copies and System are the helpers for after-image copies and finite
 * particle systems. Lifetimes are checked by running just past the computed end.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Effects;

/// <summary>The material and particle effects on the fake clock.</summary>
public sealed class EffectTests
{
    /// <summary>
    /// Two digits make a channel: 80 is 128 of 255, hence 0.502, and a colour that can be read gets
    /// full alpha. Text that cannot be read gives 0 in all four channels and a log line, and a
    /// leading # is enough for that.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 1f, 0.502f, 0f, 1f, false)]
    [InlineData("0000ff", 0f, 0f, 1f, 1f, false)]
    [InlineData("", 0f, 0f, 0f, 0f, false)]
    [InlineData("orange", 0f, 0f, 0f, 0f, true)]        // not hexadecimal: empty, and said
    [InlineData("#FF8000", 0f, 0f, 0f, 0f, true)]
    public void Colours_are_read_from_hexadecimal_text_and_anything_else_is_empty(string text, float r, float g, float b, float a, bool logged)
    {
        using var fx = new FrameFixture();
        var c = GhostShadow.GetColor(text);
        Assert.Equal(new[] { r, g, b, a }, new[] { c.R, c.G, c.B, c.A }, new Near(0.001f));
        // The channel may have no cache yet, which counts here as an empty log.
        string log = MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)?.GetAllLog() ?? "";
        Assert.Equal(logged, log.Contains("not a hexadecimal colour: " + text, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_built_in_shader_ships_its_drawing_program()
    {
        // Each pass names its program, and a file of that name must lie in the Shaders folder. The
        // names are gathered rather than checked one by one, so a failure lists all the missing
        // programs together.
        var missing = BuiltinShaders.All().SelectMany(sh => sh.Passes)
            .Where(p => !File.Exists(Path.Combine(Korvane.Client.Tests.Config.RepoContent.Builtin, "Shaders", p.Program + ".fs")))
            .Select(p => p.Program);
        Assert.Empty(missing);
    }

    /// <summary>
    /// Compares floats within a tolerance. Two close values may count as equal, so no useful hash
    /// exists, and the constant 0 keeps equal values from landing in different buckets.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        public int GetHashCode(float f) => 0;
    }

    /// <summary>
    /// Goes through the scene's roots because the copies cannot be found by name, as the
    /// after-image test shows with Find.
    /// </summary>
    private static List<GhostItem> Copies(GameEngine engine)
    {
        var list = new List<GhostItem>();
        foreach (var root in engine.ActiveScene.GetRootObjects()) root.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void The_after_image_leaves_copies_with_their_own_materials_and_frees_them_as_they_go()
    {
        using var fx = new FrameFixture();
        var hero = Mannequin.Build("hero", new Color(0.8f, 0.3f, 0.2f));
        var renderers = new List<SkinnedMeshRenderer>();
        hero.GetComponentsInChildren(renderers);
        var sourceMaterial = renderers[0].SharedMaterial!;
        var ghost = hero.AddComponent<GhostShadow>();
        fx.Frame();
        ghost.Begin("FF8000", 5f, 0.3f, 2f);
        fx.Frame(600);                                   // ten seconds: the first copies are long gone
        var copies = Copies(fx.Engine);
        // One copy is made per renderer, so the count goes in sets. With a life of 5 s, 16 or 17
        // living sets mean a new set about every 0.3 s.
        Assert.InRange(copies.Count, 16 * renderers.Count, 17 * renderers.Count);
        var first = copies[0];
        var m = first.meshRenderer!.SharedMaterial!;
        Assert.Equal(BuiltinShaders.Xray, m.Shader.Name);
        Assert.Equal(2f, m.GetFloat(GhostShadow.IntensionProperty));
        Assert.Equal(0.3f, m.GetFloat(GhostShadow.AlphaProperty));
        Assert.False(m.IsKeywordEnabled(GhostShadow.TextureKeyword));
        Assert.Equal(HideFlags.HideAndDontSave, first.SceneObject.HideFlags);
        Assert.Null(fx.Engine.Find(first.SceneObject.Name));
        // Every copy has a material of its own; the character keeps its own look.
        Assert.Equal(copies.Count, copies.Select(c => c.meshRenderer!.SharedMaterial).Distinct().Count());
        // Changing the shader on the character's own material instead of on a new one would make
        // the character itself look like a ghost; this and the next line guard against it.
        Assert.Equal(BuiltinShaders.Character, sourceMaterial.Shader.Name);
        Assert.Same(sourceMaterial, renderers[0].SharedMaterial);

        // Stopping only ends the making of new copies. Those already there live out their 5 s, and
        // the 6 s that follow outlast the youngest.
        ghost.Stop();
        fx.Frame(6 * 60);
        Assert.Empty(Copies(fx.Engine));
        // The component can still be read through this reference after its object is gone, which
        // shows that it has let go of its renderer, and next that its mesh filter is gone.
        Assert.Null(first.meshRenderer);
        Assert.Null(first.SceneObject.GetComponentInChildren<MeshFilter>(includeInactive: true));
    }

    [Fact]
    public void A_copy_fades_by_its_life_left_each_frame_so_the_fade_compounds()
    {
        using var fx = new FrameFixture();
        var obj = new SceneObject("copy");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Xray)!);
        renderer.SharedMaterial.SetColor(GhostShadow.RimColorProperty, new Color(1, 1, 0, 1));
        var item = obj.AddComponent<GhostItem>();
        item.duration = 1f;
        item.meshRenderer = renderer;
        // No GhostShadow stands behind this copy, so the test sets the end itself, as a moment on
        // the game clock and not as a length of time.
        item.deleteTime = (float)fx.Engine.Time.GameTime + 1f;
        // The alpha is multiplied each frame by the share of life left, not set to it: after two
        // frames it is 59/60 * 58/60 = 0.95, where a straight fade would have 0.967. The product
        // is built the same way here from the same clock.
        double expected = 1;
        for (int i = 1; i <= 30; i++)
        {
            fx.Frame();
            expected *= (item.deleteTime - fx.Engine.Time.GameTime) / 1.0;
        }
        float alpha = renderer.SharedMaterial.GetColor(GhostShadow.RimColorProperty).A;
        Assert.Equal(expected, alpha, 3);
        Assert.True(alpha < 0.5f * 0.5f, "after half its life the rim is far below half");
        // 61 frames in all, one past the life of a second, so the copy has to be destroyed by now.
        fx.Frame(31);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void The_sweep_runs_from_its_top_height_to_its_bottom_and_destroys_its_clone()
    {
        using var fx = new FrameFixture();
        var model = Mannequin.Build("model", Color.White);
        // The model is switched off but its clone must not be: the renderer lookup on the clone
        // below does not ask for inactive objects.
        model.SetActive(false);
        var hero = Mannequin.Build("hero", Color.White);
        hero.Transform.Position = new Vector3(2, 0, 0);
        var appear = hero.AddComponent<RoleAppear>();
        // The numbers are the bottom height, the top height and the speed: from 5 down to -1 at 2
        // a second takes 3 s, or 180 frames.
        appear.BeginAppear(model, "Hero01_idle", "00FF00", -1, 5, 2);
        var clone = appear.currGo!;
        Assert.Equal("hero_AppearClone", clone.Name);
        Assert.Equal(new Vector3(2, 0, 0), clone.Transform.Position);
        var cloneMaterial = clone.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterial!;
        Assert.Equal(BuiltinShaders.ModelAppear, cloneMaterial.Shader.Name);
        Assert.Equal(new Color(0, 1, 0, 1), cloneMaterial.GetColor(RoleAppear.TintProperty));
        fx.Frame(90);                                    // 1.5 s: from 5 down to 2
        Assert.Equal(2f, cloneMaterial.GetFloat(RoleAppear.AppearProperty), 1);
        Assert.True(appear.begin);
        // 181 frames in all, one past the end. The sweep then clears its flag, sets its height
        // back to 0 and destroys the clone.
        fx.Frame(91);
        Assert.False(appear.begin);
        Assert.Equal(0f, appear.currWorldPosition);
        Assert.False(clone.IsAlive);
    }

    [Fact]
    public void Q_lists_the_materials_and_textures_below_the_object()
    {
        using var fx = new FrameFixture();
        var hero = Mannequin.Build("hero", Color.White);
        hero.AddComponent<RoleAppear>();
        var spark = new SceneObject("spark", hero.Transform);
        spark.AddComponent<ParticleSystem>();
        var pr = spark.AddComponent<ParticleSystemRenderer>();
        var tex = Korvane.Engine.UI.Texture.Solid(2, 2, Color.White);
        pr.SharedMaterial = new Material(Shader.Find(BuiltinShaders.AdditiveParticles)!, "SparkMat") { MainTexture = tex };
        // The spark has a material with a texture and the smoke has no material, so the listing
        // has to go through both branches for particles.
        new SceneObject("smoke", hero.Transform).AddComponent<ParticleSystem>();
        fx.Input.PressKey(Key.Q);
        fx.Frame();
        string log = MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)!.GetAllLog();
        // These labels are the literal text of the log, in order: component name, material without
        // a picture, particle component, its material, the picture that material uses, and
        // particles without a material. A change of wording in the listing breaks the test.
        Assert.Contains("当前组件名字 = ", log);
        Assert.Contains("材质球上的图片是空的 = ", log);
        Assert.Contains("当前粒子特效组件名字 = spark", log);
        Assert.Contains("粒子特效上的材质球名字 = SparkMat", log);
        Assert.Contains("当前粒子特效上的材质球依赖图片的名字 = ", log);
        Assert.Contains("粒子特效上的材质球是空的 = smoke", log);
        Assert.Equal(Korvane.Engine.UI.FilterMode.Point, tex.FilterMode);
    }

    /// <summary>
    /// Makes a system that plays once, so its length is finite, and gives it a renderer, since a
    /// system that is not drawn is left out of the length.
    /// </summary>
    private static ParticleSystem System(SceneObject obj, float delay, float duration, float rate, float lifetime)
    {
        var p = obj.AddComponent<ParticleSystem>();
        p.StartDelay = delay;
        p.Duration = duration;
        p.RateOverTime = rate;
        p.StartLifetime = lifetime;
        p.Loop = false;
        obj.AddComponent<ParticleSystemRenderer>();
        return p;
    }

    [Theory]
    // the system's emission rate, whether its renderer and its emission are on; the longest run
    [InlineData(10f, true, true, 4.5f)]                 // 0.5 delay + 2 duration + 1 lifetime + the parent's 1 s Delay
    [InlineData(0f, true, true, 2.5f)]                  // no emission over time: no duration
    [InlineData(10f, false, true, 0f)]                  // not drawn: not counted
    [InlineData(10f, true, false, 0f)]                  // not emitting: not counted
    public void The_longest_run_of_an_effect_counts_delays_duration_lifetime_and_the_delays_above(float rate, bool drawn, bool emits, float run)
    {
        using var fx = new FrameFixture();
        var effect = new SceneObject("burst");
        effect.AddComponent<Delay>().delayTime = 1f;
        var p = System(new SceneObject("core", effect.Transform), 0.5f, 2f, rate, 1f);
        p.GetComponent<ParticleSystemRenderer>()!.Enabled = drawn;
        p.EmissionEnabled = emits;
        var play = effect.AddComponent<ParticlePlay>();
        // With a rate of 0 the duration drops out: 0.5 + 1 + 1 = 2.5. A system that is hidden or
        // not emitting is skipped whole, so the parent's delay does not count either and the
        // result is 0, not 1.
        Assert.Equal(run, play.GetParticalEffectMaxLength(effect.Transform), 3);
    }

    [Fact]
    public void Particle_effects_wait_for_play_or_jump_to_their_end()
    {
        using var fx = new FrameFixture();
        var effect = new SceneObject("burst");
        var p = System(new SceneObject("core", effect.Transform), 0f, 1f, 20f, 0.5f);
        var play = effect.AddComponent<ParticlePlay>();
        // Adding ParticlePlay turns the start on awake off for the systems below it; without that
        // the particles would run before Play is called.
        Assert.False(p.PlayOnAwake);
        fx.Frame(30);
        Assert.Equal(0, p.ParticleCount);
        play.Play();
        fx.Frame(30);
        // 20 a second for half a second makes 10; the range allows one either way for how births
        // and deaths fall on the frames.
        Assert.InRange(p.ParticleCount, 9, 11);
        play.PlayInTheEnd();                             // 1.5 s from a restart: emission over, all dead
        Assert.Equal(1.5f, p.Time, 2);
        // The last particle is born by 1 s and lives 0.5 s, so none is left at 1.5 s.
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Texture_effects_tint_scroll_and_delete_themselves_after_their_life_only()
    {
        using var fx = new FrameFixture();
        // Both effects share every setting but their life, so the difference in what survives can
        // only come from that.
        UVEffect Make(string name, float life)
        {
            var o = new SceneObject(name);
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.UVScrollTint)!);
            var e = o.AddComponent<UVEffect>();
            e.life = life;
            e.UVSpeed = new Vector2(1, 0);
            e.UVTile = new Vector2(2, 1);
            return e;
        }
        var forever = Make("forever", 0);
        var brief = Make("brief", 1);
        fx.Frame(30);
        Assert.True(brief.SceneObject.IsAlive);
        var m = forever.myRender!.Material!;
        Assert.Equal(new Vector2(2, 1), m.MainTextureScale);
        // One unit a second for half a second is 0.5.
        Assert.Equal(0.5f, m.MainTextureOffset.X, 1);
        Assert.Equal(0.5f, m.GetColor(UVEffect.TintProperty).A, 3);
        // 90 frames are 1.5 s, past the brief effect's one second.
        fx.Frame(60);
        Assert.False(brief.SceneObject.IsAlive);
        // Ten more seconds show that a life of 0 means no limit and not an immediate end.
        fx.Frame(600);
        Assert.True(forever.SceneObject.IsAlive);
    }

    [Fact]
    public void Spinners_bobbers_scalers_lines_and_fog_do_their_one_job()
    {
        using var fx = new FrameFixture();
        var spinner = new SceneObject("spinner").AddComponent<EffectRotate>();
        spinner.Y_Axis = true;
        spinner.Speed = 90;
        var bobber = new SceneObject("bobber");
        bobber.Transform.LocalPosition = new Vector3(1, 2, 3);
        var shock = bobber.AddComponent<EffectShock>();   // its transform left unset: it takes its own
        shock.distance = 0.5f;
        // The bob is a sine of the game time times this speed, so pi makes a full swing last 2 s.
        shock.speed = MathF.PI;
        var scaled = new SceneObject("scaled");
        var sp = new SceneObject("p", scaled.Transform).AddComponent<ParticleSystem>();
        var trail = new SceneObject("t", scaled.Transform).AddComponent<TrailRenderer>();
        trail.StartWidth = 0.5f;
        // The scale reaches the three kinds of object in different ways: the transform is scaled,
        // the particles are set to follow the hierarchy, and the trail's width is multiplied, 0.5
        // * 3 = 1.5.
        scaled.AddComponent<ParticleScale>().ScaleValue = 3f;
        var fog = new SceneObject("fog").AddComponent<CustomFog>();
        fog._TopFogHeight = 7;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(0, 0, 4);
        var lineObj = new SceneObject("line");
        var line = lineObj.AddComponent<LineRenderer>();
        var link = lineObj.AddComponent<LineEffect>();
        link.SetStartTarget(a);
        link.SetEndTarget(b);

        fx.Frame(30);                                     // half a second
        Assert.Equal(45f, spinner.Transform.LocalEulerAngles.Y, 1);
        Assert.Same(bobber.Transform, shock.transform);
        // The resting height of 2 is the middle of the swing. The sine runs on the game clock, not
        // on the object's age: at 0.5 s it is 1 and the height is 2.5. The clock is read again
        // here so that both sides use the same time.
        Assert.Equal(2f + MathF.Sin((float)fx.Engine.Time.GameTime * MathF.PI) * 0.5f, bobber.Transform.LocalPosition.Y, 3);
        Assert.Equal(ParticleScalingMode.Hierarchy, sp.ScalingMode);
        Assert.Equal(new Vector3(3, 3, 3), scaled.Transform.LocalScale);
        Assert.Equal(1.5f, trail.StartWidth, 3);
        Assert.Equal(7f, Shader.GetGlobalFloat("_TopFogHeight"));
        // The test never sets this value; it shows that the fog writes its other settings to the
        // shaders along with the changed one.
        Assert.Equal(300f, Shader.GetGlobalFloat("_FogEnd"));
        // Point 1 is the line's end and takes the position of the end target.
        Assert.Equal(new Vector3(0, 0, 4), line.GetPosition(1));
    }
}
