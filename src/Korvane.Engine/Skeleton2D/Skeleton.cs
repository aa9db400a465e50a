using System.Numerics;

namespace Korvane.Engine.Skeleton2D;

/// <summary>
/// One posable copy of a <see cref="SkeletonData"/>: each bone's current local pose, each part's sprite and colour,
/// the skin, the whole skeleton's alpha, and the bones' matrices in skeleton space (y up) once
/// <see cref="UpdateWorld"/> ran. All state is in flat arrays: posing a frame allocates nothing.
/// </summary>
public sealed class Skeleton
{
    private readonly BoneData[] _bones;
    private readonly PartData[] _parts;
    private readonly Matrix3x2[] _partLocal;
    internal readonly float[] X, Y, Turn, ScaleX, ScaleY;
    internal readonly float[] RestX, RestY, RestTurn, RestScaleX, RestScaleY;
    private readonly Color[] _restColours;
    private string?[] _restSprites;
    private readonly Matrix3x2[] _world;
    internal readonly string?[] Sprites;
    internal readonly Color[] Colours;
    private float _alpha = 1f;

    /// <summary>A skeleton in its rest pose with no skin set.</summary>
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = [.. data.Bones];
        _parts = [.. data.Parts];
        int n = _bones.Length;
        X = new float[n]; Y = new float[n]; Turn = new float[n]; ScaleX = new float[n]; ScaleY = new float[n];
        RestX = new float[n]; RestY = new float[n]; RestTurn = new float[n]; RestScaleX = new float[n]; RestScaleY = new float[n];
        for (int i = 0; i < n; i++)
        {
            var b = _bones[i];
            RestX[i] = b.X; RestY[i] = b.Y; RestTurn[i] = b.Turn; RestScaleX[i] = b.ScaleX; RestScaleY[i] = b.ScaleY;
        }
        _world = new Matrix3x2[n];
        Sprites = new string?[_parts.Length];
        Colours = new Color[_parts.Length];
        _restColours = new Color[_parts.Length];
        for (int i = 0; i < _parts.Length; i++) _restColours[i] = _parts[i].Colour;
        _restSprites = SkinSprites(null);
        _partLocal = new Matrix3x2[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            var p = _parts[i];
            _partLocal[i] = Matrix3x2.CreateRotation(p.Turn * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(p.X, p.Y);
        }
        SetToRest();
        UpdateWorld();
    }

    /// <summary>The data it poses.</summary>
    public SkeletonData Data { get; }

    /// <summary>The skin set by name (null: none set; parts then show the default skin's sprites).</summary>
    public SkinData? Skin { get; private set; }

    /// <summary>The whole skeleton's alpha, 0 to 1 (each part's colour is multiplied by it).</summary>
    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? value : 0f; }

    /// <summary>Sets the skin of that name; false (and nothing changes) when the data has no such skin.</summary>
    public bool SetSkin(string? name)
    {
        var skin = Data.FindSkin(name);
        if (skin is null) return false;
        Skin = skin;
        _restSprites = SkinSprites(skin);
        return true;
    }

    /// <summary>The bone's matrix in skeleton space after the last <see cref="UpdateWorld"/>.</summary>
    public Matrix3x2 BoneMatrix(int bone) => _world[bone];

    /// <summary>A bone's current local pose: position, turn in degrees, scale.</summary>
    public (float X, float Y, float Turn, float ScaleX, float ScaleY) LocalPose(int bone) =>
        (X[bone], Y[bone], Turn[bone], ScaleX[bone], ScaleY[bone]);

    /// <summary>The sprite a part shows now (null: hidden).</summary>
    public string? SpriteOf(int part) => Sprites[part];

    /// <summary>The colour a part shows now (before the skeleton's alpha).</summary>
    public Color ColourOf(int part) => Colours[part];

    /// <summary>Every bone back to its rest pose and every part to its skin's sprite and its own colour.</summary>
    public void SetToRest()
    {
        int n = _bones.Length;
        Array.Copy(RestX, X, n); Array.Copy(RestY, Y, n); Array.Copy(RestTurn, Turn, n);
        Array.Copy(RestScaleX, ScaleX, n); Array.Copy(RestScaleY, ScaleY, n);
        Array.Copy(_restSprites, Sprites, _parts.Length);
        Array.Copy(_restColours, Colours, _parts.Length);
    }

    // Each part's sprite under a skin: the skin's, else the default skin's, else the part's own.
    private string?[] SkinSprites(SkinData? skin)
    {
        var sprites = new string?[_parts.Length];
        var fallback = Data.DefaultSkin;
        for (int i = 0; i < sprites.Length; i++) sprites[i] = skin?.SpriteOf(i) ?? fallback?.SpriteOf(i) ?? _parts[i].Sprite;
        return sprites;
    }

    /// <summary>Composes every bone's matrix from its local pose, parents first.</summary>
    public void UpdateWorld()
    {
        var bones = _bones;
        var world = _world;
        for (int i = 0; i < bones.Length; i++)
        {
            float r = Turn[i] * (MathF.PI / 180f);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            float sx = ScaleX[i], sy = ScaleY[i];
            // Scale, then turn, then move (row vectors: p' = p × M).
            var local = new Matrix3x2(c * sx, s * sx, -s * sy, c * sy, X[i], Y[i]);
            int parent = bones[i].Parent;
            world[i] = parent < 0 ? local : local * world[parent];
        }
    }

    /// <summary>
    /// Writes the quads of the parts that show (a sprite and a colour not fully transparent) in drawing order;
    /// answers how many were written (at most the number of parts).
    /// </summary>
    public int WriteQuads(Span<SkeletonQuad> into)
    {
        int n = 0;
        for (int i = 0; i < _parts.Length && n < into.Length; i++)
        {
            string? sprite = Sprites[i];
            var colour = Colours[i];
            float a = colour.A * _alpha;
            if (sprite is null || a <= 0f) continue;
            var p = _parts[i];
            var m = _partLocal[i] * _world[p.Bone];
            float hw = p.Width * 0.5f, hh = p.Height * 0.5f;
            into[n++] = new SkeletonQuad(
                Vector2.Transform(new Vector2(-hw, hh), m), Vector2.Transform(new Vector2(hw, hh), m),
                Vector2.Transform(new Vector2(hw, -hh), m), Vector2.Transform(new Vector2(-hw, -hh), m),
                sprite, colour with { A = a }, i);
        }
        return n;
    }
}

/// <summary>
/// One drawn part in skeleton space (y up): its corners top left, top right, bottom right, bottom left as the
/// sprite's own corners land, the sprite, the colour with the skeleton's alpha applied, and the part's index.
/// </summary>
public readonly record struct SkeletonQuad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft, string Sprite, Color Colour, int Part);
