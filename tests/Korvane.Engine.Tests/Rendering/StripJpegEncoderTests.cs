/*
 * Checks that a picture encoded strip by strip and joined decodes to the same pixels as one
 * JpegCodec encode of the whole. InStrips drives the encoder in the order it needs: Begin takes
 * the size and strip height, EncodeStrip handles each strip, and Join returns the finished stream.
 */
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Rendering;

public class StripJpegEncoderTests
{
    private static PixelTexture Picture(int width, int height)
    {
        var t = new PixelTexture(width, height);
        var random = new Random(width + height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, (byte)(x * 255 / width), (byte)(y * 255 / height), (byte)random.Next(256));
        return t;
    }

    private static unsafe byte[] InStrips(StripJpegEncoder encoder, PixelTexture t, int stripBlocks)
    {
        encoder.Begin(t.Width, t.Height, stripBlocks);
        // The array stays pinned while raw pointers into it are in use. Strip s starts s *
        // StripRows rows down, at three bytes a pixel.
        fixed (byte* p = t.Pixels)
            for (int s = 0; s < encoder.StripCount; s++) encoder.EncodeStrip(s, p + s * encoder.StripRows * t.Width * 3);
        return encoder.Join();
    }

    /// <summary>
    /// The expected counts follow from 16 rows a block, rounded up: 360 / 16 gives 23 strips, 50 /
    /// 32 gives 2, and 3 rows still make 1.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1, 23)] // more strips than the eight restart numbers
    [InlineData(33, 50, 2, 2)]
    [InlineData(17, 16, 1, 1)]
    [InlineData(5, 3, 4, 1)]
    public void The_joined_strips_decode_to_the_picture_of_one_encode_of_the_whole(int width, int height, int stripBlocks, int strips)
    {
        using var encoder = new StripJpegEncoder();
        InStrips(encoder, Picture(90, 70), 1); // the buffers of a larger picture are used again
        var picture = Picture(width, height);

        var joined = JpegCodec.Decode(InStrips(encoder, picture, stripBlocks))!;

        Assert.Equal(strips, encoder.StripCount);
        var whole = JpegCodec.Decode(JpegCodec.Encode(picture.Pixels, width, height))!;
        Assert.Equal((width, height), (joined.Width, joined.Height));
        Assert.Equal(whole.Pixels, joined.Pixels);
    }
}
