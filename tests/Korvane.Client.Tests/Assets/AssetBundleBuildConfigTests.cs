using Korvane.Client.Assets;

namespace Korvane.Client.Tests.Assets;

public class AssetBundleBuildConfigTests
{
    private static List<AssetBundleRule> Parse(params string[] lines)
    {
        var rules = new List<AssetBundleRule>();
        AssetBundleBuildConfig.ResolveRule(rules, lines);
        return rules;
    }

    [Fact]
    public void Comments_spaces_and_case_are_dropped()
    {
        var rule = Assert.Single(Parse("A => B // note"));
        Assert.Equal("a", rule.expression);
        Assert.Equal("b.asset", rule.packName);
        Assert.Empty(rule.options);
    }

    [Theory]
    [InlineData("x=>ui/login.asset", "ui/login.asset")]
    [InlineData("x=>login.asset", "login.asset.asset")] // no '/': the suffix is added a second time
    [InlineData("x=>ui/login", "ui/login.asset")]
    [InlineData("x=>/.asset", "/.asset.asset")]
    public void AssetSuffixRule(string line, string packName) => Assert.Equal(packName, Parse(line)[0].packName);

    [Theory]
    [InlineData("x=>b:immortal", new[] { "immortal" })]
    [InlineData("x=>b:binary|unzip", new[] { "binary", "unzip" })]
    [InlineData("x=>b:a||c", new[] { "a", "", "c" })]
    [InlineData("x=>b", new string[0])]
    [InlineData("x=>b:c:d", new string[0])] // four pieces: no options
    public void Options(string line, string[] options) => Assert.Equal(options, Parse(line)[0].options);

    [Fact]
    public void Broken_rule_line_never_matches()
    {
        var rule = Assert.Single(Parse("=>x"));
        Assert.Equal("", rule.expression);
        Assert.Null(AssetBundleBuildConfig.MatchAssets("x", rule, true));
    }

    [Fact]
    public void Blocks_nest_under_the_rule_created_last()
    {
        var rules = Parse(
            "{",                       // before any rule: logged, no block
            "assets/res/ui/.*=>ui/all",
            "{", "{",                  // two opens in a row: one block
            "assets/res/ui/login/.*=>ui/login",
            "}",
            "{",                       // opens under the last rule created: the sub-rule
            "assets/res/ui/login/big/.*=>ui/big",
            "}",
            "assets/.*=>rest");
        Assert.Equal(2, rules.Count);
        var sub = Assert.Single(rules[0].subRule);
        Assert.Equal("ui/login.asset", sub.packName);
        Assert.Equal("ui/big.asset", Assert.Single(sub.subRule).packName);
    }

    [Fact]
    public void Unmatched_closing_brace_stops_the_parse_keeping_earlier_rules()
    {
        var rules = new List<AssetBundleRule>();
        Assert.Throws<FormatException>(() => AssetBundleBuildConfig.ResolveRule(rules, new[] { "a=>b", "}", "c=>d" }));
        Assert.Equal("b.asset", Assert.Single(rules).packName);
    }

    [Fact]
    public void Brace_on_a_rule_line_is_part_of_the_name() =>
        Assert.Equal("b{.asset", Parse("a=>b{")[0].packName);

    // Found by fuzzing: a runaway expression cost a full match time-out on every lookup, so that a rule text
    // with a few of them froze each new asset request for seconds. An expression that runs past the time-out
    // moves to the linear-time engine: the fuzzer's one answers, and correctly, and stays on.
    [Fact]
    public void The_fuzzers_runaway_expression_answers_at_once_and_stays_on()
    {
        var rules = Parse(@"a+(.*)+(.*)\.png8 => slow", "assets/.* => fast");

        Assert.Equal("fast.asset", AssetBundleBuildConfig.MatchFirst(rules, "assets/res/ui/textures/bg/a.png")?.packName);
        Assert.False(rules[0].RanAway);
        Assert.Equal("slow.asset", AssetBundleBuildConfig.MatchFirst(rules, "aaa/b.png8")?.packName);
    }

    // A look-around needs the backtracking engine, which keeps the time-out: one that runs past it matches
    // nothing until its text changes.
    [Fact]
    public void An_expression_that_runs_past_the_time_out_matches_nothing_from_then_on()
    {
        string path = new string('a', 40);
        var rules = Parse(@"(?=a)(a+a+)+b => slow", "a.* => fast");

        Assert.Equal("fast.asset", AssetBundleBuildConfig.MatchFirst(rules, path)?.packName);
        Assert.True(rules[0].RanAway);
        Assert.Equal("fast.asset", AssetBundleBuildConfig.MatchFirst(rules, path + "b")?.packName);

        rules[0].expression = @"(?=a)a+b";
        Assert.False(rules[0].RanAway);
        Assert.Equal("slow.asset", AssetBundleBuildConfig.MatchFirst(rules, path + "b")?.packName);
    }

    [Fact]
    public void Groups_fill_the_placeholders()
    {
        var rule = Parse(@"assets/res/ui/([a-z]+)/.*=>ui/{0}")[0];
        var hit = AssetBundleBuildConfig.MatchAssets("Assets/Res/UI/Login/LoginPanel", rule, true);
        Assert.NotNull(hit);
        Assert.Equal("assets/res/ui/login/loginpanel", hit.Value.path);
        Assert.Equal("ui/login.asset", hit.Value.packName);
    }

