using System.Text.RegularExpressions;

namespace Korvane.Client.Assets;

/// <summary>
/// One line of the bundle rule text: an expression searched in lower-case asset paths, the bundle name
/// pattern it maps them to, the line's options and the rules written inside its block.
/// </summary>
public sealed class AssetBundleRule
{
    /// <summary>Regular expression, lower case, searched anywhere in the asset path; empty for a broken line.</summary>
    public string expression = "";

    /// <summary>Bundle name pattern, lower case; may hold "{0}", "{1}" ... for the expression's groups.</summary>
    public string packName = "";

    /// <summary>The options of the line, lower case; empty when it has none.</summary>
    public List<string> options = new();

    /// <summary>Never set.</summary>
    public AssetBundleRule? parent;

    /// <summary>The rules written inside the block after this rule.</summary>
    public List<AssetBundleRule> subRule = new();

    // Compiled forms of the expression, rebuilt when the expression text changes.
    private string? _fullSource;
    private Regex? _full;
    private string? _strippedSource;
    private Regex? _stripped;

    // The expression text that once ran past the match time-out.
    private string? _ranAwaySource;

    /// <summary>
    /// Whether the expression ran past the match time-out once: it then matches nothing, as one that does not
    /// compile, so that a runaway expression costs one time-out instead of one on every lookup.
    /// </summary>
    internal bool RanAway => string.Equals(_ranAwaySource, expression, StringComparison.Ordinal);

    internal void MarkRanAway() => _ranAwaySource = expression;

    /// <summary>The compiled expression, or null when it does not compile (logged once).</summary>
    internal Regex? FullRegex
    {
        get
        {
            if (!string.Equals(_fullSource, expression, StringComparison.Ordinal))
            {
                _full = AssetBundleBuildConfig.CompileExpression(expression);
                _fullSource = expression;
            }
            return _full;
        }
    }

    /// <summary>The expression without its escaped-dot tail, compiled, for requests without an extension.</summary>
    internal Regex? RegexWithoutSuffix
    {
        get
        {
            if (!string.Equals(_strippedSource, expression, StringComparison.Ordinal))
            {
                _stripped = AssetBundleBuildConfig.CompileExpression(AssetBundleBuildConfig.StripEscapedSuffix(expression));
                _strippedSource = expression;
            }
            return _stripped;
        }
    }

    /// <summary>
    /// Recompiles the expression of this form (full, or without its escaped-dot tail) for the linear-time engine,
    /// which cannot run away; false when the expression needs the backtracking engine (look-arounds,
    /// back-references). The backtracking engine stays the first choice because it compiles far faster.
    /// </summary>
    internal bool SwitchToLinear(bool withoutSuffix)
    {
        Regex? current = withoutSuffix ? RegexWithoutSuffix : FullRegex;
        if (current is null) return false;
        if ((current.Options & RegexOptions.NonBacktracking) != 0) return false;
        Regex? linear = AssetBundleBuildConfig.CompileLinear(current.ToString());
        if (linear is null) return false;
        if (withoutSuffix) _stripped = linear;
        else _full = linear;
        return true;
    }

    /// <summary>Whether one of the options is exactly <paramref name="option"/>.</summary>
    public bool HasOption(string option)
    {
        foreach (string o in options)
            if (string.Equals(o, option, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Whether one option holds "binary" and one holds "unzip": the launcher's packed-file bundles.</summary>
    public bool IsBinaryUnzip
    {
        get
        {
            bool binary = false, unzip = false;
            foreach (string o in options)
            {
                binary |= o.Contains("binary", StringComparison.Ordinal);
                unzip |= o.Contains("unzip", StringComparison.Ordinal);
            }
            return binary && unzip;
        }
    }

    public override string ToString() =>
        expression + "=>" + packName + (options.Count > 0 ? ":" + string.Join('|', options) : "");
}
