using System.Globalization;
using System.Text.RegularExpressions;
using Korvane.Client.Frame;

namespace Korvane.Client.Assets;

/// <summary>
/// Parser and matcher of the bundle rule text. A line "expression=>packName[:options]" maps the asset
/// paths that the expression finds to a bundle; "{" after a rule opens a block of sub-rules, "}" closes it.
/// The text ships in the bundle "bundle.rule" and can be replaced by the hot update, so its expressions
/// are compiled with a match time-out; an expression that runs past it moves to the linear-time engine, and
/// one that engine cannot take counts as no match from then on.
/// </summary>
public static partial class AssetBundleBuildConfig
{
    /// <summary>How long one expression may search one path before the search counts as no match.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(MatchTimeoutMs);

    private const int MatchTimeoutMs = 200;

    // The fixed expressions, compiled with the build.
    [GeneratedRegex(@".+/.+\.asset$", RegexOptions.None, matchTimeoutMilliseconds: MatchTimeoutMs)]
    private static partial Regex PackNameWithSuffix { get; }
    [GeneratedRegex(@".+\..+$", RegexOptions.None, matchTimeoutMilliseconds: MatchTimeoutMs)]
    private static partial Regex HasExtension { get; }
    [GeneratedRegex(@"(\\\..*)$", RegexOptions.None, matchTimeoutMilliseconds: MatchTimeoutMs)]
    private static partial Regex EscapedSuffix { get; }
    private static readonly string[] RuleSeparators = { "=>", ":" };

    // Parser state shared by every parse of a thread (the game parses on the main thread; the bundle tool's
    // builds may run side by side on several threads).
    [ThreadStatic] private static Stack<AssetBundleRule>? t_ruleStack;
    [ThreadStatic] private static AssetBundleRule? currtRule;

    private static Stack<AssetBundleRule> ruleStack => t_ruleStack ??= new Stack<AssetBundleRule>();

    /// <summary>Parses the lines in order; top-level rules are appended to <paramref name="customRule"/>.</summary>
    /// <exception cref="FormatException">A "}" with no open block; the rules before that line stay in the list.</exception>
    public static void ResolveRule(List<AssetBundleRule> customRule, IEnumerable<string> commonds)
    {
        ruleStack.Clear();
        currtRule = null;
        foreach (string line in commonds)
            ResolveCommand(customRule, line);
    }

    /// <summary>Parses one line of rule text.</summary>
    public static void ResolveCommand(List<AssetBundleRule> customRule, string command)
    {
        string line = command;
        int comment = line.IndexOf("//", StringComparison.Ordinal);
        if (comment >= 0) line = line[..comment];
        line = line.Replace(" ", "", StringComparison.Ordinal);
        if (line.Length == 0) return;
        line = line.ToLowerInvariant();

        if (line.Contains("=>", StringComparison.Ordinal))
        {
            var rule = new AssetBundleRule();
            if (ruleStack.Count > 0) ruleStack.Peek().subRule.Add(rule);
            else customRule.Add(rule);
            currtRule = rule;

            string[] pieces = line.Split(RuleSeparators, StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length < 2)
            {
                ClientLog.Error("ResolveCommand Error:" + line);
                return;
            }
            rule.expression = pieces[0];
            rule.packName = IsMatch(PackNameWithSuffix, pieces[1]) ? pieces[1] : pieces[1] + ".asset";
            if (pieces.Length == 3)
                rule.options = new List<string>(pieces[2].Split('|'));
            return;
        }
        if (line.Contains('{'))
        {
            if (currtRule is null)
            {
                ClientLog.Error("AssetBundleBuildConfig Error");
                return;
            }
            if (ruleStack.Count > 0 && ReferenceEquals(ruleStack.Peek(), currtRule)) return;
            ruleStack.Push(currtRule);
            return;
        }
        if (line.Contains('}'))
        {
            if (ruleStack.Count == 0)
                throw new FormatException("Bundle rules: '}' without an open block: " + line);
            ruleStack.Pop();
        }
    }

    /// <summary>Matches one rule and, through it, its sub-rules; null when it does not match.</summary>
    /// <exception cref="FormatException">The pack name holds braces that are not placeholders of the hit's groups.</exception>
    public static AssetBundleMatchInfo? MatchAssets(string path, AssetBundleRule rule, bool allowIgnoreSuffix)
    {
        string lower = path.ToLowerInvariant();
        return MatchLower(lower, rule, allowIgnoreSuffix, !IsMatch(HasExtension, lower));
    }

