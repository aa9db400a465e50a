using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvane.Engine.Rendering;

/// <summary>
/// The shaders an engine knows by name (the built-in ones and those registered later, from bundles) and the
/// global shader values every material falls back to.
/// </summary>
public sealed class ShaderLibrary
{
    private static readonly ConditionalWeakTable<GameEngine, ShaderLibrary> s_libraries = new();
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    private ShaderLibrary()
    {
        foreach (var s in BuiltinShaders.All()) _shaders[s.Name] = s;
        Globals = new Material(new Shader("Globals"), "Globals");
    }

    /// <summary>The library of an engine.</summary>
    public static ShaderLibrary For(GameEngine engine) => s_libraries.GetValue(engine, static _ => new ShaderLibrary());

    /// <summary>The highest shader detail level drawn.</summary>
    public int MaximumDetail { get; set; } = int.MaxValue;

    /// <summary>The global values, keywords included, as a property bag.</summary>
    public Material Globals { get; }

    /// <summary>The shader of that name, or null.</summary>
    public Shader? Find(string name) => name is not null && _shaders.TryGetValue(name, out var s) ? s : null;

    /// <summary>Adds a shader (replacing one of the same name).</summary>
    public void Register(Shader shader) => _shaders[shader.Name] = shader;

    /// <summary>
    /// Prepares every shader the engine knows (the registered ones and the built-in ones) ahead of the frames that
    /// first draw with them, through the drawing back end; answers how many. A back end that compiles on first
    /// draw prepares nothing, and the call costs only the walk.
    /// </summary>
    public int WarmUpAll(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var shader in _shaders.Values.Concat(BuiltinShaders.All()))
        {
            if (!seen.Add(shader.Name)) continue;
            engine.Platform.Render.PrepareShader(shader);
        }
        return seen.Count;
    }
}

/// <summary>The shaders shipped with the engine; their GLSL programs are built-in resources under "Shaders/".</summary>
public static class BuiltinShaders
{
    /// <summary>The lit character shader.</summary>
    public const string Character = "Character";
    /// <summary>A flat colour-and-texture shader without light.</summary>
    public const string Unlit = "Unlit";
    /// <summary>The replacement shader of the shadow cameras.</summary>
    public const string ShadowReplace = "Hidden/ShaderReplace";
    /// <summary>The shader of the ground's shadow material.</summary>
    public const string ShadowReceiver = "Hidden/MyShadow";
    /// <summary>The after-image: a see-through rim of "_RimColor" at "_Intension", the texture under it with ENABLE_TEXTURE.</summary>
    public const string Xray = "Quelmir/Xray";
    /// <summary>The appearance sweep: drawn above the height "_Appear" only, tinted by "_TintColor" near the edge.</summary>
    public const string ModelAppear = "Quelmir/ModelAppear";
    /// <summary>A texture tinted by "_TintColor" (doubled, so grey 0.5 keeps it), its tiling and offset scrolled by the effect.</summary>
    public const string UVScrollTint = "Effects/UVScrollTint";
    /// <summary>Particles added onto what is behind them, tinted by "_TintColor".</summary>
    public const string AdditiveParticles = "Particles/Additive";
    /// <summary>The target-lock arrow: texture and colour at the opacity "_Alpha".</summary>
    public const string ArrowLine = "Effects/ArrowLine";

    /// <summary>Interface pictures cut to a shape: "_ClipShape" with its keyword (circle, diamond, rectangle) and "_Radius".</summary>
    public const string UiClipShape = "UI/ClipShape";

    /// <summary>The shape keywords of <see cref="UiClipShape"/>, for shapes 0 to 3.</summary>
    public static readonly string[] ClipShapeKeywords = ["_CLIPSHAPE_NONE", "_CLIPSHAPE_CIRCLE", "_CLIPSHAPE_DIAMOND", "_CLIPSHAPE_RECTANGLE"];

    /// <summary>A mirror surface: its colour, and with ENABLE_REF the reflection "_Ref" looked up at the fragment's screen point, mixed in by "_RefStrength".</summary>
    public const string MirrorSurface = "Effects/MirrorSurface";

