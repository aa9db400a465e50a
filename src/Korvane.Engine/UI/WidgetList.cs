namespace Korvane.Engine.UI;

/// <summary>
/// The switched-on widgets of one engine in the order they were switched on. A widget switched off leaves a hole
/// in its slot (pooled faces and rows come and go by the hundred, and a search and shift per switch-off grew with
/// every widget on screen); the holes are closed, keeping the order, the next time the list is walked.
/// </summary>
internal sealed class WidgetList
{
    private Widget?[] _items = new Widget?[64];
    private int _end;
    private int _count;

    /// <summary>How many widgets are switched on.</summary>
    public int Count => _count;

    /// <summary>Appends the widget unless it is listed already.</summary>
    public void Add(Widget w)
    {
        if (w.ListSlot >= 0) return;
        if (_end == _items.Length)
        {
            // grow unless closing the holes freed a quarter: else a nearly full list would be walked every few adds
            Compact();
            if (_end > _items.Length - _items.Length / 4) Array.Resize(ref _items, _items.Length * 2);
        }
        w.ListSlot = _end;
        _items[_end++] = w;
        _count++;
    }

    /// <summary>Takes the widget out, leaving a hole.</summary>
    public void Remove(Widget w)
    {
        int slot = w.ListSlot;
        if (slot < 0) return;
        _items[slot] = null;
        w.ListSlot = -1;
        _count--;
        if (slot == _end - 1) _end--; // the last switched on, as pooled ones mostly are: no hole
    }

    private void Compact()
    {
        if (_count == _end) return;
        int n = 0;
        for (int r = 0; r < _end; r++)
        {
            var w = _items[r];
            if (w is null) continue;
            w.ListSlot = n;
            _items[n++] = w;
        }
        Array.Clear(_items, n, _end - n);
        _end = n;
    }

    /// <summary>Walks the widgets in switch-on order (the holes closed first; one taken out on the way is skipped).</summary>
    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(this);
    }

    public struct Enumerator(WidgetList list)
    {
        private int _at = -1;
        private Widget? _current;

        public readonly Widget Current => _current!;

        public bool MoveNext()
        {
            while (++_at < list._end)
            {
                _current = list._items[_at];
                if (_current is not null) return true;
            }
            _current = null;
            return false;
        }
    }
}
