/*
 * Checks render textures from creation to use: their stored shape, the pool that reuses them,
 * materials that hold them, and the record a blit leaves. The pool and graphics tests need a live
 * TestHost, since the pool, the global values and the recorded passes belong to its engine. The
 * constructor tests run without one.
 */
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Rendering;

public sealed class RenderTextureTests
{
    [Theory]
    [InlineData(256, 256, 0, RenderTextureFormat.ARGB32, true)]
    [InlineData(1024, 512, 8, RenderTextureFormat.R8, true)]
    [InlineData(1280, 720, 24, RenderTextureFormat.RG16, false)]
    [InlineData(1, 1, 24, RenderTextureFormat.Depth, true)]
    public void Keeps_its_size_depth_and_format(int w, int h, int depth, RenderTextureFormat format, bool pow2)
    {
        var t = new RenderTexture(w, h, depth, format) { Name = "t", Filter = TextureFilter.Point, Wrap = TextureWrap.Clamp };
        Assert.Equal((w, h, depth, format, pow2), (t.Width, t.Height, t.DepthBits, t.Format, t.IsPowerOfTwo));
        Assert.Equal((TextureFilter.Point, TextureWrap.Clamp, "t"), (t.Filter, t.Wrap, t.Name));
        // The constructor only describes the texture; Create makes it. After one Create and
        // Release it is no longer created, and its generation stands at 1.
        Assert.False(t.IsCreated);
        t.Create();
        t.Release();
        Assert.Equal((false, 1), (t.IsCreated, t.Generation));
    }

    /// <summary>
    /// Depths 16 and 32 are refused although 0, 8 and 24 are accepted above; a width or height must
    /// be at least 1.
    /// </summary>
    [Theory]
    [InlineData(16, 16, 16)]
    [InlineData(16, 16, 32)]
    [InlineData(0, 16, 0)]
    [InlineData(16, -1, 0)]
    public void Refuses_a_depth_or_size_it_cannot_hold(int w, int h, int depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h, depth));

    [Fact]
    public void The_pool_hands_a_returned_texture_out_again_and_makes_new_ones_only_for_new_shapes()
    {
        using var host = new TestHost();
        var pool = RenderTexturePool.For(host.Engine);
        for (int frame = 0; frame < 5; frame++)
        {
            var a = pool.Get(640, 360, 0);
            var b = pool.Get(640, 360, 0);
            Assert.NotSame(a, b);
            pool.Return(a);
            pool.Return(b);
            // If this were accepted, the pool would hold b twice and hand the same texture out as
            // both a and b in the next round.
            pool.Return(b); // a second return is ignored
        }
        // Five rounds of two textures at a time need only two. The taken count of 0 also shows
        // that the extra returns did not push it below zero.
        Assert.Equal((2, 0), (pool.CreatedCount, pool.TakenCount));
        pool.Return(pool.Get(640, 360, 24));
        pool.Return(pool.Get(640, 360, 0, RenderTextureFormat.R8));
        // A different depth or format is a different shape, so neither request could reuse the
        // first two: 2 + 2 = 4.
        Assert.Equal(4, pool.CreatedCount);
        pool.Return(new RenderTexture(8, 8, 0)); // not the pool's: ignored, never handed out
        // The pool has to make a fifth texture, as the foreign one of the same shape was not kept.
        // The -1 makes the test fail if the texture handed out lacks the pool's own name prefix.
        Assert.Equal(5, pool.Get(8, 8, 0) is { } t && t.Name.StartsWith("Temporary", StringComparison.Ordinal) ? pool.CreatedCount : -1);
    }

    [Fact]
    public void A_material_holds_render_textures_beside_pictures_under_the_same_names()
    {
        using var host = new TestHost();
        var shader = ShaderLibrary.For(host.Engine).Find(BuiltinShaders.Unlit)!;
        var m = new Material(shader);
        var rt = new RenderTexture(64, 64, 0) { Name = "shadow" };
        m.SetTexture("_MainTex", Korvane.Engine.UI.Texture.Solid(2, 2, Color.White));
        // A name holds either a picture or a render texture, so setting one kind clears the other;
        // the last set wins in both directions.
        m.SetTexture("_MainTex", rt);
        Assert.Null(m.GetTexture("_MainTex"));
        Assert.Same(rt, new Material(m).GetRenderTexture("_MainTex"));
        m.SetTexture("_MainTex", Korvane.Engine.UI.Texture.Solid(2, 2, Color.White));
        Assert.Null(m.GetRenderTexture("_MainTex"));

        Shader.SetGlobalTexture("_ShadowTex", rt);
        Assert.Same(rt, ShaderLibrary.For(host.Engine).Globals.GetRenderTexture("_ShadowTex"));
    }

    [Fact]
    public void A_blit_records_its_source_destination_pass_and_the_values_sent()
    {
        using var host = new TestHost();
        // Two passes make index 1 the last valid one, so index 2 at the end of the test must
        // throw.
        var passes = new Shader("Test/Passes", passes: [new ShaderPass("A", "A"), new ShaderPass("B", "B")]);
        var m = new Material(passes, "fx");
        m.SetFloat("_Strength", 0.5f);
        m.EnableKeyword("ON");
        var src = new RenderTexture(320, 180, 0) { Name = "src" };
        var dst = new RenderTexture(160, 90, 0, RenderTextureFormat.RG16) { Name = "dst" };

        Graphics.Blit(src, dst, m, 1);
        m.SetFloat("_Strength", 1f); // later changes do not rewrite what was sent
        Graphics.Blit(dst, null);
        // ClearRenderTarget takes no target and clears the active one, so this must be set first.
        Graphics.ActiveTarget = dst;
        Graphics.ClearRenderTarget(true, true, Color.Clear);

        Assert.Collection(host.Render.Passes,
            p => Assert.Equal(("src", "dst", "Test/Passes", 1, 0.5f, true), (p.Source, p.Destination, p.ShaderName, p.Pass, p.Value<float>("_Strength"), p.Keywords.Contains("ON"))),
            p => Assert.Equal(("dst", (string?)null, (string?)null), (p.Source, p.Destination, p.ShaderName)));
        // Depth 0, bilinear and repeat are the values dst has without being set.
        Assert.Equal(new RenderTargetRecord(dst.Id, "dst", 160, 90, RenderTextureFormat.RG16, 0, TextureFilter.Bilinear, TextureWrap.Repeat), host.Render.Target("dst"));
        Assert.Equal(new ClearRecord("dst", true, true, Color.Clear), Assert.Single(host.Render.TargetClears));
        // The test never calls Create; using the textures as source and destination created them.
        Assert.True(src.IsCreated && dst.IsCreated);
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.Blit(src, dst, m, 2));
    }
}
