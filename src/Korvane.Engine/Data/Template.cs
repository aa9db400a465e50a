using System.Text.Json;

namespace Korvane.Engine.Data;

/// <summary>
/// A template: a tree of scene objects kept as data (JSON), instantiated as often as wanted. Instancing builds
/// the whole tree first, sets every component's serialised fields, and only then runs the creation (and enable)
/// callbacks, in tree order, so a creation callback already sees the fields and the other objects.
/// </summary>
public sealed class Template : Resource
{
    /// <summary>Wraps a root node.</summary>
    public Template(TemplateNode root) => Root = root ?? throw new ArgumentNullException(nameof(root));

    /// <summary>The template's root object.</summary>
    public TemplateNode Root { get; }

    /// <summary>Reads a template from JSON text (a single node object).</summary>
    public static Template Parse(string json) => Parse(DataReader.Utf8(json));

    /// <summary>Reads a template from UTF-8 JSON (a leading byte order mark is skipped).</summary>
    public static Template Parse(ReadOnlySpan<byte> utf8Json) =>
        new(DataReader.ReadTemplate(DataReader.SkipBom(utf8Json)) ?? throw new JsonException("The template is empty."));

    /// <summary>The suffix an instance's root object carries after the name it was made from.</summary>
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Makes an instance under a parent (null: a root of the active scene of the current engine). The instance's
    /// root is named after the template's root with "(Clone)" appended, already inside its creation callbacks.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null) =>
        TemplateBuilder.Build(parent?.Engine ?? GameEngine.Current, Root, parent, Root.Name + CloneSuffix);

    /// <summary>Makes an instance in the given engine (under a parent, or as a root of its active scene), named as above.</summary>
    public SceneObject Instantiate(GameEngine engine, Transform? parent = null) => TemplateBuilder.Build(engine, Root, parent, Root.Name + CloneSuffix);
}