    [Fact]
    public void Group_that_took_no_part_is_empty()
    {
        var rule = Parse(@"assets/(x)?(res)/.*=>a{0}b{1}/c")[0];
        Assert.Equal("ab" + "res/c.asset", AssetBundleBuildConfig.MatchAssets("assets/res/q", rule, true)!.Value.packName);
    }

    [Fact]
    public void Bad_placeholder_raises_to_the_caller()
    {
        var rule = Parse(@"assets/(a)/.*=>x{5}/y")[0];
        Assert.Throws<FormatException>(() => AssetBundleBuildConfig.MatchAssets("assets/a/b", rule, true));
    }

    [Theory]
    [InlineData("assets/res/ui/icons/a", "ui/icons0.asset")]
    [InlineData("assets/res/ui/icons/b", "ui/icons1.asset")]
    public void Split_hash(string path, string packName)
    {
        var rule = Parse("assets/res/ui/icons/.*=>ui/icons:split_hash4")[0];
        Assert.Equal(packName, AssetBundleBuildConfig.MatchAssets(path, rule, true)!.Value.packName);
    }

    [Theory]
    [InlineData("split_hash0", "ui/icons98455896.asset")] // 0: the masked hash itself
    [InlineData("split_hash-4", "ui/icons0.asset")]       // negative: remainder by |N|
    [InlineData("split_hash4|split_hash3", "ui/icons00.asset")] // second index right after the first (98455896 % 3 = 0)
    [InlineData("split_hashx", "ui/icons.asset")]         // unparsable: logged, name stays
    public void SplitHashVariants(string options, string packName)
    {
        var rule = Parse("assets/res/ui/icons/.*=>ui/icons:" + options)[0];
        Assert.Equal(packName, AssetBundleBuildConfig.MatchAssets("assets/res/ui/icons/a", rule, true)!.Value.packName);
    }

    [Theory]
    [InlineData("assets/res/ui/a", true, true)]       // no extension: the escaped-dot tail is dropped
    [InlineData("assets/res/ui/a", false, false)]     // not allowed: the tail stays
    [InlineData("assets/res/ui/a.png", true, true)]
    [InlineData("assets/res/ui/a.txt", true, false)]  // with an extension the tail is never dropped
    [InlineData("assets/res/ui.hd/a", true, false)]   // a dot in a directory counts as an extension
    public void EscapedSuffixOnlyDroppedForExtensionlessRequests(string path, bool allow, bool matches)
    {
        var rule = Parse(@"assets/res/ui[^/]*/.*\.png=>ui")[0];
        Assert.Equal(matches, AssetBundleBuildConfig.MatchAssets(path, rule, allow) is not null);
    }

    [Fact]
    public void Sub_rule_wins_with_its_own_name_and_options()
    {
        var rules = Parse("assets/res/.*=>all:immortal", "{", "assets/res/ui/.*=>ui", "}");
        var hit = AssetBundleBuildConfig.MatchAssets("assets/res/ui/x", rules[0], false)!.Value;
        Assert.Equal("ui.asset", hit.packName);
        Assert.Empty(hit.options);
        var parent = AssetBundleBuildConfig.MatchAssets("assets/res/fx/x", rules[0], false)!.Value;
        Assert.Equal("all.asset", parent.packName);
        Assert.Equal(new[] { "immortal" }, parent.options);
    }

    [Fact]
    public void First_top_level_rule_wins()
    {
        var rules = Parse("assets/res/.*=>all", "assets/res/ui/.*=>ui");
        Assert.Equal("all.asset", AssetBundleBuildConfig.MatchFirst(rules, "assets/res/ui/x")!.Value.packName);
        Assert.Null(AssetBundleBuildConfig.MatchFirst(rules, "other/x"));
    }

    [Fact]
    public void Invalid_expression_counts_as_no_match()
    {
        var rules = Parse("assets/(res=>broken", "assets/.*=>rest");
        Assert.Equal("rest.asset", AssetBundleBuildConfig.MatchFirst(rules, "assets/res/x")!.Value.packName);
    }

    [Fact]
    public void Catastrophic_expression_times_out_as_no_match()
    {
        // Rule texts can be replaced by the update server: a pathological pattern must not hang the loader.
        var rules = Parse("(a+)+b=>slow", "a.*=>fast");
        string path = new string('a', 40000) + "c";
        Assert.Equal("fast.asset", AssetBundleBuildConfig.MatchFirst(rules, path)!.Value.packName);
    }

    [Fact]
    public void Get_rules_reads_a_file_and_appends_txt()
    {
        string dir = Directory.CreateTempSubdirectory("korvane-rules-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "r.txt"), "a=>b\r\n\r\nc=>d:immortal\n");
            var rules = AssetBundleBuildConfig.GetRules(Path.Combine(dir, "r"));
            Assert.Equal(2, rules!.Length);
            Assert.Null(AssetBundleBuildConfig.GetRules(Path.Combine(dir, "missing")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
