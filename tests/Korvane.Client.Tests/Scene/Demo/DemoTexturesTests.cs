/*
 * Checks that the shipped glass and overlay pictures still match the code that generates them, and
 * that the glass picture holds usable normals. A mismatch writes the fresh picture to the temp
 * folder before failing.
 */
using Korvane.Client.Scene.Demo;
using Korvane.Client.Tests.Config;
using Korvane.Engine.Headless;
using Texture = Korvane.Engine.UI.Texture;

namespace Korvane.Client.Tests.Scene.Demo;

public sealed class DemoTexturesTests
{
    public static TheoryData<string> Paths => [DemoTextures.BumpGlassPath, DemoTextures.OverlayMaskPath];

    /// <summary>
    /// Any path other than the glass one yields the overlay mask, so a new entry in Paths needs its
    /// own branch here.
    /// </summary>
    private static byte[] Generate(string path) => path == DemoTextures.BumpGlassPath ? DemoTextures.BumpGlass() : DemoTextures.OverlayMask();

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_shipped_pictures_are_what_their_generator_makes(string path)
    {
        var file = Path.Combine(RepoContent.Builtin, path + ".png");
        var expected = Generate(path);
        // A missing file counts as different and is not loaded. Decoded pixels are compared, so
        // PNG compression plays no part.
        bool same = File.Exists(file) && Texture.LoadFile(file).Pixels.SequenceEqual(expected);
        if (!same)
        {
            // The regenerated picture, to copy over the shipped one when the generator changed on purpose.
            var fresh = Path.Combine(Path.GetTempPath(), Path.GetFileName(file));
            File.WriteAllBytes(fresh, PngWriter.Encode(DemoTextures.Side, DemoTextures.Side, expected));
            Assert.Fail($"{file} differs from its generator; the generated picture is at {fresh}.");
        }
    }

    [Fact]
    public void The_glass_map_is_a_normal_map_with_tilted_shards_and_steep_cracks()
    {
        var px = DemoTextures.BumpGlass();
        int flat = 0, steep = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Maps a byte from 0..255 to -1..1. A pixel of 128, 128, 255 gives about 0.004, 0.004,
            // 1 and counts as flat below.
            float x = px[i] / 127.5f - 1, y = px[i + 1] / 127.5f - 1, z = px[i + 2] / 127.5f - 1;
            Assert.InRange(x * x + y * y + z * z, 0.95f, 1.05f);
            if (x * x + y * y < 0.0001f) flat++;
            // Above 0.5 the normal leans more than 45 degrees.
            if (x * x + y * y > 0.5f) steep++;
        }
        Assert.True(steep > 0, "the cracks are steep");
        // Four bytes make a pixel, so fewer than a tenth of the pixels may be flat.
        Assert.True(flat < px.Length / 4 / 10, "the shards are tilted");
    }
}
