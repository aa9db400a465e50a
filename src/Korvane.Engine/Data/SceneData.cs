using System.Text.Json;

namespace Korvane.Engine.Data;

/// <summary>A scene kept as data: its name and its root objects, instantiated when the scene loads.</summary>
public sealed class SceneData : Resource
{
    /// <summary>The scene's name.</summary>
    public string SceneName { get; set; } = "";

    /// <summary>The root objects, in order.</summary>
    public List<TemplateNode> Objects { get; set; } = new();

    /// <summary>Reads a scene from JSON text: {"sceneName": "...", "objects": [...]}.</summary>
    public static SceneData Parse(string json) => Parse(DataReader.Utf8(json));

    /// <summary>Reads a scene from UTF-8 JSON (a leading byte order mark is skipped).</summary>
    public static SceneData Parse(ReadOnlySpan<byte> utf8Json) =>
        DataReader.ReadScene(DataReader.SkipBom(utf8Json)) ?? throw new JsonException("The scene is empty.");

    internal void Instantiate(GameEngine engine, Scene scene)
    {
        foreach (var node in Objects) TemplateBuilder.Build(engine, node, null);
    }
}