    /// <summary>The shader tag a back end reads for the blend of a pass ("Additive"; otherwise blended by alpha).</summary>
    public const string BlendTag = "Blend";

    /// <summary>
    /// The character outline, a second material on a figure's renderers: detail level 300, so that a global detail
    /// ceiling of 200 hides it. Its "RenderType" is its own, so the shadow cameras' replacement leaves it out.
    /// </summary>
    public const string Outline = "Quelmir/Outline";

    /// <summary>The full-screen effect chain's shader: 19 passes, each a program of its own.</summary>
    public const string PostFx = "Hidden/PostFx";

    /// <summary>
    /// The program of each pass of <see cref="PostFx"/>, by pass number; 1, 10 and 14 are plain copies kept so that
    /// the numbers stay those the chain draws with.
    /// </summary>
    public static readonly string[] PostFxPrograms =
    [
        "PostFxComposite", "Copy", "PostFxBloomSetup", "PostFxBloomDown0", "PostFxBloomDown1", "PostFxBloomDown2",
        "PostFxBloomUp0", "PostFxBloomUp1", "PostFxBloomMerge", "PostFxBloomComposite", "Copy", "PostFxDofBlur",
        "PostFxDofComposite", "PostFxFxaa", "Copy", "PostFxBloomSetupReplaced", "PostFxRadialPrefilter",
        "PostFxRadialComposite", "PostFxShatter",
    ];

    /// <summary>
    /// The keywords the character shader answers: the fade and the dissolve of the avatars, and the face light
    /// with its fixed-head-bone mode.
    /// </summary>
    public static readonly string[] CharacterKeywords = ["ENABLE_FADE", "ENABLE_CUTOFF", "ADD_FACE_LIGHT", "ENABLE_FIX_HEAD_BONE"];

    /// <summary>Every built-in shader description.</summary>
    public static IEnumerable<Shader> All()
    {
        yield return new Shader(Character,
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_Color", ShaderPropertyKind.Color, DefaultVector: Vector4.One),
            new ShaderProperty("_MaskTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_CutOff", ShaderPropertyKind.Float, 0f),
            new ShaderProperty("_EdgeColor", ShaderPropertyKind.Color, DefaultVector: new Vector4(1, 0.5f, 0, 1)),
            new ShaderProperty("_EdgeLength", ShaderPropertyKind.Float, 0.05f),
            new ShaderProperty("_Alpha", ShaderPropertyKind.Float, 1f),
            new ShaderProperty("_LigDir", ShaderPropertyKind.Vector, DefaultVector: new Vector4(0.3f, 0.8f, -0.5f, 0)),
            new ShaderProperty("_AutoLigDir", ShaderPropertyKind.Int, 0f),
            new ShaderProperty("_VirtualLightDir", ShaderPropertyKind.Vector, DefaultVector: new Vector4(0, 0, 1, 0)),
            new ShaderProperty("_HeadWorldToLocalMatrix", ShaderPropertyKind.Matrix),
            new ShaderProperty("_MainTex_ST", ShaderPropertyKind.Vector, DefaultVector: new Vector4(1, 1, 0, 0)),
        ],
        [new ShaderPass("Forward", "Character")],
        new Dictionary<string, string> { ["RenderType"] = "Opaque", ["LightMode"] = "Forward" },
        RenderQueues.Geometry, CharacterKeywords);

        // Shadow casters drawn into a one-channel target: an "Opaque" sub-program writing 1 into red.
        yield return new Shader(ShadowReplace, passes: [new ShaderPass("Opaque", "ShaderReplace")],
            tags: new Dictionary<string, string> { ["RenderType"] = "Opaque" });

