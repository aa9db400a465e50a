/*
 * Checks how a chat label swaps codes such as {12} for blanks and places a pooled face sprite
 * where they begin. A test makes a Label, sends text through Show, which calls AddData and steps
 * the fixture until the label is no longer pending, and then reads the text, m_spriteList and the
 * face objects. The constructor prepares the static state the label depends on: the bundle with
 * the face template, the registered component types and the pool parent.
 */
using System.Numerics;
using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Assets;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.UI;
using static Korvane.Client.Tests.Assets.BundleSetFixture;

namespace Korvane.Client.Tests.Widgets;

/// <summary>Chat labels with face codes, laid out with a font of fixed advances (a narrow character is half the font size wide).</summary>
public sealed class SymbolsLabelTests : IDisposable
{
    /// <summary>
    /// The template carries the sprite name 10, so a test that reads another name, such as 12,
    /// proves that the label has set it.
    /// </summary>
    private const string FaceJson = """{"name":"UIChatFacePrefab","components":[{"type":"SpriteWidget","fields":{"spriteName":"10"}},{"type":"SymbolAnimation"}]}""";
    private readonly BundleSetFixture _f = new();
    private readonly SceneObject _poolParent;

    public SymbolsLabelTests()
    {
        _f.Write("assets/res/prefabs/.* => ui/chat", new[]
        {
            new Bundle("ui/chat.asset", new[] { ("assets/res/prefabs/ui/uichat/uichatfaceprefab.prefab", "template", FaceJson) }),
        });
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        // The template names its components only as text, so the assemblies are registered before
        // a face is built from it.
        Korvane.Engine.Data.ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        Korvane.Engine.Data.ComponentTypes.RegisterAssembly(typeof(SymbolsLabel).Assembly);
        _poolParent = new SceneObject("poolParent");
        _poolParent.SetActive(false);
        PanelRoot.PoolTrans = _poolParent.Transform;
    }

    public void Dispose()
    {
        // The pool and PoolTrans are static and outlive the test; the pooled faces are dropped
        // while the fixture still exists.
        PoolManager.ClearPool();
        PanelRoot.PoolTrans = null;
        _f.Dispose();
    }

    /// <summary>
    /// At the default size of 24 a narrow character or a blank is 12 wide, so a line of 300 holds
    /// 25 of them. The top left pivot puts the left edge at x 0 and the first line below y 0.
    /// </summary>
    private static SymbolsLabel Label(float fontSize = 24f, float width = 300f, Vector2? pivot = null)
    {
        var obj = new SceneObject("ChatLine");
        _ = new SceneObject("Background", obj.Transform); // child 0 is never touched
        var label = obj.AddComponent<SymbolsLabel>();
        (label.Metrics, label.FontSize, label.Width, label.Height, label.Fit, label.Alignment) =
            (new FixedMetricsFont(), fontSize, width, 30f, LabelFit.GrowHeight, TextAlignment.Left);
        label.Pivot = pivot ?? new Vector2(0f, 1f);
        return label;
    }

    private float Show(SymbolsLabel label, string text, int showType = 1)
    {
        // AddData answers the height at once, before the faces have arrived, so the answer is kept
        // while the frames are stepped.
        float answer = label.AddData(text, showType);
        _f.StepUntil(() => !label.Pending);
        return answer;
    }

    /// <summary>
    /// Larger type needs fewer blanks because each is wider: 6 blanks of 12 make 72 at size 24, 5
    /// blanks of 18 make 90 at size 36.
    /// </summary>
    [Theory]
    [InlineData(24f, 6)]
    [InlineData(36f, 5)]
    [InlineData(18f, 7)]
    [InlineData(40f, 2)]
    public void A_face_takes_the_blanks_its_font_size_asks_for(float fontSize, int blanks) =>
        Assert.Equal(blanks, SymbolsLabel.BlankCount(fontSize));

    /// <summary>
    /// The run ends at the first character that is no digit, so a7b88 gives 7 and the 88 is
    /// ignored. Without a number the id is 0 and the sprite name is empty.
    /// </summary>
    [Theory]
    [InlineData("{12}", true, 12)]
    [InlineData("a7b88", true, 7)]
    [InlineData("x\u06634", false, 0)] // a digit of another script is a digit, but does not parse
    [InlineData("none", false, 0)]
    public void A_face_takes_its_number_from_the_first_run_of_digits(string text, bool found, int id)
    {
        var face = new EmotionData(text, InfoType.Face, 24f);
        Assert.Equal((found, id, found ? id.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""), (face.isHaveID, face.spriteId, face.sprite_name));
    }

