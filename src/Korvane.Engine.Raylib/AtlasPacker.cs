namespace Korvane.Engine.Raylib;

/// <summary>
/// Places rectangles on square atlas pages in shelves: a rectangle goes on the first shelf with room that is tall
/// enough, else on a new shelf under the last one, else on a new page. Places never move once given, so a growing
/// glyph set only ever adds to what is on the pages.
/// </summary>
internal sealed class AtlasPacker
{
    private sealed class Shelf(int page, int y, int height)
    {
        public readonly int Page = page;
        public readonly int Y = y;
        public readonly int Height = height;
        public int X;
    }

    private readonly List<Shelf> _shelves = new();
    private int _nextShelfY;

    public AtlasPacker(int pageSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 1);
        PageSize = pageSize;
    }

    /// <summary>Width and height of a page.</summary>
    public int PageSize { get; }

    /// <summary>The number of pages in use (a page is in use once something is placed on it).</summary>
    public int PageCount { get; private set; }

    /// <summary>
    /// A place for a rectangle of the size; false when it is larger than a page. The page index is at most
    /// <see cref="PageCount"/> - 1 afterwards.
    /// </summary>
    public bool TryPlace(int width, int height, out int page, out int x, out int y)
    {
        page = x = y = 0;
        if (width < 1 || height < 1 || width > PageSize || height > PageSize) return false;
        // Earlier pages keep their shelves: a short rectangle can still fill a gap there.
        foreach (var shelf in _shelves)
        {
            if (shelf.Height < height || PageSize - shelf.X < width) continue;
            (page, x, y) = (shelf.Page, shelf.X, shelf.Y);
            shelf.X += width;
            return true;
        }
        if (PageCount == 0 || _nextShelfY + height > PageSize)
        {
            PageCount++;
            _nextShelfY = 0;
        }
        var opened = new Shelf(PageCount - 1, _nextShelfY, height) { X = width };
        _shelves.Add(opened);
        _nextShelfY += height;
        (page, x, y) = (opened.Page, 0, opened.Y);
        return true;
    }
}
