namespace Korvane.DevServer.Http;

/// <summary>One byte range of an HTTP Range header, resolved against the length of the content.</summary>
public readonly record struct ByteRange(long Start, long Length)
{
    public long End => Start + Length - 1;

    /// <summary>What a Range header asks of content of the given length.</summary>
    public enum Outcome
    {
        /// <summary>No usable Range header (absent, malformed, several ranges, not bytes): answer the whole content.</summary>
        Whole,

        /// <summary>One satisfiable range: answer 206 with it.</summary>
        Partial,

        /// <summary>A well-formed range that lies past the end: answer 416.</summary>
        Unsatisfiable,
    }

    /// <summary>
    /// Reads "bytes=a-b", "bytes=a-" and "bytes=-n". Several ranges are answered whole, as HTTP allows.
    /// </summary>
    public static Outcome Parse(string? header, long length, out ByteRange range)
    {
        range = new ByteRange(0, length);
        if (string.IsNullOrWhiteSpace(header))
            return Outcome.Whole;
        string h = header.Trim();
        const string unit = "bytes=";
        if (!h.StartsWith(unit, StringComparison.OrdinalIgnoreCase))
            return Outcome.Whole;
        string spec = h[unit.Length..].Trim();
        if (spec.Contains(','))
            return Outcome.Whole;
        int dash = spec.IndexOf('-');
        if (dash < 0)
            return Outcome.Whole;
        string first = spec[..dash].Trim();
        string last = spec[(dash + 1)..].Trim();
        var styles = System.Globalization.NumberStyles.None;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (first.Length == 0)
        {
            if (!long.TryParse(last, styles, inv, out long suffix))
                return Outcome.Whole;
            if (suffix == 0 || length == 0)
                return Outcome.Unsatisfiable;
            long n = Math.Min(suffix, length);
            range = new ByteRange(length - n, n);
            return Outcome.Partial;
        }
        if (!long.TryParse(first, styles, inv, out long start))
            return Outcome.Whole;
        long end = length - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, styles, inv, out end) || end < start)
                return Outcome.Whole;
        }
        if (start >= length)
            return Outcome.Unsatisfiable;
        end = Math.Min(end, length - 1);
        range = new ByteRange(start, end - start + 1);
        return Outcome.Partial;
    }
}