    /// <summary>
    /// None of these counts as a code: 09 begins with a zero, 100 has three digits, 1a holds a
    /// letter and 5 is a single digit.
    /// </summary>
    [Theory]
    [InlineData("say {09} and {100}")]
    [InlineData("no codes at all")]
    [InlineData("{1a} {5}")]
    public void Text_without_a_face_code_stays_as_it_is_and_answers_the_height_plus_66(string text)
    {
        var label = Label();
        float answer = Show(label, text);
        Assert.Equal(text, label.Text);
        Assert.Empty(label.m_spriteList);
        Assert.Equal(label.Height + 66f, answer);
    }

    [Fact]
    public void A_face_replaces_its_code_by_blanks_and_sits_where_they_begin()
    {
        var label = Label();
        Show(label, "hi{12}there");
        Assert.Equal("hi      there", label.Text);
        var face = Assert.Single(label.m_spriteList);
        Assert.Equal((12, "12", 0, 2, 6), (face.spriteId, face.sprite_name, face.line_index, face.start_index, face.end_index));
        var go = face.go!;
        Assert.True(go.ActiveSelf);
        Assert.Same(label.Transform, go.Transform.Parent);
        var sprite = go.GetComponent<SpriteWidget>()!;
        Assert.Equal(("12", 36f, 36f, Vector2.Zero, label.Depth + 1), (sprite.SpriteName, sprite.Width, sprite.Height, sprite.Pivot, sprite.Depth));
        // the first blank's left edge (x 24, line middle -12), up 3, down by half the font size and by (36 - 24) / 2
        Assert.Equal(new Vector3(24f, -12f + 3f - 12f - 6f, 0f), go.Transform.LocalPosition);
        Assert.Equal(go.Transform.LocalPosition, face.pos);
    }

    [Fact]
    public void The_same_code_twice_gives_two_faces_the_second_after_the_first_ones_blanks()
    {
        var label = Label();
        Show(label, "{12}{12}!");
        Assert.Equal(new string(' ', 12) + "!", label.Text);
        // The index counts in the text after replacement: the first code is four characters long,
        // but its six blanks put the second face at 6, and 6 times 12 gives x 72.
        Assert.Equal([0, 6], label.m_spriteList.Select(f => f.start_index));
        Assert.Equal([0f, 72f], label.m_spriteList.Select(f => f.pos.X));
    }

    [Fact]
    public void Blanks_that_would_split_over_two_lines_break_the_line_before_the_face_and_the_height_follows_the_last_face()
    {
        var label = Label(width: 120f); // ten narrow characters a line
        // Eight letters leave room for two characters and the blanks need six, so the label
        // inserts a newline before them.
        Show(label, "abcdefgh{15}");
        Assert.Equal("abcdefgh\n      ", label.Text);
        var face = Assert.Single(label.m_spriteList);
        Assert.Equal(1, face.line_index);
        // at the left of the second line (its middle 42 down at a line step of 30)
        Assert.Equal(new Vector3(0f, -42f + 3f - 12f - 6f, 0f), face.pos);
        // the faces stay until they are cleared: a plain message after it answers for the face on the second line
        Assert.Equal(140f, label.AddData("plain", 1));
        label.ClearEmotions();
        Assert.Equal(label.Height + 66f, label.AddData("plain", 1));
    }

    /// <summary>
    /// The first line's middle is at -12 and the second's at -42, and 18 comes off either. With
    /// type 2 the face on the second line therefore lands at x -380 and y -42 + 3 - 18 = -57. Type
    /// 3 lifts by 22 instead of 3, and its second-line face is still placed although it is hidden.
    /// </summary>
    public static TheoryData<int, string, float, float, bool> ShowTypes => new()
    {
        // show type, text, x and y moved from the plain placement, still shown
        { 1, "x{11}", 0f, 3f, true },
        { 2, "x{11}", 0f, 3f, true },
        { 3, "x{11}", 0f, 22f, true },
        { 1, "abcdefgh{11}", 0f, 3f, true },
        { 2, "abcdefgh{11}", -380f, 3f, true },
        { 3, "abcdefgh{11}", 0f, 22f, false },
    };

