/*
 * Checks how SkeletonData reads its JSON and how it refuses a bad file. The first test reads the
 * shared fixture and compares names, parent indices, skins and lengths. The others feed one fault
 * at a time, through Parse for faults in the text and through LoadFile for the atlas name, and
 * expect an InvalidDataException whose message leads the reader to the fault.
 */
using Korvane.Engine.Skeleton2D;

namespace Korvane.Engine.Tests.Skeleton2D;

public sealed class SkeletonDataTests
{
    [Fact]
    public void A_file_reads_into_bones_parts_skins_and_animations()
    {
        var data = SkeletonFixture.Load();
        Assert.Equal(["root", "body", "arm"], data.Bones.Select(b => b.Name));
        // Parents are held as indices into the bone list, with -1 for the root.
        Assert.Equal([-1, 0, 1], data.Bones.Select(b => b.Parent));
        Assert.Equal(["torso", "hand"], data.Parts.Select(p => p.Name));
        Assert.Equal("day", data.DefaultSkin?.Name);
        Assert.Equal("torso_dark", data.FindSkin("night")!.SpriteOf(0));
        // A skin answers null for a part it does not list; the fallback to another sprite is made
        // by Skeleton.
        Assert.Null(data.FindSkin("night")!.SpriteOf(1));
        Assert.Equal(1f, data.FindAnimation("wave")!.Length);
        Assert.Equal(0.5f, data.FindAnimation("hop")!.Length);   // the last key's time
        Assert.Equal((80f, 120f), (data.Width, data.Height));
    }

    /// <summary>
    /// Each row breaks one rule and holds a piece of the message it must cause. Bones must come
    /// after their parent, so a parent that exists but stands later is refused too, and only the
    /// first bone may go without one. Key times must rise strictly, since two keys at 0.5 are an
    /// error. Unknown entries are refused and not skipped, so a misspelt name cannot pass
    /// unnoticed.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "root" } ], "colours": 1 }""", "the skeleton: unknown entry \"colours\"")]
    [InlineData("""{ "bones": [] }""", "at least one bone")]
    [InlineData("""{ "bones": [ { "name": "root" }, { "name": "a", "parent": "b" }, { "name": "b", "parent": "root" } ] }""", "bone 'a': its parent 'b' is not listed before it")]
    [InlineData("""{ "bones": [ { "name": "root" }, { "name": "loose" } ] }""", "bone 'loose' needs a parent")]
    [InlineData("""{ "bones": [ { "name": "root" }, { "name": "root", "parent": "root" } ] }""", "bone 'root' is listed twice")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "parts": [ { "name": "p", "bone": "leg", "size": [1, 1] } ] }""", "part 'p': there is no bone 'leg'")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "parts": [ { "name": "p", "bone": "root", "sprite": "nose", "size": [1, 1] } ] }""", "part 'p': the atlas has no sprite 'nose'")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "parts": [ { "name": "p", "bone": "root" } ] }""", "part 'p' needs \"size\"")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "skins": { "s": { "p": "torso" } } }""", "skin 's': there is no part 'p'")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "defaultSkin": "s" }""", "the default skin 's' is not among the skins")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "animations": { "a": { "bones": { "root": { "turn": [[0.5, 1], [0.5, 2]] } } } } }""", "animation 'a', bone 'root' \"turn\": key times must rise")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "animations": { "a": { "bones": { "root": { "offset": [[0, 1]] } } } } }""", "each key is [time, x, y]")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "animations": { "a": { "bones": { "root": { "bend": [[0, 1]] } } } } }""", "animation 'a', bone 'root': unknown entry \"bend\"")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "animations": { "a": { "bones": { "tail": { "turn": [[0, 1]] } } } } }""", "animation 'a': there is no bone 'tail'")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "animations": { "a": { "length": -1 } } }""", "the length must not be negative")]
    [InlineData("""{ "bones": [ { "name": "root", "turn": "left" } ] }""", "bone 'root' \"turn\": a finite number was expected")]
    [InlineData("""{ "bones": [ { "name": "root" } ] """, "it is not valid JSON")]
    public void A_broken_file_is_an_error_naming_the_file_and_the_item(string json, string expected)
    {
        // Throws asks for exactly this type, so broken JSON as in the last row must be turned into
        // InvalidDataException and not leave as the parser's own exception. The third argument is
        // the name that opens the message.
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.Parse(json, SkeletonFixture.Atlas(), "imp.json"));
        Assert.StartsWith("imp.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Three names lead out of the skeleton's folder or into another one. The fourth is a plain
    /// name with no file behind it, and must fail in the same way.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/atlas")]
    [InlineData("..")]
    [InlineData("missing")]
    public void The_atlas_is_only_a_file_beside_the_skeleton(string name)
    {
        // Each row gets a new folder, holding only the skeleton, so no atlas can be found there by
        // chance.
        string dir = Directory.CreateTempSubdirectory("skeleton").FullName;
        try
        {
            string file = Path.Combine(dir, "imp.json");
            // With two dollar signs only double braces insert a value, so the single braces stay
            // as JSON.
            File.WriteAllText(file, $$"""{ "atlas": "{{name}}", "bones": [ { "name": "root" } ] }""");
            var e = Assert.Throws<InvalidDataException>(() => SkeletonData.LoadFile(file));
            // The message must quote the name as the file gave it.
            Assert.Contains($"the atlas '{name}'", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
