/*
 * Checks that AtlasPacker hands out places inside square pages without overlap, opens pages as
 * needed and refuses sizes no page can hold.
 */
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Window;

public sealed class AtlasPackerTests
{
    [Fact]
    public void Places_stay_on_their_page_never_overlap_and_a_full_page_is_followed_by_a_new_one()
    {
        var packer = new AtlasPacker(256);
        // A fixed seed gives the same rectangles in each run, with sides from 1 to 59. 400 of them
        // cover about 360,000 pixels on average against 65,536 on a page, so several pages must
        // open.
        var random = new Random(7);
        var placed = new List<(int Page, int X, int Y, int W, int H)>();
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(1, 60), h = random.Next(1, 60);
            Assert.True(packer.TryPlace(w, h, out int page, out int x, out int y));
            Assert.InRange(page, 0, packer.PageCount - 1);
            Assert.True(x >= 0 && y >= 0 && x + w <= 256 && y + h <= 256, $"{w}x{h} at {x},{y} leaves the page");
            // Two rectangles overlap when they cross on both axes; the strict comparisons let
            // edges touch, as with one from 0 to 10 and the next from 10.
            foreach (var p in placed)
                Assert.False(p.Page == page && x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h,
                    $"{w}x{h} at {x},{y} overlaps {p.W}x{p.H} at {p.X},{p.Y} on page {page}");
            placed.Add((page, x, y, w, h));
        }
        Assert.True(packer.PageCount > 1);
        // Earlier pages keep taking what still fits in their gaps.
        Assert.True(packer.TryPlace(1, 1, out int smallPage, out _, out _));
        Assert.True(smallPage < packer.PageCount - 1);
    }

    [Theory]
    [InlineData(257, 10)]
    [InlineData(10, 257)]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void A_rectangle_that_cannot_lie_on_a_page_is_refused_without_opening_one(int w, int h)
    {
        var packer = new AtlasPacker(256);
        Assert.False(packer.TryPlace(w, h, out _, out _, out _));
        Assert.Equal(0, packer.PageCount);
        // A full-size rectangle fits only on an untouched page, so this also shows the refusal
        // left nothing behind.
        Assert.True(packer.TryPlace(256, 256, out int page, out int x, out int y));
        Assert.Equal((0, 0, 0), (page, x, y));
    }
}