    [Theory]
    [MemberData(nameof(ShowTypes))]
    public void The_show_type_moves_the_face_and_hides_faces_below_the_first_line_of_type_3(int showType, string text, float dx, float dy, bool shown)
    {
        var label = Label(width: 120f);
        Show(label, text, showType);
        var face = Assert.Single(label.m_spriteList);
        float lineMiddle = face.line_index == 0 ? -12f : -42f;
        // On the first line one letter of 12 stands before the face; after a break the face begins
        // its line at 0.
        float x = face.line_index == 0 ? 12f : 0f;
        Assert.Equal(new Vector3(x + dx, lineMiddle + dy - 12f - 6f, 0f), face.pos);
        Assert.Equal(shown, face.go!.ActiveSelf);
    }

    [Fact]
    public void A_right_pivot_label_moves_its_first_line_faces_left_by_its_width_less_a_face()
    {
        var label = Label(width: 300f, pivot: new Vector2(1f, 1f));
        Show(label, "hi{12}");
        var face = Assert.Single(label.m_spriteList);
        // laid out from the left edge at -300, then moved by 300 - 36
        Assert.Equal(-300f + 24f - 264f, face.pos.X);
        Assert.Equal(face.pos, face.go!.Transform.LocalPosition);
        Assert.Equal(new Vector2(1f, 0f), face.go.GetComponent<SpriteWidget>()!.Pivot);
    }

    [Fact]
    public void Cleared_faces_go_to_the_pool_and_come_back_for_the_next_message()
    {
        var label = Label();
        Show(label, "{20}{21}");
        var first = label.m_spriteList.Select(f => f.go!).ToArray();
        // Clearing empties the list as well as pooling the objects; a new message alone only pools
        // them.
        label.ClearEmotions();
        Assert.Empty(label.m_spriteList);
        Assert.Equal(2, PoolManager.GetValueCountByPoolKey(SymbolsLabel.PoolKey));
        Assert.All(first, go => Assert.Same(_poolParent.Transform, go.Transform.Parent));
        Show(label, "{22}");
        // Two objects lie in the pool and one is taken, so either of them is accepted.
        Assert.Contains(label.m_spriteList[0].go, first);
        Assert.Equal(Vector3.One, label.m_spriteList[0].go!.Transform.LocalScale);
    }

    [Fact]
    public void A_new_message_hides_the_faces_of_the_last_and_sends_them_to_the_pool_while_the_list_keeps_them()
    {
        var label = Label();
        Show(label, "{20}");
        var old = label.m_spriteList[0].go!;
        Show(label, "plain");
        Assert.False(old.ActiveSelf);
        Assert.Same(_poolParent.Transform, old.Transform.Parent);
        Assert.Equal(1, label.Transform.ChildCount); // only the background stays under the label
        Assert.Single(label.m_spriteList);
        // The entry for {20} is still in the list, so the new face stands at index 1. Its object
        // is the one just pooled, with the sprite name written anew.
        Show(label, "{30}");
        Assert.Same(old, label.m_spriteList[1].go);
        Assert.Equal("30", old.GetComponent<SpriteWidget>()!.SpriteName);
    }

    [Fact]
    public void A_message_shown_before_the_last_ones_faces_arrived_is_not_mixed_with_it()
    {
        var label = Label();
        // AddData is called without stepping, so the first face is still on its way when the
        // second message comes.
        label.AddData("first{11}one", 1);
        Show(label, "second{12}");
        // Settling further gives a late first face the chance to turn up and spoil the result.
        _f.Settle(5);
        Assert.Equal("second      ", label.Text);
        Assert.Null(label.m_spriteList[0].go); // the first message's face was never placed
        Assert.Equal("12", label.m_spriteList[1].go!.GetComponent<SpriteWidget>()!.SpriteName);
    }

    [Fact]
    public void Without_a_template_the_chain_stops_at_the_code_and_says_so()
    {
        // The constructor has already set up a bundle with the template, so it is written again
        // with another prefab only and Asset is initialised anew.
        _f.Write("assets/res/prefabs/.* => ui/chat", new[] { new Bundle("ui/chat.asset", new[] { ("assets/res/prefabs/other.prefab", "template", "{}") }) });
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        var label = Label();
        label.Text = "before";
        Show(label, "hi{12}there");
        // The old text is still there, so the blanks are not written before the template has been
        // found.
        Assert.Equal("before", label.Text);
        Assert.Null(label.m_spriteList[0].go);
        Assert.True(_f.Logged("the face template is missing"));
    }
}
