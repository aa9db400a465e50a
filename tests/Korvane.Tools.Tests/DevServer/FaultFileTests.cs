/*
 * Tests how a JSON fault file becomes a list of FaultRule objects. FaultFile.Parse works on text
 * and FaultFile.Load on a path, and both report unusable input as a FaultFileException whose
 * message is meant for the person who wrote the file. One test reads every action with its
 * parameters and passes the rules on to FaultSet.Validate, one feeds in broken texts, and one
 * checks how Load adds the file name to the reason.
 */
using Korvane.DevServer.Faults;

namespace Korvane.Tools.Tests.DevServer;

public sealed class FaultFileTests
{
    [Fact]
    public void Every_action_reads_with_its_parameters()
    {
        // Besides the rules, the text holds a comment and trailing commas, which strict JSON
        // forbids and the parser has to accept. The assertions below refer to rules by position,
        // so a rule added in the middle shifts their indexes.
        var rules = FaultFile.Parse("""
            {
              // comments are allowed
              "rules": [
                {"action": "status", "path": "/res/**", "method": "get", "nth": 2, "times": 3, "status": 503, "body": "busy"},
                {"action": "truncate", "bytes": 10},
                {"action": "extend", "bytes": 5},
                {"action": "stall", "seconds": 1.5, "bytes": 100},
                {"action": "ignoreRange", "path": "/res/Android/*"},
                {"action": "dropAfter", "bytes": 0},
                {"action": "swap", "path": "/res/Android/a", "with": "Android/b"},
                {"action": "failFirstAddress", "path": "/", "mode": "refuse", "lists": ["loginURLs", "registerURLs"]},
                {"action": "push", "server": "battle", "count": 4, "size": 16},
                {"action": "push", "server": "game", "on": "frame", "frames": ["a", "b"]},
                {"action": "burst", "server": "game", "count": 100, "size": 64},
                {"action": "dribble", "server": "game", "delayMs": 5, "chunk": 2},
                {"action": "dropMidFrame", "server": "game", "on": "frame", "size": 10},
                {"action": "reset", "server": "battle"},
                {"action": "negativeLength", "server": "game", "length": -5},
                {"action": "hugeLength", "server": "game", "length": 1000000, "bytes": 8},
                {"action": "close", "server": "game", "on": "frame", "nth": 3},
              ],
            }
            """);

        Assert.Equal(17, rules.Count);
        // The whole rule is compared by value, so keys that were left out must also have their
        // defaults. The method is written "get" in the file and must come out in upper case.
        Assert.Equal(new FaultRule
        {
            Action = FaultAction.Status, Path = "/res/**", Method = "GET", Nth = 2, Times = 3, StatusCode = 503, Body = "busy",
        }, rules[0]);
        // A rule without a path applies to every path.
        Assert.Equal("**", rules[1].Path);
        Assert.Equal(10, rules[1].Bytes);
        Assert.Equal((1.5, 100L), (rules[3].Seconds!.Value, rules[3].Bytes!.Value));
        Assert.Equal("Android/b", rules[6].With);
        Assert.Equal(FailMode.Refuse, rules[7].Mode);
        Assert.Equal(["loginURLs", "registerURLs"], rules[7].Lists!);
        // This push rule has no "on" key, so it must fall back to Connect; the next one asks for
        // Frame.
        Assert.Equal((FaultServer.Battle, TcpTrigger.Connect, 4, 16), (rules[8].Server, rules[8].On, rules[8].Count!.Value, rules[8].Size!.Value));
        Assert.Equal(["a", "b"], rules[9].Frames!);
        Assert.Equal(TcpTrigger.Frame, rules[9].On);
        Assert.Equal((5, 2), (rules[11].DelayMs!.Value, rules[11].Chunk!.Value));
        // A negative length is kept as written, since it is the very value this fault sends.
        Assert.Equal(-5, rules[14].Length);
        Assert.Equal((1_000_000, 8L), (rules[15].Length!.Value, rules[15].Bytes!.Value));
        Assert.Equal(3, rules[16].Nth);
        // Validate returns null for a usable rule. What the parser accepts must also pass here,
        // because rules built in code, without a file, meet the same checks.
        Assert.All(rules, r => Assert.Null(FaultSet.Validate(r)));
    }

