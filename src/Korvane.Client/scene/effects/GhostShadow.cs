using System.Globalization;
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// The after-image trail of a character: while begun, every <see cref="interval"/> of game time each of its
/// skinned renderers leaves a copy of its current pose that glows in <see cref="col"/> and fades out over
/// <see cref="duration"/>. Each copy draws with a material of its own, made from a copy of the source's, so the
/// character itself keeps its look.
/// </summary>
public sealed class GhostShadow : Behaviour
{
    public const string RimColorProperty = "_RimColor";
    public const string IntensionProperty = "_Intension";
    public const string AlphaProperty = "_Alpha";
    public const string TextureKeyword = "ENABLE_TEXTURE";

    /// <summary>Seconds one copy lives.</summary>
    public float duration = 5f;
    /// <summary>Seconds between copies.</summary>
    public float interval = 0.3f;
    public float Intension = 1f;
    public Color col = new(1f, 0.92f, 0.016f, 1f);
    public bool IsEnableTexure;
    public float Alpha = 0.3f;
    public List<SkinnedMeshRenderer> meshRender = new();
    public Shader? ghostShader;
    public bool isBegin;
    public float lastTime;
    public Vector3 lastPos;

    protected override void OnStart()
    {
        meshRender = GetComponentsInChildren<SkinnedMeshRenderer>();
        ghostShader = Shader.Find(BuiltinShaders.Xray);
    }

    /// <summary>
    /// The colour of a hexadecimal RGB text ("FF8000"); the empty text, and a text that is not hexadecimal (logged),
    /// give (0, 0, 0, 0), so a bad colour from a script never throws into it.
    /// </summary>
    public static Color GetColor(string? colorStr)
    {
        if (string.IsNullOrEmpty(colorStr)) return new Color(0, 0, 0, 0);
        if (!int.TryParse(colorStr, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int value))
        {
            DebugPro.LogError("GhostShadow.GetColor: not a hexadecimal colour: " + colorStr);
            return new Color(0, 0, 0, 0);
        }
        return IntToColor(value);
    }

    /// <summary>The opaque colour of the low 24 bits (red in bits 16 to 23).</summary>
    public static Color IntToColor(int colorInt) =>
        new(((colorInt >> 16) & 0xFF) / 255f, ((colorInt >> 8) & 0xFF) / 255f, (colorInt & 0xFF) / 255f, 1f);

    /// <summary>Starts the trail in a colour with a copy life, a spacing and a rim strength.</summary>
    public void Begin(string color, float duration, float interval, float intension)
    {
        col = GetColor(color);
        this.duration = duration;
        this.interval = interval;
        Intension = intension;
        isBegin = true;
    }

    /// <summary>Ends making copies; those alive fade out as usual.</summary>
    public void Stop() => isBegin = false;

    protected override void OnFrame()
    {
        if (!isBegin) return;
        lastPos = Transform.Position;
        float now = (float)Time.GameTime;
        if (now - lastTime < interval) return;
        lastTime = now;
        foreach (var r in meshRender)
            if (r.IsAlive) MakeCopy(r, now);
    }

    private void MakeCopy(SkinnedMeshRenderer source, float now)
    {
        var mesh = new Mesh(source.Name + "_Ghost");
        source.BakeMesh(mesh);
        var copy = new SceneObject(source.Name + "_Ghost") { HideFlags = HideFlags.HideAndDontSave };
        var t = source.Transform;
        copy.Transform.Position = t.Position;
        copy.Transform.Rotation = t.Rotation;
        copy.Transform.LocalScale = t.LocalScale;
        var filter = copy.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var renderer = copy.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = GhostMaterial(source.SharedMaterial);
        var item = copy.AddComponent<GhostItem>();
        item.duration = duration;
        item.deleteTime = now + duration;
        item.meshRenderer = renderer;
        item.MeshFilter = filter;
    }

    private Material GhostMaterial(Material? from)
    {
        var shader = ghostShader ?? Shader.Find(BuiltinShaders.Xray) ?? new Shader(BuiltinShaders.Xray);
        var m = from is not null ? new Material(from) { Name = from.Name + " (Ghost)" } : new Material(shader);
        m.Shader = shader;
        m.SetColor(RimColorProperty, col);
        m.SetFloat(IntensionProperty, Intension);
        m.SetFloat(AlphaProperty, Alpha);
        if (IsEnableTexure) m.EnableKeyword(TextureKeyword);
        else m.DisableKeyword(TextureKeyword);
        m.MainTexture = from?.MainTexture;
        return m;
    }
}
