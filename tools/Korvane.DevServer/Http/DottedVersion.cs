namespace Korvane.DevServer.Http;

/// <summary>Dot-separated decimal versions ("1.0.3"), compared field by field; a missing field is lower.</summary>
public static class DottedVersion
{
    public static readonly IComparer<int[]?> Comparer = Comparer<int[]?>.Create(Compare);

    /// <summary>The fields of a version text (white space around it allowed), or null when it is not one.</summary>
    public static int[]? TryParse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var parts = text.Trim().Split('.');
        var fields = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out fields[i]))
                return null;
        }
        return fields;
    }

    private static int Compare(int[]? a, int[]? b)
    {
        if (a is null || b is null)
            return a is null ? (b is null ? 0 : -1) : 1;
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (a[i] != b[i])
                return a[i].CompareTo(b[i]);
        }
        return a.Length.CompareTo(b.Length);
    }
}