    /// <summary>
    /// Each row breaks one thing and expects a part of the message. Some sit right at a limit, such
    /// as status 99 below the lowest 100, or nth 0 below 1. "loginUrls" fails because list names
    /// are case sensitive. The row with two rules shows that the count starts at 1 and that a good
    /// first rule doesn't hide a bad second one. The server rows tell a missing server from a wrong
    /// one: reset needs game or battle, while truncate works on http only.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("[]", "the top level must be an object")]
    [InlineData("""{"rules":{}}""", "\"rules\" must be an array")]
    [InlineData("""{"rule":[]}""", "unknown top-level key \"rule\"")]
    [InlineData("""{"rules":[1]}""", "rule 1: a rule must be an object")]
    [InlineData("""{"rules":[{}]}""", "rule 1: \"action\" (text) is required")]
    [InlineData("""{"rules":[{"action":"ignoreRange"},{"action":"explode"}]}""", "rule 2: unknown action \"explode\"")]
    [InlineData("""{"rules":[{"action":"status"}]}""", "rule 1: \"status\" (100 to 599) is required")]
    [InlineData("""{"rules":[{"action":"status","status":99}]}""", "\"status\" must be an integer from 100 to 599")]
    [InlineData("""{"rules":[{"action":"status","status":"500"}]}""", "\"status\" must be an integer")]
    [InlineData("""{"rules":[{"action":"truncate","bytes":-1}]}""", "\"bytes\" must be an integer of at least 0")]
    [InlineData("""{"rules":[{"action":"truncate","seconds":1}]}""", "key \"seconds\" does not belong to action \"truncate\"")]
    [InlineData("""{"rules":[{"action":"stall"}]}""", "\"seconds\" (a number above 0, at most 3600) is required")]
    [InlineData("""{"rules":[{"action":"stall","seconds":0}]}""", "\"seconds\" (a number above 0")]
    [InlineData("""{"rules":[{"action":"swap"}]}""", "\"with\" (a path under the served root) is required")]
    [InlineData("""{"rules":[{"action":"ignoreRange","nth":0}]}""", "\"nth\" must be an integer from 1")]
    [InlineData("""{"rules":[{"action":"ignoreRange","path":""}]}""", "\"path\" must not be empty")]
    [InlineData("""{"rules":[{"action":"failFirstAddress","mode":"explode"}]}""", "unknown mode \"explode\"")]
    [InlineData("""{"rules":[{"action":"failFirstAddress","lists":["loginUrls"]}]}""", "\"loginUrls\" is not a URL list of the check-in answer")]
    [InlineData("""{"rules":[{"action":"reset"}]}""", "action \"reset\" needs \"server\": \"game\" or \"battle\"")]
    [InlineData("""{"rules":[{"action":"reset","server":"http"}]}""", "action \"reset\" is for the game and battle servers, not http")]
    [InlineData("""{"rules":[{"action":"truncate","server":"game"}]}""", "action \"truncate\" is for http, not the game server")]
    [InlineData("""{"rules":[{"action":"reset","server":"chat"}]}""", "unknown server \"chat\"")]
    [InlineData("""{"rules":[{"action":"reset","server":"game","on":"later"}]}""", "unknown \"on\" value \"later\"")]
    [InlineData("""{"rules":[{"action":"reset","server":"game","path":"/x"}]}""", "key \"path\" does not belong to action \"reset\"")]
    [InlineData("""{"rules":[{"action":"negativeLength","server":"game","length":0}]}""", "\"length\" must be an integer from")]
    [InlineData("""{"rules":[{"action":"push","server":"game","frames":"a"}]}""", "\"frames\" must be an array of texts")]
    public void Unusable_files_are_refused_with_the_reason(string json, string message)
    {
        // Broken JSON must arrive as this type too, so a caller has a single exception to catch;
        // empty text counts as broken JSON.
        var e = Assert.Throws<FaultFileException>(() => FaultFile.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Load_names_the_file_in_its_errors()
    {
        string dir = Directory.CreateTempSubdirectory("korvane-faults-").FullName;
        try
        {
            string bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(bad, """{"rules":[{"action":"nope"}]}""");
            string good = Path.Combine(dir, "good.json");
            File.WriteAllText(good, """{"rules":[{"action":"ignoreRange"}]}""");

            Assert.Single(FaultFile.Load(good));
            // Load puts the path in front of the reason that Parse gives, and the rule number
            // stays in the message. A file that can't be opened gets a different opening but the
            // same exception type.
            Assert.StartsWith($"faults file {bad}: rule 1: unknown action", Assert.Throws<FaultFileException>(() => FaultFile.Load(bad)).Message);
            Assert.StartsWith("cannot read faults file", Assert.Throws<FaultFileException>(() => FaultFile.Load(Path.Combine(dir, "missing.json"))).Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
