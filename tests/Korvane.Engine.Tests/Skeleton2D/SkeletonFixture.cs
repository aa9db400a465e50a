/*
 * Supplies the skeleton that the tests of this namespace share, as JSON text and as loaded data.
 * Load parses the text against the atlas from Atlas and returns new data at each call. Tests
 * address bones and parts by their place in the lists (body 1, arm 2, torso 0, hand 1) and expect
 * exact sizes and times, so a change here moves their numbers.
 */
using Korvane.Engine.Skeleton2D;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.Skeleton2D;

/// <summary>A three-bone skeleton over a small atlas: a body on the root and an arm on the body.</summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// Hop has no length, so its last key decides; the hand is in neither skin, so it falls back to
    /// its own sprite.
    /// </summary>
    public const string Json = """
    {
      "size": [80, 120],
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root", "at": [0, 10] },
        { "name": "arm", "parent": "body", "at": [10, 0], "scale": [2, 1] }
      ],
      "parts": [
        { "name": "torso", "bone": "body", "sprite": "torso", "size": [20, 20] },
        { "name": "hand", "bone": "arm", "sprite": "hand", "at": [5, 0], "size": [10, 4], "colour": "#FF000080" }
      ],
      "skins": { "day": { "torso": "torso" }, "night": { "torso": "torso_dark" } },
      "defaultSkin": "day",
      "animations": {
        "wave": { "length": 1, "bones": { "arm": { "turn": [[0, 0], [1, 90]] } } },
        "hop": { "bones": { "body": { "offset": [[0, 0, 0], [0.5, 0, 10]], "scale": [[0, 1, 1], [0.5, 2, 2]] } } },
        "open": { "length": 1, "parts": { "hand": { "sprite": [[0, "hand"], [0.5, "hand_open"], [0.75, null]], "colour": [[0, "#FFFFFFFF"], [1, "#FFFFFF00"]] } } },
        "still": { "length": 0 }
      }
    }
    """;

    /// <summary>
    /// Each sprite named in the JSON needs an entry here, or parsing fails.
    /// </summary>
    public static SpriteAtlas Atlas() => new(Texture.Solid(64, 64, Color.White), new Dictionary<string, Rect>
    {
        ["torso"] = new(0, 0, 16, 16),
        ["torso_dark"] = new(16, 0, 16, 16),
        ["hand"] = new(0, 16, 8, 4),
        ["hand_open"] = new(8, 16, 8, 4),
    });

    public static SkeletonData Load() => SkeletonData.Parse(Json, Atlas(), "fixture.json");
}
