/*
 * Turns skeleton JSON into the data that the animator and its tracks play, either from a file with
 * its atlas beside it or from text over an atlas the caller holds. Both entries open the document,
 * check that its root is an object and hand it to one reading pass, which goes through bones,
 * parts, skins and animations in that order because the later lists refer to the earlier ones by
 * name. Names become array indexes here, so posing never looks a bone or part up by name. Small
 * helpers check the kind of each value and build the errors, and nothing is returned until the
 * whole document has passed.
 */
using System.Text.Json;
using Korvane.Engine.UI;

namespace Korvane.Engine.Skeleton2D;

/// <summary>
/// Reads the skeleton file strictly: an unknown entry, a dangling bone, part or sprite name, keys out of order or a
/// parent listed after its child is an error naming the file and the item.
/// </summary>
internal static class SkeletonReader
{
    /// <summary>
    /// Loosens the syntax only: comments and trailing commas are accepted, while the entries
    /// themselves are still checked by Only and the kind tests.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Loads the atlas before the main pass, since sprite names are checked against it as they are
    /// read. Without an "atlas" entry the atlas stays null and sprite names go unchecked. Failures
    /// of the file system itself pass through as they are, not as InvalidDataException.
    /// </summary>
    public static SkeletonData ReadFile(string file)
    {
        // Errors carry the bare file name, without its folder.
        string source = System.IO.Path.GetFileName(file);
        // The elements read below are views into this document, so it must stay open until Read
        // has copied what it needs into strings and arrays.
        using var doc = Open(File.ReadAllText(file), source);
        SpriteAtlas? atlas = null;
        if (doc.RootElement.TryGetProperty("atlas", out var a))
        {
            string name = a.ValueKind == JsonValueKind.String ? a.GetString()! : throw Error(source, "\"atlas\" must be a file name");
            // Only a plain name beside the skeleton file: the file cannot point the loader anywhere else.
            if (name.Length == 0 || name != System.IO.Path.GetFileName(name) || name is "." or ".." || name.Contains('\\'))
                throw Error(source, $"the atlas '{name}' must be a file name beside the skeleton file");
            // For "art/boy.json" with the atlas "hero" this gives "art/hero.json". A file given
            // without a folder has an empty directory name, which Combine drops, leaving a path
            // relative to the current directory.
            string atlasFile = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(file) ?? ".", name + ".json");
            if (!File.Exists(atlasFile)) throw Error(source, $"the atlas '{name}' is missing ({name}.json beside the skeleton file)");
            atlas = SpriteAtlas.LoadFile(atlasFile);
        }
        return Read(doc.RootElement, atlas, source);
    }

    /// <summary>
    /// An "atlas" entry in the text is allowed but not followed here; the atlas passed in is the
    /// one used.
    /// </summary>
    public static SkeletonData Parse(string json, SpriteAtlas? atlas, string source)
    {
        using var doc = Open(json, source);
        return Read(doc.RootElement, atlas, source);
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. The object check lets callers use
    /// TryGetProperty on the root, which throws on other kinds.
    /// </summary>
    private static JsonDocument Open(string json, string source)
    {
        try
        {
            var doc = JsonDocument.Parse(json, s_options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // Disposed by hand because no caller will receive it. The error thrown next is an
                // InvalidDataException, so the catch below does not wrap it a second time.
                doc.Dispose();
                throw Error(source, "the file must hold one object");
            }
            return doc;
        }
        catch (JsonException e)
        {
            throw Error(source, "it is not valid JSON: " + e.Message);
        }
    }

    private static SkeletonData Read(JsonElement root, SpriteAtlas? atlas, string source)
    {
        // Runs before any section is read, so a misspelt section name is reported rather than
        // taken as absent.
        Only(root, source, "the skeleton", "atlas", "size", "bones", "parts", "skins", "defaultSkin", "animations");
        // A file without "size" gets a box of 100 by 100 units.
        float width = 100, height = 100;
        if (root.TryGetProperty("size", out var size)) (width, height) = Pair(size, source, "\"size\"");

        // Bones are the one required section; the others may be absent and then give empty arrays.
        // Keep this order: parts look up bones, skins look up parts, and animations look up both.
        var bones = ReadBones(Required(root, "bones", JsonValueKind.Array, source, "the skeleton"), source);
        var parts = ReadParts(root, bones, atlas, source);
        var skins = ReadSkins(root, parts, atlas, source);
        SkinData? defaultSkin = null;
        if (root.TryGetProperty("defaultSkin", out var ds))
        {
            string name = Text(ds, source, "\"defaultSkin\"");
            // The default skin is the same object as the one in the skins array, not a copy.
            defaultSkin = Array.Find(skins, s => s.Name == name) ?? throw Error(source, $"the default skin '{name}' is not among the skins");
        }
        var animations = ReadAnimations(root, bones, parts, atlas, source);
        return new SkeletonData(bones, parts, skins, defaultSkin, animations, atlas, width, height);
    }

    /// <summary>
    /// Builds the array parent first: a bone can refer only to bones already in the list, so its
    /// parent's index is below its own and no cycle can form. For root, arm, hand the parents come
    /// out as -1, 0, 1.
    /// </summary>
    private static BoneData[] ReadBones(JsonElement list, string source)
    {
        var bones = new List<BoneData>();
        foreach (var b in list.EnumerateArray())
        {
            // Until the name is known, errors count bones from 1; after that they use the name.
            string where = $"bone {bones.Count + 1}";
            if (b.ValueKind != JsonValueKind.Object) throw Error(source, where + " must be an object");
            Only(b, source, where, "name", "parent", "at", "turn", "scale");
            string name = Text(Required(b, "name", JsonValueKind.String, source, where), source, where);
            where = $"bone '{name}'";
            // References are resolved by name to the first match, so a second bone of the same
            // name could never be reached.
            if (bones.Exists(x => x.Name == name)) throw Error(source, where + " is listed twice");
            int parent = -1;
            // A null parent counts as none. Only the first bone may have none, and if the first
            // bone does name one, the lookup fails because the list is still empty.
            if (b.TryGetProperty("parent", out var p) && p.ValueKind != JsonValueKind.Null)
            {
                string pn = Text(p, source, where);
                parent = bones.FindIndex(x => x.Name == pn);
                if (parent < 0) throw Error(source, $"{where}: its parent '{pn}' is not listed before it");
            }
            else if (bones.Count > 0) throw Error(source, where + " needs a parent (only the first bone is the root)");
            // Absent values give a pose that changes nothing: no offset, no turn and a scale of 1.
            var (x, y) = b.TryGetProperty("at", out var at) ? Pair(at, source, where + " \"at\"") : (0f, 0f);
            float turn = b.TryGetProperty("turn", out var t) ? Number(t, source, where + " \"turn\"") : 0f;
            var (sx, sy) = b.TryGetProperty("scale", out var s) ? Pair(s, source, where + " \"scale\"") : (1f, 1f);
            bones.Add(new BoneData(name, parent, x, y, turn, sx, sy));
        }
        if (bones.Count == 0) throw Error(source, "a skeleton needs at least one bone");
        return bones.ToArray();
    }

    /// <summary>
    /// Keeps the file's order, which is the drawing order, and the position of a part here is the
    /// index that skins and timelines store.
    /// </summary>
    private static PartData[] ReadParts(JsonElement root, BoneData[] bones, SpriteAtlas? atlas, string source)
    {
        var parts = new List<PartData>();
        if (!root.TryGetProperty("parts", out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw Error(source, "\"parts\" must be a list");
        foreach (var p in list.EnumerateArray())
        {
            string where = $"part {parts.Count + 1}";
            if (p.ValueKind != JsonValueKind.Object) throw Error(source, where + " must be an object");
            Only(p, source, where, "name", "bone", "sprite", "at", "turn", "size", "colour");
            string name = Text(Required(p, "name", JsonValueKind.String, source, where), source, where);
            where = $"part '{name}'";
            if (parts.Exists(x => x.Name == name)) throw Error(source, where + " is listed twice");
            string boneName = Text(Required(p, "bone", JsonValueKind.String, source, where), source, where);
            int bone = Array.FindIndex(bones, b => b.Name == boneName);
            if (bone < 0) throw Error(source, $"{where}: there is no bone '{boneName}'");
            // A null or absent sprite leaves the part without one until a skin or a sprite key
            // gives it one.
            string? sprite = p.TryGetProperty("sprite", out var sp) && sp.ValueKind != JsonValueKind.Null ? Sprite(sp, atlas, source, where) : null;
            var (x, y) = p.TryGetProperty("at", out var at) ? Pair(at, source, where + " \"at\"") : (0f, 0f);
            float turn = p.TryGetProperty("turn", out var t) ? Number(t, source, where + " \"turn\"") : 0f;
            // The size has no default, unlike the position and turn. Required checks that it is a
            // list, Pair that it holds two numbers.
            var (w, h) = Pair(Required(p, "size", JsonValueKind.Array, source, where), source, where + " \"size\"");
            var colour = p.TryGetProperty("colour", out var c) ? Colour(c, source, where) : Color.White;
            parts.Add(new PartData(name, bone, sprite, x, y, turn, w, h, colour));
        }
        return parts.ToArray();
    }

    private static SkinData[] ReadSkins(JsonElement root, PartData[] parts, SpriteAtlas? atlas, string source)
    {
        if (!root.TryGetProperty("skins", out var list)) return [];
        if (list.ValueKind != JsonValueKind.Object) throw Error(source, "\"skins\" must be an object of skins by name");
        var skins = new List<SkinData>();
        foreach (var skin in list.EnumerateObject())
        {
            string where = $"skin '{skin.Name}'";
            if (skin.Value.ValueKind != JsonValueKind.Object) throw Error(source, where + " must be an object of sprites by part");
            // One slot per part, null where the skin says nothing. With three parts and only the
            // second listed, the slots are null, its sprite, null. A null written in the file is
            // refused by Sprite, so null keeps that single meaning.
            var sprites = new string?[parts.Length];
            foreach (var entry in skin.Value.EnumerateObject())
            {
                int part = Array.FindIndex(parts, p => p.Name == entry.Name);
                if (part < 0) throw Error(source, $"{where}: there is no part '{entry.Name}'");
                sprites[part] = Sprite(entry.Value, atlas, source, $"{where}, part '{entry.Name}'");
            }
            skins.Add(new SkinData(skin.Name, sprites));
        }
        return skins.ToArray();
    }

    /// <summary>
    /// Flattens each animation's nested objects into separate lists of bone, sprite and colour
    /// timelines, one timeline for each channel present, while tracking the latest key time for the
    /// default length.
    /// </summary>
    private static AnimationData[] ReadAnimations(JsonElement root, BoneData[] bones, PartData[] parts, SpriteAtlas? atlas, string source)
    {
        if (!root.TryGetProperty("animations", out var list)) return [];
        if (list.ValueKind != JsonValueKind.Object) throw Error(source, "\"animations\" must be an object of animations by name");
        var animations = new List<AnimationData>();
        foreach (var anim in list.EnumerateObject())
        {
            string where = $"animation '{anim.Name}'";
            var a = anim.Value;
            if (a.ValueKind != JsonValueKind.Object) throw Error(source, where + " must be an object");
            Only(a, source, where, "length", "bones", "parts");
            float last = 0f;
            var boneLines = new List<BoneTimeline>();
            var spriteLines = new List<SpriteTimeline>();
            var colourLines = new List<ColourTimeline>();
            if (a.TryGetProperty("bones", out var bl))
            {
                if (bl.ValueKind != JsonValueKind.Object) throw Error(source, where + ": \"bones\" must be an object by bone name");
                foreach (var b in bl.EnumerateObject())
                {
                    string bw = $"{where}, bone '{b.Name}'";
                    int bone = Array.FindIndex(bones, x => x.Name == b.Name);
                    if (bone < 0) throw Error(source, $"{where}: there is no bone '{b.Name}'");
                    if (b.Value.ValueKind != JsonValueKind.Object) throw Error(source, bw + " must be an object");
                    // This check is what makes the catch-all arm of the switch below mean scale: a
                    // new channel name allowed here without its own arm there would be read as
                    // scale.
                    Only(b.Value, source, bw, "turn", "offset", "scale");
                    foreach (var ch in b.Value.EnumerateObject())
                    {
                        var channel = ch.Name switch { "turn" => BoneChannel.Turn, "offset" => BoneChannel.Offset, _ => BoneChannel.Scale };
                        // A turn key holds one number, offset and scale keys hold two.
                        int width = channel == BoneChannel.Turn ? 1 : 2;
                        var (times, values) = NumberKeys(ch.Value, width, source, $"{bw} \"{ch.Name}\"");
                        // Times rise within a timeline, so its last is its largest, and Keys
                        // refuses an empty list, so the index is valid.
                        last = Math.Max(last, times[^1]);
                        boneLines.Add(new BoneTimeline(bone, channel, times, values));
                    }
                }
            }
            if (a.TryGetProperty("parts", out var pl))
            {
                if (pl.ValueKind != JsonValueKind.Object) throw Error(source, where + ": \"parts\" must be an object by part name");
                foreach (var p in pl.EnumerateObject())
                {
                    string pw = $"{where}, part '{p.Name}'";
                    int part = Array.FindIndex(parts, x => x.Name == p.Name);
                    if (part < 0) throw Error(source, $"{where}: there is no part '{p.Name}'");
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Error(source, pw + " must be an object");
                    Only(p.Value, source, pw, "sprite", "colour");
                    if (p.Value.TryGetProperty("sprite", out var sk))
                    {
                        var times = new List<float>();
                        var sprites = new List<string?>();
                        // Keys has made sure that each key has at least two items, so key[1]
                        // exists.
                        foreach (var key in Keys(sk, source, pw + " \"sprite\""))
                        {
                            times.Add(KeyTime(key, times, source, pw + " \"sprite\""));
                            // A null sprite is a real key that hides the part, so it is stored
                            // rather than skipped.
                            sprites.Add(key[1].ValueKind == JsonValueKind.Null ? null : Sprite(key[1], atlas, source, pw));
                        }
                        last = Math.Max(last, times[^1]);
                        spriteLines.Add(new SpriteTimeline(part, times.ToArray(), sprites.ToArray()));
                    }
                    if (p.Value.TryGetProperty("colour", out var ck))
                    {
                        var times = new List<float>();
                        var colours = new List<Color>();
                        foreach (var key in Keys(ck, source, pw + " \"colour\""))
                        {
                            times.Add(KeyTime(key, times, source, pw + " \"colour\""));
                            colours.Add(Colour(key[1], source, pw));
                        }
                        last = Math.Max(last, times[^1]);
                        colourLines.Add(new ColourTimeline(part, times.ToArray(), colours.ToArray()));
                    }
                }
            }
            // Without "length" the animation ends at its latest key: timelines ending at 0.5 and
            // 1.2 give 1.2, and an animation with no keys gives 0. A written length is taken as it
            // is, even when it is longer or shorter than the keys.
            float length = a.TryGetProperty("length", out var len) ? Number(len, source, where + " \"length\"") : last;
            if (length < 0) throw Error(source, where + ": the length must not be negative");
            animations.Add(new AnimationData(anim.Name, length, boneLines.ToArray(), spriteLines.ToArray(), colourLines.ToArray()));
        }
        return animations.ToArray();
    }

    /// <summary>
    /// Packs the values of all keys into one flat array, so key i starts at i * width. Offset keys
    /// [0, 1, 2] and [0.5, 3, 4] give times 0, 0.5 and values 1, 2, 3, 4, the layout that sampling
    /// indexes into.
    /// </summary>
    private static (float[] Times, float[] Values) NumberKeys(JsonElement keys, int width, string source, string where)
    {
        var times = new List<float>();
        var values = new List<float>();
        foreach (var key in Keys(keys, source, where))
        {
            // Checked before any value is read, so a key cannot be short and shift the values of
            // the keys after it.
            if (key.GetArrayLength() != 1 + width) throw Error(source, $"{where}: each key is [time, {(width == 1 ? "value" : "x, y")}]");
            times.Add(KeyTime(key, times, source, where));
            for (int i = 1; i <= width; i++) values.Add(Number(key[i], source, where));
        }
        return (times.ToArray(), values.ToArray());
    }

    /// <summary>
    /// Runs lazily: even the check on the list itself happens only when the caller starts to
    /// enumerate, and a bad key is reported once the keys before it have been handed out.
    /// </summary>
    private static IEnumerable<JsonElement> Keys(JsonElement keys, string source, string where)
    {
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0) throw Error(source, where + " must be a non-empty list of keys");
        foreach (var key in keys.EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() < 2) throw Error(source, where + ": each key is a list starting with its time");
            yield return key;
        }
    }

    /// <summary>
    /// Must be called before the new time is added to the list, as the last item is taken as the
    /// previous key. Equal times are refused too: after 0 and 0.5, another 0.5 fails. Sampling
    /// divides by the gap between neighbouring keys, so that gap must not be zero.
    /// </summary>
    private static float KeyTime(JsonElement key, List<float> earlier, string source, string where)
    {
        float t = Number(key[0], source, where);
        if (t < 0 || (earlier.Count > 0 && t <= earlier[^1])) throw Error(source, $"{where}: key times must rise from 0 or more (found {t} after {(earlier.Count > 0 ? earlier[^1] : 0)})");
        return t;
    }

    /// <summary>
    /// Returns the name, not the atlas entry; the atlas serves only to check that the sprite
    /// exists. With no atlas, any text is accepted.
    /// </summary>
    private static string Sprite(JsonElement e, SpriteAtlas? atlas, string source, string where)
    {
        string name = Text(e, source, where);
        if (atlas is not null && atlas.GetSprite(name) is null) throw Error(source, $"{where}: the atlas has no sprite '{name}'");
        return name;
    }

    private static Color Colour(JsonElement e, string source, string where)
    {
        string text = Text(e, source, where);
        return Color.TryParseHtml(text, out var c) ? c : throw Error(source, $"{where}: '{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
    }

    /// <summary>
    /// The element must already be known to be an object, since enumerating another kind throws an
    /// InvalidOperationException that names neither file nor item. Names match exactly, including
    /// case.
    /// </summary>
    private static void Only(JsonElement e, string source, string where, params string[] known)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0) throw Error(source, $"{where}: unknown entry \"{p.Name}\"");
    }

    /// <summary>
    /// A null value fails the kind check, so it does not count as supplying the entry. The message
    /// has friendly words for lists and texts, the kinds asked for here.
    /// </summary>
    private static JsonElement Required(JsonElement e, string name, JsonValueKind kind, string source, string where)
    {
        if (!e.TryGetProperty(name, out var v)) throw Error(source, $"{where} needs \"{name}\"");
        if (v.ValueKind != kind) throw Error(source, $"{where}: \"{name}\" must be {(kind == JsonValueKind.Array ? "a list" : kind == JsonValueKind.String ? "a text" : kind.ToString())}");
        return v;
    }

    private static string Text(JsonElement e, string source, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(source, where + ": a text was expected");

    private static float Number(JsonElement e, string source, string where)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. The
        // finite test is needed as well: a number too large for a float, such as 1e40, can be read
        // as infinity without being refused.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        throw Error(source, where + ": a finite number was expected");
    }

    /// <summary>
    /// Exactly two items are needed, and each goes through Number, so neither can be infinite.
    /// </summary>
    private static (float, float) Pair(JsonElement e, string source, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Error(source, where + " must be [x, y]");
        return (Number(e[0], source, where), Number(e[1], source, where));
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw inside ?? and
    /// ?: expressions and the compiler sees that the path ends there.
    /// </summary>
    private static InvalidDataException Error(string source, string message) => new($"{source}: {message}");
}
