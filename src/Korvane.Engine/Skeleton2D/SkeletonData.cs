using System.Text.Json.Serialization;
using Korvane.Engine.UI;

namespace Korvane.Engine.Skeleton2D;

/// <summary>
/// A 2D skeleton as read from its file (see README.md in this folder): bones in parent-first order, the parts drawn
/// on them back to front, named skins and animations, and the sprite atlas the parts are cut from. Read-only once
/// loaded; any number of <see cref="Skeleton"/>s pose it. In templates it is written as its resource path.
/// </summary>
[JsonConverter(typeof(ResourcePathConverter<SkeletonData>))]
public sealed class SkeletonData : Resource
{
    internal SkeletonData(BoneData[] bones, PartData[] parts, SkinData[] skins, SkinData? defaultSkin,
        AnimationData[] animations, SpriteAtlas? atlas, float width, float height)
    {
        Bones = bones;
        Parts = parts;
        Skins = skins;
        DefaultSkin = defaultSkin;
        Animations = animations;
        Atlas = atlas;
        Width = width;
        Height = height;
    }

    /// <summary>The bones, every parent before its children; bone 0 is the root.</summary>
    public IReadOnlyList<BoneData> Bones { get; }

    /// <summary>The drawn parts in drawing order (first is furthest back).</summary>
    public IReadOnlyList<PartData> Parts { get; }

    /// <summary>The named skins.</summary>
    public IReadOnlyList<SkinData> Skins { get; }

    /// <summary>The skin used where no skin is set (null when the file names none).</summary>
    public SkinData? DefaultSkin { get; }

    /// <summary>The animations.</summary>
    public IReadOnlyList<AnimationData> Animations { get; }

    /// <summary>The atlas the parts' sprites are cut from (null: parts draw as tinted rectangles).</summary>
    public SpriteAtlas? Atlas { get; }

    /// <summary>The width of the box the skeleton is drawn in, in its own units.</summary>
    public float Width { get; }

    /// <summary>The height of that box.</summary>
    public float Height { get; }

    /// <summary>The animation of that name, or null.</summary>
    public AnimationData? FindAnimation(string? name)
    {
        if (name is null) return null;
        foreach (var a in Animations) if (a.Name == name) return a;
        return null;
    }

    /// <summary>The skin of that name, or null.</summary>
    public SkinData? FindSkin(string? name)
    {
        if (name is null) return null;
        foreach (var s in Skins) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The index of the bone of that name, or -1.</summary>
    public int FindBone(string name)
    {
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Name == name) return i;
        return -1;
    }

    /// <summary>Reads a skeleton file; its atlas is the file the "atlas" entry names beside it.</summary>
    public static SkeletonData LoadFile(string file) => SkeletonReader.ReadFile(file);

    /// <summary>Reads skeleton text over an atlas already loaded (<paramref name="source"/> names it in errors).</summary>
    public static SkeletonData Parse(string json, SpriteAtlas? atlas, string source = "skeleton") =>
        SkeletonReader.Parse(json, atlas, source);
}

/// <summary>A bone: its parent (-1 for the root) and its rest pose relative to the parent.</summary>
public sealed record BoneData(string Name, int Parent, float X, float Y, float Turn, float ScaleX, float ScaleY);

/// <summary>
/// A drawn part: the bone it rides, the sprite it shows before any skin, and its rectangle on the bone (centre,
/// turn in degrees, size) with its colour.
/// </summary>
public sealed record PartData(string Name, int Bone, string? Sprite, float X, float Y, float Turn, float Width, float Height, Color Colour);

/// <summary>A skin: the sprite each listed part shows (indexed by part; null: the part is not listed).</summary>
public sealed class SkinData(string name, string?[] sprites)
{
    /// <summary>The skin's name.</summary>
    public string Name { get; } = name;

    internal string?[] Sprites { get; } = sprites;

    /// <summary>The sprite the skin gives a part, or null when the skin does not list it.</summary>
    public string? SpriteOf(int part) => (uint)part < (uint)Sprites.Length ? Sprites[part] : null;
}

/// <summary>What a bone key moves: its turn (degrees added), offset (units added) or scale (factors multiplied).</summary>
public enum BoneChannel
{
    Turn,
    Offset,
    Scale,
}

/// <summary>Keys on one bone channel: times ascending, one value per key (turn) or two (offset, scale).</summary>
public sealed class BoneTimeline(int bone, BoneChannel channel, float[] times, float[] values)
{
    public int Bone { get; } = bone;
    public BoneChannel Channel { get; } = channel;
    internal float[] Times { get; } = times;
    internal float[] Values { get; } = values;
}

/// <summary>Sprite keys of one part (held until the next key; null hides the part).</summary>
public sealed class SpriteTimeline(int part, float[] times, string?[] sprites)
{
    public int Part { get; } = part;
    internal float[] Times { get; } = times;
    internal string?[] Sprites { get; } = sprites;
}

/// <summary>Colour keys of one part (blended linearly between keys).</summary>
public sealed class ColourTimeline(int part, float[] times, Color[] colours)
{
    public int Part { get; } = part;
    internal float[] Times { get; } = times;
    internal Color[] Colours { get; } = colours;
}

/// <summary>A named animation of a given length and its timelines.</summary>
public sealed class AnimationData(string name, float length, BoneTimeline[] bones, SpriteTimeline[] sprites, ColourTimeline[] colours)
{
    /// <summary>The animation's name.</summary>
    public string Name { get; } = name;

    /// <summary>Its length in seconds: a play completes each time this much track time has passed.</summary>
    public float Length { get; } = length;

    internal BoneTimeline[] BoneTimelines { get; } = bones;
    internal SpriteTimeline[] SpriteTimelines { get; } = sprites;
    internal ColourTimeline[] ColourTimelines { get; } = colours;
}
