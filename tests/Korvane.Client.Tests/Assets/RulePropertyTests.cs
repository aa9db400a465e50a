/*
 * Generates random rule texts and asset paths and checks that MatchFirst on one parsed rule set
 * gives the same pack name as trying the rules of a freshly parsed set in order with MatchAssets.
 */
using CsCheck;
using Korvane.Client.Assets;
using Korvane.Tests.Shared;

namespace Korvane.Client.Tests.Assets;

/// <summary>Rule matching over generated rule sets and paths.</summary>
public sealed class RulePropertyTests
{
    /// <summary>
    /// So few steps make rules and paths share prefixes often; widely random names would hardly
    /// ever match.
    /// </summary>
    private static readonly Gen<string> Step = Gen.OneOf(Gen.Const("ui"), Gen.Const("icons"), Gen.Const("res"), Gen.Const("a_1"), Gen.Const("b"));

    private static readonly Gen<string> Path =
        Gen.Select(Step.Array[1, 4], Gen.OneOf(Gen.Const(".png"), Gen.Const(".prefab"), Gen.Const("")),
            (steps, ext) => "assets/" + string.Join('/', steps) + ext);

    // no empty step: "//" starts a comment in rule text
    private static readonly Gen<string> Expression = Gen.Select(Step.Array[1, 3], Gen.OneOf(Gen.Const("/.*"), Gen.Const("/([a-z0-9_]+)\\.png"), Gen.Const("/([a-z0-9_]+)/.*"), Gen.Const("")),
        (steps, tail) => "assets/" + string.Join('/', steps) + tail);

    // Lines of rule text: rules, some of them opening a block of sub-rules.
    private static readonly Gen<string[]> RuleText =
        Gen.Select(Expression, Step, Gen.Bool, Gen.Bool, (e, pack, group, block) => (e + " => " + pack + (group ? "_{0}" : ""), block)).Array[1, 8]
            .Select(rules =>
            {
                var lines = new List<string>();
                int open = 0;
                foreach (var (line, block) in rules)
                {
                    // Without a capture group there is nothing to fill {0}, so "assets/ui/.* =>
                    // b_{0}" becomes "assets/ui/.* => b".
                    lines.Add(line.Contains('(', StringComparison.Ordinal) ? line : line.Replace("_{0}", "", StringComparison.Ordinal));
                    // A rule with the flag opens a block for the rules after it, and one without
                    // closes a level: flags true, false give rule, {, rule, }. A text may also end
                    // with blocks still open.
                    if (block) { lines.Add("{"); open++; }
                    else if (open > 0) { lines.Add("}"); open--; }
                }
                return lines.ToArray();
            });

    private static List<AssetBundleRule> Parse(string[] lines)
    {
        var rules = new List<AssetBundleRule>();
        AssetBundleBuildConfig.ResolveRule(rules, lines);
        return rules;
    }

    [Fact]
    public void A_rule_set_matches_a_path_the_same_way_from_its_compiled_cache_and_from_a_fresh_walk()
    {
        PropertyCheck.Run(Gen.Select(RuleText, Path.Array[1, 6], (text, paths) => (text, paths)), input =>
        {
            List<AssetBundleRule> cached = Parse(input.text);
            foreach (string path in input.paths)
            {
                // Asked twice, so that a first match which changes the cached state shows up.
                var first = AssetBundleBuildConfig.MatchFirst(cached, path)?.packName;
                var again = AssetBundleBuildConfig.MatchFirst(cached, path)?.packName;
                // the walk: a freshly parsed set, each top-level rule in order
                string? walked = null;
                // Parsed anew for each path, so no earlier match can influence the walk. The first
                // rule with a pack name wins; null means none matched.
                foreach (AssetBundleRule rule in Parse(input.text))
                    if ((walked = AssetBundleBuildConfig.MatchAssets(path, rule, true)?.packName) is not null) break;
                Assert.Equal(first, again);
                Assert.Equal(first, walked);
            }
        });
    }
}