    /// <summary>
    /// The first of the top-level <paramref name="rules"/> that answers for the lower-case asset path
    /// (with extension-less requests allowed), or null.
    /// </summary>
    public static AssetBundleMatchInfo? MatchFirst(IReadOnlyList<AssetBundleRule> rules, string lowerPath)
    {
        bool noExtension = !IsMatch(HasExtension, lowerPath);
        for (int i = 0; i < rules.Count; i++)
        {
            AssetBundleMatchInfo? hit = MatchLower(lowerPath, rules[i], true, noExtension);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static AssetBundleMatchInfo? MatchLower(string path, AssetBundleRule rule, bool allowIgnoreSuffix, bool noExtension)
    {
        if (rule.expression.Length == 0 && rule.packName.Length == 0) return null; // a broken line never matches
        if (rule.RanAway) return null;
        Regex? regex = allowIgnoreSuffix && noExtension ? rule.RegexWithoutSuffix : rule.FullRegex;
        if (regex is null) return null;

        Match? hit = MatchGuarded(rule, regex, path, allowIgnoreSuffix && noExtension);
        if (hit is null || !hit.Success) return null;

        string packName = rule.packName;
        if (hit.Groups.Count > 1)
        {
            var groups = new object[hit.Groups.Count - 1];
            for (int g = 1; g < hit.Groups.Count; g++) groups[g - 1] = hit.Groups[g].Value;
            packName = string.Format(CultureInfo.InvariantCulture, packName, groups);
        }

        foreach (string option in rule.options)
        {
            if (!option.Contains("split_hash", StringComparison.Ordinal)) continue;
            string count = option.Replace("split_hash", "", StringComparison.Ordinal);
            if (!int.TryParse(count, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                ClientLog.Error("MatchAssets option Error: [split_hash]  " + option);
                continue;
            }
            int hash = StableStringHash.NonNegative(path);
            int index = n == 0 ? hash : hash % n; // the remainder of a non-negative hash by |n|
            int dot = packName.IndexOf('.');
            packName = dot < 0
                ? packName + index.ToString(CultureInfo.InvariantCulture)
                : packName.Insert(dot, index.ToString(CultureInfo.InvariantCulture));
        }

        foreach (AssetBundleRule sub in rule.subRule)
        {
            AssetBundleMatchInfo? subHit = MatchLower(path, sub, true, noExtension);
            if (subHit is not null) return subHit;
        }
        return new AssetBundleMatchInfo(path, packName, rule.options);
    }

    // A busy machine can push even a sound expression past the time-out: the linear-time engine gives the right
    // answer whatever the expression, so the rule moves to it and answers the path again. Only an expression
    // that engine cannot take, and that ran away, is switched off.
    private static Match? MatchGuarded(AssetBundleRule rule, Regex regex, string path, bool withoutSuffix)
    {
        try
        {
            return regex.Match(path);
        }
        catch (RegexMatchTimeoutException)
        {
        }
        if (rule.SwitchToLinear(withoutSuffix) && (withoutSuffix ? rule.RegexWithoutSuffix : rule.FullRegex) is { } linear)
        {
            ClientLog.Warning("MatchAssets time-out: [" + rule.expression + "] " + path + ": the rule moves to the linear-time engine");
            return linear.Match(path);
        }
        rule.MarkRanAway();
        ClientLog.Error("MatchAssets time-out: [" + rule.expression + "] " + path + ": the rule matches nothing from now on");
        return null;
    }

    /// <summary>Reads a rule file (".txt" appended when the path holds none) and answers its top-level rules, or null.</summary>
    public static AssetBundleRule[]? GetRules(string path)
    {
        if (!path.Contains(".txt", StringComparison.Ordinal)) path += ".txt";
        if (!File.Exists(path))
        {
            ClientLog.Error("Not Find Path:" + path);
            return null;
        }
        var rules = new List<AssetBundleRule>();
        ResolveRule(rules, SplitLines(File.ReadAllText(path)));
        return rules.Count == 0 ? null : rules.ToArray();
    }

    /// <summary>Splits rule text at every carriage return and line feed, dropping empty pieces.</summary>
    public static string[] SplitLines(string text) =>
        text.Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries);

    internal static string StripEscapedSuffix(string expression)
    {
        try
        {
            return EscapedSuffix.Replace(expression, "");
        }
        catch (RegexMatchTimeoutException)
        {
            ClientLog.Error("MatchAssets time-out: [" + expression + "]");
            return expression;
        }
    }

    internal static Regex? CompileExpression(string expression)
    {
        try
        {
            return new Regex(expression, RegexOptions.None, MatchTimeout);
        }
        catch (ArgumentException e)
        {
            ClientLog.Error("MatchAssets expression Error: [" + expression + "] " + e.Message);
            return null;
        }
    }

    internal static Regex? CompileLinear(string expression)
    {
        try
        {
            // Linear in the path's length whatever the expression: it needs no time-out, and a busy machine
            // must not cut it off either.
            return new Regex(expression, RegexOptions.NonBacktracking, Regex.InfiniteMatchTimeout);
        }
        catch (NotSupportedException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static bool IsMatch(Regex regex, string text)
    {
        try
        {
            return regex.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