        // The ground's extra material: darkens where the shadow target, seen through the shadow camera's
        // published matrices, holds a caster; fades out with distance.
        yield return new Shader(ShadowReceiver,
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_FadeOutDistance", ShaderPropertyKind.Float, 4f),
            new ShaderProperty("_FadeOutScale", ShaderPropertyKind.Float, 0.55f),
            new ShaderProperty("_ShadowStrength", ShaderPropertyKind.Float, 0.6f),
        ],
        [new ShaderPass("Forward", "MyShadow")],
        new Dictionary<string, string> { ["RenderType"] = "Transparent" }, RenderQueues.Geometry + 1);

        yield return new Shader(MirrorSurface,
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_Color", ShaderPropertyKind.Color, DefaultVector: Vector4.One),
            new ShaderProperty("_Ref", ShaderPropertyKind.Texture),
            new ShaderProperty("_RefStrength", ShaderPropertyKind.Float, 0.75f),
            new ShaderProperty("_MainTex_ST", ShaderPropertyKind.Vector, DefaultVector: new Vector4(1, 1, 0, 0)),
        ],
        [new ShaderPass("Forward", "MirrorSurface")],
        new Dictionary<string, string> { ["RenderType"] = "Opaque" }, RenderQueues.Geometry, ["ENABLE_REF"]);

        yield return new Shader(Unlit,
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_Color", ShaderPropertyKind.Color, DefaultVector: Vector4.One),
            new ShaderProperty("_MainTex_ST", ShaderPropertyKind.Vector, DefaultVector: new Vector4(1, 1, 0, 0)),
        ],
        [new ShaderPass("Forward", "Unlit")],
        new Dictionary<string, string> { ["RenderType"] = "Opaque" });

        var transparent = new Dictionary<string, string> { ["RenderType"] = "Transparent", ["Queue"] = "Transparent" };
        yield return new Shader(Xray,
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_RimColor", ShaderPropertyKind.Color, DefaultVector: new Vector4(1, 0.92f, 0.016f, 1)),
            new ShaderProperty("_Intension", ShaderPropertyKind.Float, 1f),
            new ShaderProperty("_Alpha", ShaderPropertyKind.Float, 0.3f),
            new ShaderProperty("_MainTex_ST", ShaderPropertyKind.Vector, DefaultVector: new Vector4(1, 1, 0, 0)),
        ],
        [new ShaderPass("Forward", "QuelmirXray")], transparent, RenderQueues.Transparent, ["ENABLE_TEXTURE"]);

        yield return new Shader(ModelAppear,
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_Color", ShaderPropertyKind.Color, DefaultVector: Vector4.One),
            new ShaderProperty("_TintColor", ShaderPropertyKind.Color, DefaultVector: new Vector4(1, 0.92f, 0.016f, 1)),
            new ShaderProperty("_Appear", ShaderPropertyKind.Float, -1000f),
            new ShaderProperty("_MainTex_ST", ShaderPropertyKind.Vector, DefaultVector: new Vector4(1, 1, 0, 0)),
        ],
        [new ShaderPass("Forward", "QuelmirModelAppear")], new Dictionary<string, string> { ["RenderType"] = "TransparentCutout" }, RenderQueues.AlphaTest);

        yield return new Shader(UVScrollTint,
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_TintColor", ShaderPropertyKind.Color, DefaultVector: new Vector4(0.5f, 0.5f, 0.5f, 0.5f)),
            new ShaderProperty("_MainTex_ST", ShaderPropertyKind.Vector, DefaultVector: new Vector4(1, 1, 0, 0)),
        ],
        [new ShaderPass("Forward", "UVScrollTint")], transparent, RenderQueues.Transparent);

        yield return new Shader(AdditiveParticles,
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_TintColor", ShaderPropertyKind.Color, DefaultVector: new Vector4(0.5f, 0.5f, 0.5f, 0.5f)),
            new ShaderProperty("_MainTex_ST", ShaderPropertyKind.Vector, DefaultVector: new Vector4(1, 1, 0, 0)),
        ],
        [new ShaderPass("Forward", "AdditiveParticles")],
        new Dictionary<string, string> { ["RenderType"] = "Transparent", ["Queue"] = "Transparent", [BlendTag] = "Additive" }, RenderQueues.Transparent);

        yield return new Shader(ArrowLine,
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_Color", ShaderPropertyKind.Color, DefaultVector: Vector4.One),
            new ShaderProperty("_Alpha", ShaderPropertyKind.Float, 1f),
            new ShaderProperty("_MainTex_ST", ShaderPropertyKind.Vector, DefaultVector: new Vector4(1, 1, 0, 0)),
        ],
        [new ShaderPass("Forward", "ArrowLine")], transparent, RenderQueues.Transparent);

        yield return new Shader(Outline,
        [
            new ShaderProperty("_OutlineColor", ShaderPropertyKind.Color, DefaultVector: new Vector4(0.08f, 0.06f, 0.05f, 1)),
            new ShaderProperty("_OutlineWidth", ShaderPropertyKind.Float, 0.025f),
        ],
        [new ShaderPass("Forward", "Outline")], new Dictionary<string, string> { ["RenderType"] = "Outline" }) { DetailLevel = 300 };

        // Full-screen passes read their inputs from the global textures the chain publishes ("sceneRT", the
        // bloom levels, "bloomTex", "blurRt", "shatterTex"); these are the values they answer.
        yield return new Shader(PostFx,
        [
            new ShaderProperty("IsFading", ShaderPropertyKind.Float),
            new ShaderProperty("IsZheZhao", ShaderPropertyKind.Float),
            new ShaderProperty("Zhezhao", ShaderPropertyKind.Texture),
            new ShaderProperty("bloomHint0", ShaderPropertyKind.Vector),
            new ShaderProperty("bloomHint1", ShaderPropertyKind.Vector),
            new ShaderProperty("bloomHint2", ShaderPropertyKind.Vector),
            new ShaderProperty("bloomHint3", ShaderPropertyKind.Vector),
            new ShaderProperty("_BloomParams", ShaderPropertyKind.Vector, DefaultVector: new Vector4(0.4f, 1, 0.4f, 1)),
            new ShaderProperty("_HDRParams", ShaderPropertyKind.Vector, DefaultVector: new Vector4(0.4f, 1, 0.7f, 1)),
            new ShaderProperty("_BloomIntensity", ShaderPropertyKind.Float, 1f),
            new ShaderProperty("_Saturation", ShaderPropertyKind.Float, 1f),
            new ShaderProperty("bloomRangeScale", ShaderPropertyKind.Float, 2f),
            new ShaderProperty("_focalDistance", ShaderPropertyKind.Float, 0.05f),
            new ShaderProperty("_nearBlurScale", ShaderPropertyKind.Float, 12f),
            new ShaderProperty("_farBlurScale", ShaderPropertyKind.Float, 12f),
            new ShaderProperty("_ContrastThreshold", ShaderPropertyKind.Float, 0.0625f),
            new ShaderProperty("_RelativeThreshold", ShaderPropertyKind.Float, 0.166f),
            new ShaderProperty("_SubpixelBlending", ShaderPropertyKind.Float, 0.5f),
            new ShaderProperty("blurParm", ShaderPropertyKind.Vector, DefaultVector: new Vector4(0.283f, 5f, 0.5f, 0.5f)),
            new ShaderProperty("_ShatterOffsetScale", ShaderPropertyKind.Float, -0.05f),
            new ShaderProperty("_ShatterPos", ShaderPropertyKind.Vector),
            new ShaderProperty("_ScaledTextureSize", ShaderPropertyKind.Vector, DefaultVector: new Vector4(1, 1, 0, 0)),
        ],
        PostFxPrograms.Select(static (program, i) => new ShaderPass("Pass" + i, program)),
        new Dictionary<string, string> { ["RenderType"] = "Overlay" }, RenderQueues.Overlay, ["BLOOM_ON", "LUT_ON"]);

        yield return new Shader(UiClipShape,
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_ClipShape", ShaderPropertyKind.Float, 0f),
            new ShaderProperty("_Radius", ShaderPropertyKind.Float, 0.5f),
        ],
        [new ShaderPass("Forward", "UiClipShape")], transparent, RenderQueues.Transparent, ClipShapeKeywords);
    }
}
