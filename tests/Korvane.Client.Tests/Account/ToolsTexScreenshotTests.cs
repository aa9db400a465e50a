/*
 * Checks three parts of the screen capture: the texture scaler, the two Base64 encoders and the
 * capture component. The scaler and encoder tests call static methods and compare exact results.
 * The capture tests go through Capture, which only requests a shot; the work happens as the
 * fixture's frames run, so the number of Frame calls before a check is part of what is tested. The
 * shot and share files sit at static paths, and the tests write the share file themselves.
 */
using System.Numerics;
using System.Text;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Account;

/// <summary>The screen capture and share image: the scaler, Base64 and the capture on the headless rasteriser.</summary>
public sealed class ToolsTexScreenshotTests : IDisposable
{
    private readonly FrameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a texture one row high in which only red varies, so one channel is enough to follow
    /// the horizontal sampling.
    /// </summary>
    private static PixelTexture Row(params byte[] reds)
    {
        var t = new PixelTexture(reds.Length, 1);
        for (int x = 0; x < reds.Length; x++) t.SetPixel(x, 0, reds[x], 0, 0);
        return t;
    }

    private static byte[] Reds(PixelTexture t) => Enumerable.Range(0, t.Width).Select(x => t.GetPixel(x, 0).R).ToArray();

    /// <summary>
    /// Source reds, scale, expected reds. With two texels at scale 1.5 the result is 3 wide; its
    /// middle pixel samples at 1 * (2 - 1) / (3 - 1) = 0.5, halfway between 0 and 200, which gives
    /// 100.
    /// </summary>
    public static TheoryData<byte[], float, byte[]> Samples => new()
    {
        // One pixel wide: coordinate 0, the first texel (the division by width - 1 would be by zero).
        { new byte[] { 10, 200 }, 0.5f, new byte[] { 10 } },
        // The ends land on the first and last texels.
        { new byte[] { 0, 100, 200, 255 }, 0.5f, new byte[] { 0, 255 } },
        // Scale 1 keeps every texel.
        { new byte[] { 7, 70, 140 }, 1f, new byte[] { 7, 70, 140 } },
        // Between two texel centres the colour mixes linearly.
        { new byte[] { 0, 200 }, 1.5f, new byte[] { 0, 100, 200 } },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_scaler_samples_bilinearly_at_x_over_width_minus_one(byte[] source, float scale, byte[] expected)
    {
        var scaled = ToolsTexGzip.TexGzipBegin(Row(source), scale);
        Assert.Equal(expected, Reds(scaled));
    }

    /// <summary>
    /// Both sides round up separately: 101 * 0.5 = 50.5 becomes 51 and 61 * 0.5 = 30.5 becomes 31.
    /// Rounding up also keeps a 1 by 1 source at 1 by 1 instead of shrinking it to nothing.
    /// </summary>
    [Theory]
    [InlineData(100, 60, 0.5f, 50, 30)]
    [InlineData(101, 61, 0.5f, 51, 31)]
    [InlineData(1, 1, 0.5f, 1, 1)]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    public void The_scaled_size_is_the_ceiling_of_the_scaled_size(int w, int h, float scale, int ew, int eh)
    {
        var scaled = ToolsTexGzip.TexGzipBegin(new PixelTexture(w, h), scale);
        Assert.Equal((ew, eh), (scaled.Width, scaled.Height));
    }

    [Fact]
    public void A_one_by_one_result_of_a_square_takes_its_top_left_texel()
    {
        // Four different colours show that a single texel is taken: an averaging filter would
        // return a mix here, not pure red.
        var t = new PixelTexture(2, 2);
        t.SetPixel(0, 0, 255, 0, 0);
        t.SetPixel(1, 0, 0, 255, 0);
        t.SetPixel(0, 1, 0, 0, 255);
        t.SetPixel(1, 1, 255, 255, 255);
        Assert.Equal(((byte)255, (byte)0, (byte)0), ToolsTexGzip.TexGzipBegin(t, 0.5f).GetPixel(0, 0));
    }

    /// <summary>
    /// The lengths run from 0 to 6 to cover the padding: one byte left over after the groups of
    /// three gives "==", two give "=", none gives no padding.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foob", "Zm9vYg==")]
    [InlineData("fooba", "Zm9vYmE=")]
    [InlineData("foobar", "Zm9vYmFy")]
    public void Base64_is_the_padded_basic_alphabet_of_RFC_4648(string text, string expected)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, ToolsTexScreenshot.Texture_LocalToBase64(bytes));
        // The same bytes go through a file, so the path-based encoder has to agree with the
        // in-memory one.
        string file = Path.Combine(_f.DataDir, "fixed.bin");
        File.WriteAllBytes(file, bytes);
        Assert.Equal(expected, ToolsTexScreenshot.Texture_FixedToBase64(file));
    }

    [Fact]
    public void Base64_round_trips_every_byte_value_and_a_missing_file_answers_null()
    {
        // The group f9 fa fb starts with the six-bit value 62, which the URL-safe alphabet would
        // write as '-', so the check below can tell the alphabets apart. The 259 bytes also leave
        // one over, which exercises the padding.
        byte[] all = Enumerable.Range(0, 256).Select(i => (byte)i).Concat(new byte[] { 0xfb, 0xff, 0xfe }).ToArray();
        Assert.Equal(all, Convert.FromBase64String(ToolsTexScreenshot.Texture_LocalToBase64(all)));
        Assert.DoesNotContain('-', ToolsTexScreenshot.Texture_LocalToBase64(all));
        Assert.Null(ToolsTexScreenshot.Texture_FixedToBase64(Path.Combine(_f.DataDir, "none.jpg")));
    }

    /// <summary>Paints the top half of the screen blue over the red clear colour.</summary>
    private sealed class Painter : Behaviour
    {
        /// <summary>
        /// Two colours split at y 360 make a vertically flipped or shifted capture visible.
        /// </summary>
        protected override void OnInterface(Korvane.Engine.UI.Gui gui) =>
            Engine.Platform.Render.DrawRectangle(new Rect(0, 0, 1280, 360), new Color(0f, 0f, 1f));
    }

    /// <summary>
    /// Puts the painter and the capture component on one object and requests the shot. No frame has
    /// run when it returns, so the caller decides how far the capture gets.
    /// </summary>
    private ToolsTexScreenshot Capture(Vector2 start, Vector2 size, List<int>? calls = null)
    {
        _f.Engine.ClearColor = new Color(1f, 0f, 0f);
        var go = new SceneObject("Share");
        go.AddComponent<Painter>();
        var shot = go.AddComponent<ToolsTexScreenshot>();
        shot.Texture_Screenshot(start, size, calls is null ? null : calls.Add);
        return shot;
    }

    [Fact]
    public void A_capture_writes_the_half_size_JPEG_of_the_rectangle_one_frame_before_its_callback()
    {
        var calls = new List<int>();
        // The fractions are dropped before halving: 100.9 by 60.2 becomes 100 by 60 and then 50 by
        // 30. Halving first would round up to 51 by 31.
        Capture(new Vector2(0, 340), new Vector2(100.9f, 60.2f), calls);
        _f.Frame();
        Assert.True(File.Exists(ToolsTexScreenshot.ShotPath));
        Assert.Empty(calls);
        _f.Frame();
        Assert.Equal(new[] { 1 }, calls);

        // Rows 340 to 400 from the bottom: the upper two thirds of the rectangle lie above y 360 (blue), the rest is red.
        var jpeg = JpegCodec.Decode(File.ReadAllBytes(ToolsTexScreenshot.ShotPath))!;
        Assert.Equal((50, 30), (jpeg.Width, jpeg.Height));
        // The colour edge falls near output row 20 of 30. Rows 2 and 27 stay well away from it,
        // and the loose limits allow for JPEG loss.
        var top = jpeg.GetPixel(25, 2);
        var bottom = jpeg.GetPixel(25, 27);
        Assert.True(top.B > 200 && top.R < 60, $"top {top}");
        Assert.True(bottom.R > 200 && bottom.B < 60, $"bottom {bottom}");
    }

    [Fact]
    public void ToBase64_after_a_capture_answers_the_files_Base64_and_leaves_no_shot_behind_then_null()
    {
        Capture(new Vector2(0, 0), new Vector2(64, 64));
        _f.Frame(2);
        byte[] bytes = File.ReadAllBytes(ToolsTexScreenshot.ShotPath);
        // A share file is placed beside the shot to show that the conversion removes both; with
        // neither left, the second call answers null.
        File.WriteAllBytes(ToolsTexScreenshot.SharePath, bytes);

        Assert.Equal(Convert.ToBase64String(bytes), ToolsTexScreenshot.Texture_ToBase64());
        Assert.False(File.Exists(ToolsTexScreenshot.ShotPath));
        Assert.False(File.Exists(ToolsTexScreenshot.SharePath));
        Assert.Null(ToolsTexScreenshot.Texture_ToBase64());
    }

    [Fact]
    public void The_component_is_the_instance_until_destroyed_and_its_destruction_deletes_the_shot_files()
    {
        var shot = Capture(new Vector2(0, 0), new Vector2(32, 32));
        Assert.Same(shot, ToolsTexScreenshot._Instance);
        _f.Frame(2);
        // Three bytes that are no JPEG will do, because the deletion does not depend on the
        // content.
        File.WriteAllBytes(ToolsTexScreenshot.SharePath, [1, 2, 3]);
        SceneObject.Destroy(shot.SceneObject);
        // A frame passes before the checks, so they also hold for a destruction that is completed
        // during the frame.
        _f.Frame();
        Assert.Null(ToolsTexScreenshot._Instance);
        Assert.False(File.Exists(ToolsTexScreenshot.ShotPath));
        Assert.False(File.Exists(ToolsTexScreenshot.SharePath));
    }

    [Fact]
    public void A_rectangle_without_pixels_writes_nothing_and_reports_nothing()
    {
        var calls = new List<int>();
        // A width of 0.5 truncates to 0 whole pixels. Three frames are one more than a normal
        // capture needs to reach its callback.
        Capture(new Vector2(0, 0), new Vector2(0.5f, 40), calls);
        _f.Frame(3);
        Assert.False(File.Exists(ToolsTexScreenshot.ShotPath));
        Assert.Empty(calls);
        // With no shot file present, Texture_Gzip still reports 1, and does so before it returns.
        // The list was empty until now, so the 1 can only come from this call.
        ToolsTexScreenshot.Texture_Gzip(1, 1, calls.Add);
        Assert.Equal(new[] { 1 }, calls);
    }
}
