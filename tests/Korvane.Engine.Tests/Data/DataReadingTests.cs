/*
 * Covers reading templates and scenes from JSON, and setting component fields from it. Parse turns
 * text or UTF-8 bytes into nodes, or throws a JsonException whose message gives the JSON path of
 * the fault. Component fields stay raw JSON until Instantiate converts each one to the type of the
 * matching member. A value that does not fit is logged there and skipped, so a bad field does not
 * stop the object from being made.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests;

public sealed class DataReadingTests
{
    /// <summary>
    /// A template names its components by type name, so Fields must be registered before one is
    /// instantiated. xUnit builds the class anew for each test case, so this runs many times.
    /// </summary>
    public DataReadingTests() => ComponentTypes.Register<Fields>();

    /// <summary>
    /// The values count from 0, so the number 2 in a template stands for Solid.
    /// </summary>
    public enum Mode { Off, DepthOnly, Solid }

    public sealed class Slide
    {
        public string? Title;
        public float Seconds { get; set; }
        /// <summary>
        /// A readonly field: a template may name it without an error, but the value stays 9.
        /// </summary>
        public readonly int Fixed = 9;
    }

    /// <summary>
    /// Offers one member for each kind of value the converter is tested with. The starting values
    /// matter, because the tests tell a value that was set from one left alone by comparing with
    /// them.
    /// </summary>
    public sealed class Fields : Behaviour
    {
        public int Count;
        public float Ratio;
        public double Precise;
        public long Big;
        public byte Small;
        public bool Flag;
        public string? Text = "default";
        public Mode Kind;
        /// <summary>
        /// Starts at 1 so that a null in the template can be seen to replace it.
        /// </summary>
        public int? Maybe = 1;
        public Vector2 Pivot;
        public Color Tint;
        public int[] Numbers = [];
        public List<string?> Names = new();
        public List<Slide> Slides = new();
        public Dictionary<string, int> Table = new();
        public char Letter;
        public Texture? Picture;
        public int Depth { get; set; }
    }

    [Fact]
    public void A_template_reads_names_in_any_case_with_comments_trailing_commas_a_mark_and_null_defaults()
    {
        // The byte order mark in front is one character in the string and three bytes in UTF-8,
        // and both forms of Parse must skip it.
        var text = "\uFEFF" + """
            {
              // the root
              "NAME": "Root", "Layer": "5", "tag": null, "active": false,
              "position": [1, 2, 3], "Scale": [2, 2, 2], "unknown": {"x": [1]},
              "components": [ { "Type": "Fields", "ENABLED": false, "fields": { "count": 1, "count": 2, "ratio": 0.5, } } ],
              "children": [ { "name": "A", "rotation": [0, 90, 0] }, { "name": null, "children": null }, ],
            }
            """;
        foreach (var template in new[] { Template.Parse(text), Template.Parse(Encoding.UTF8.GetBytes(text)) })
        {
            var root = template.Root;
            // The layer is given as the string "5" and still read as a number, and a null tag
            // falls back to the default tag.
            Assert.Equal(("Root", 5, SceneObject.Untagged, false), (root.Name, root.Layer, root.Tag, root.Active));
            // The root gives no rotation, so it becomes zero.
            Assert.Equal((new Vector3(1, 2, 3), Vector3.Zero, new Vector3(2, 2, 2)), (root.Position, root.Rotation, root.Scale));
            var c = Assert.Single(root.Components);
            Assert.Equal(("Fields", false), (c.Type, c.Enabled));
            // The count is given twice. The last value wins, but the field is listed once and in
            // its first place.
            Assert.Equal(["count:2", "ratio:0.5"], c.Fields.Select(f => f.Name + ":" + f.Value.GetRawText()));
            // A null name gives the default name SceneObject, just as a missing one does in the
            // scene below.
            Assert.Equal(["A", "SceneObject"], root.Children.Select(n => n.Name));
            Assert.Equal(new Vector3(0, 90, 0), root.Children[0].Rotation);
            Assert.Empty(root.Children[1].Children);
        }

        var scene = SceneData.Parse("""{ "SceneName": "boot", "objects": [ { "name": "GameManager" }, {} ], }""");
        Assert.Equal("boot", scene.SceneName);
        Assert.Equal(["GameManager", "SceneObject"], scene.Objects.Select(o => o.Name));
    }

    [Theory]
    [InlineData("""{ "name": 5 }""", "$.name: expected a string, found the number 5.")]
    [InlineData("""{ "active": "yes" }""", "$.active: expected true or false, found the string \"yes\".")]
    [InlineData("""{ "layer": "five" }""", "$.layer: expected a whole number")]
    [InlineData("""{ "layer": 1.5 }""", "$.layer: expected a whole number")]
    [InlineData("""{ "position": [1, 2] }""", "$.position: expected an array of 3 numbers, found an array of 2.")]
    [InlineData("""{ "scale": [1, "2", 3] }""", "$.scale: expected an array of 3 numbers")]
    [InlineData("""{ "children": [ { "name": "a" }, null ] }""", "$.children[1]: expected an object, found null.")]
    [InlineData("""{ "children": [ { "children": { } } ] }""", "$.children[0].children: expected an array, found an object.")]
    [InlineData("""{ "components": [ { "type": "Fields", "fields": [1] } ] }""", "$.components[0].fields: expected an object")]
    [InlineData("""{ "components": [ 3 ] }""", "$.components[0]: expected an object, found the number 3.")]
    [InlineData("""[ { "name": "a" } ]""", "$: expected an object, found an array of 1.")]
    [InlineData("""null""", "The template is empty.")]
    [InlineData("""{ "name": "a" } { }""", "after a single JSON value")]
    [InlineData("""{ "name": "a" """, "")]
    [InlineData("", "")]
    public void A_broken_template_fails_with_a_message_that_names_the_place(string json, string message)
    {
        // ThrowsAny also accepts subclasses, which is needed because the JSON reader throws its
        // own type derived from JsonException on bad syntax.
        var e = Assert.ThrowsAny<JsonException>(() => Template.Parse(json));
        // The rows with an empty message check just the type of the exception, since any text
        // contains the empty string.
        Assert.Contains(message, e.Message);
    }

    // Found by fuzzing: a name or a text of broken UTF-8 threw InvalidOperationException when it was read.
    [Theory]
    [InlineData(true, new byte[] { 0x7B, 0x22, 0x73, 0x63, 0x65, 0x6E, 0x65, 0x4E, 0x61, 0x6D, 0x65, 0x22, 0x3A, 0x22, 0xF1, 0x22, 0x7D })] // {"sceneName":"\xF1"}
    [InlineData(true, new byte[] { 0x7B, 0x22, 0xB1, 0x22, 0x3A, 0x31, 0x7D })] // {"\xB1":1}
    [InlineData(false, new byte[] { 0x7B, 0x22, 0x6E, 0x61, 0x6D, 0x65, 0x22, 0x3A, 0x22, 0xC3, 0x22, 0x7D })] // {"name":"\xC3"}
    public void Broken_utf8_is_a_json_error(bool scene, byte[] bytes)
    {
        // In each row a byte of 0x80 or more stands where UTF-8 does not allow it: 0xC3 and 0xF1
        // open a longer sequence but a quote follows, and 0xB1 can only continue one. The flag
        // picks the parser.
        var e = Assert.ThrowsAny<JsonException>(() => { if (scene) SceneData.Parse(bytes); else Template.Parse(bytes); });
        Assert.Contains("UTF-8", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "sceneName": "s", "objects": { } }""", "$.objects: expected an array, found an object.")]
    [InlineData("""{ "sceneName": ["s"] }""", "$.sceneName: expected a string")]
    [InlineData("""{ "objects": [ { "position": null, "components": [ { "enabled": 1 } ] } ] }""", "$.objects[0].components[0].enabled: expected true or false")]
    [InlineData("""null""", "The scene is empty.")]
    public void A_broken_scene_fails_with_a_message_that_names_the_place(string json, string message)
    {
        // In the third row the null position is accepted as the default, so the first fault
        // reported is the number given for enabled.
        var e = Assert.ThrowsAny<JsonException>(() => SceneData.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Field_values_are_converted_to_the_members_types()
    {
        using var host = new TestHost();
        var obj = Template.Parse("""
            { "name": "F", "components": [ { "type": "Fields", "fields": {
                "count": "7", "ratio": "NaN", "precise": 0.25, "big": 9000000000, "small": 255, "flag": true, "text": null,
                "kind": "depthonly", "maybe": null, "pivot": [0.5, 1], "tint": [0.1, 0.2, 0.3], "numbers": [1, 2, 3],
                "names": ["a", null], "slides": [ { "TITLE": "one", "seconds": 1.5, "fixed": 3, "other": 1 }, null ],
                "table": { "a": 1 }, "letter": "x", "depth": 4 } } ] }
            """).Instantiate(host.Engine);

        var f = obj.GetComponent<Fields>()!;
        // Names without a matching member, such as other, and the readonly fixed are passed over
        // without a log entry.
        Assert.Empty(host.Logged);
        // The number in quotes becomes an int, 9000000000 is beyond the range of an int and needs
        // the long, and 255 is the largest byte. The tuple compares with Equals, for which NaN
        // equals NaN.
        Assert.Equal((7, float.NaN, 0.25, 9000000000L, (byte)255, true, (string?)null), (f.Count, f.Ratio, f.Precise, f.Big, f.Small, f.Flag, f.Text));
        // Enum names match in any case, and a colour of three numbers gets an alpha of 1.
        Assert.Equal((Mode.DepthOnly, (int?)null, new Vector2(0.5f, 1), new Color(0.1f, 0.2f, 0.3f, 1)), (f.Kind, f.Maybe, f.Pivot, f.Tint));
        Assert.Equal([1, 2, 3], f.Numbers);
        // A null inside a list is kept as an element, so later elements do not move up.
        Assert.Equal(["a", null], f.Names);
        Assert.Equal(("one", 1.5f, 9), (f.Slides[0].Title, f.Slides[0].Seconds, f.Slides[0].Fixed));
        Assert.Null(f.Slides[1]);
        Assert.Equal(1, f.Table["a"]);
        Assert.Equal(('x', 4), (f.Letter, f.Depth));

        // An enum may be given by its number, and a nullable int takes a number in quotes as a
        // plain int does.
        var byNumber = Template.Parse("""{ "components": [ { "type": "Fields", "fields": { "kind": 2, "maybe": "3" } } ] }""").Instantiate(host.Engine);
        Assert.Equal((Mode.Solid, (int?)3), (byNumber.GetComponent<Fields>()!.Kind, byNumber.GetComponent<Fields>()!.Maybe));
    }

    [Theory]
    [InlineData("count", "1.5", "a number that fits a Int32")]
    [InlineData("count", "\"many\"", "a number that fits a Int32")]
    [InlineData("small", "256", "a number that fits a Byte")]
    [InlineData("flag", "1", "true or false")]
    [InlineData("text", "5", "a string")]
    [InlineData("kind", "\"Sideways\"", "a name or number of Mode")]
    [InlineData("kind", "true", "a name or number of Mode")]
    [InlineData("count", "null", "a number")]
    [InlineData("pivot", "[1, 2, 3]", "an array of 2 numbers")]
    [InlineData("tint", "[1, 2]", "an array of 3 or 4 numbers")]
    [InlineData("numbers", "{}", "an array")]
    [InlineData("numbers", "[1, \"x\"]", "a number that fits a Int32")]
    [InlineData("slides", "[ { \"seconds\": \"slow\" } ]", "a number that fits a Single")]
    [InlineData("slides", "[ 5 ]", "an object")]
    [InlineData("picture", "5", "resource path")]
    [InlineData("table", "[1]", "")]
    public void A_field_value_that_does_not_fit_is_logged_and_the_member_keeps_its_value(string field, string value, string reason)
    {
        using var host = new TestHost();
        // With two dollar signs a single brace is plain JSON and a double one inserts a value. The
        // depth field comes after the bad one, to show that reading goes on.
        var obj = Template.Parse($$"""{ "name": "F", "components": [ { "type": "Fields", "fields": { "{{field}}": {{value}}, "depth": 2 } } ] }""").Instantiate(host.Engine);

        // Single demands exactly one error, so a bad element deep in a list is reported once,
        // under the name of the field.
        var error = Assert.Single(host.Logged, e => e.Level == LogLevel.Error);
        Assert.Contains($"field '{field}' of Fields on 'F' cannot be set", error.Message);
        // The reason tells what was expected, as for 256, which is one more than a byte holds. For
        // the table row it is empty, so there the logged error itself is the check.
        Assert.Contains(reason, error.Message);
        var f = obj.GetComponent<Fields>()!;
        // Count and Text still have their starting values whether or not they were the bad field,
        // and Depth was set to 2 after it.
        Assert.Equal((0, "default", 2), (f.Count, f.Text, f.Depth));
    }
}
