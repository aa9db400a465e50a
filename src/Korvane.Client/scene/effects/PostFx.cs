using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Texture = Korvane.Engine.UI.Texture;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// The scene camera's full-screen effect chain, on the camera's object: after the camera has drawn, the frame goes
/// through one multi-pass shader ("Hidden/PostFx") for bloom, fade and overlay mask, depth of field, anti-aliasing,
/// radial blur and screen shatter, every intermediate target a temporary of the engine's pool taken and given back
/// within the frame. It also carries the global switches of outlines and the battle and main-scene shadows.
/// </summary>
public sealed partial class PostFx : Behaviour, IAfterRender
{
    /// <summary>The effect shader's name.</summary>
    public const string ShaderName = "Hidden/PostFx";

    /// <summary>The shader of the replacement camera.</summary>
    public const string ReplaceShaderName = "Hidden/ShaderReplace";

    /// <summary>The built-in glass normal map the screen shatter takes.</summary>
    public const string ShatterTexturePath = "Texture/BumpGlass";

    /// <summary>The global texture the passes read the picture from.</summary>
    public const string SceneTexture = "sceneRT";

    /// <summary>The names of the bloom pyramid's targets, each also the global texture it is published as.</summary>
    public const string BloomSetup = "bloomSetup", BloomDown0 = "bloomDown0", BloomDown1 = "bloomDown1", BloomDown2 = "bloomDown2",
        BloomUp0 = "bloomUp0", BloomUp1 = "bloomUp1", BloomMerge = "bloomMerge";

    /// <summary>The composite targets (bloom path, other paths), the depth-of-field targets and the radial-blur targets.</summary>
    public const string CompositeBloom = "finalDst2", CompositePlain = "finalDst1", DofBlur = "bloomTex", DofTexture = "dofTex",
        RadialDown = "downRT", RadialBlur = "blurRt";

    /// <summary>The pass numbers of "Hidden/PostFx" the chain draws with (1, 10 and 14 are plain copies nothing uses).</summary>
    public const int PassComposite = 0, PassBloomSetup = 2, PassBloomDown0 = 3, PassBloomDown1 = 4, PassBloomDown2 = 5,
        PassBloomUp0 = 6, PassBloomUp1 = 7, PassBloomMerge = 8, PassBloomComposite = 9, PassDofBlur = 11, PassDofComposite = 12,
        PassFxaa = 13, PassBloomSetupReplaced = 15, PassRadialPrefilter = 16, PassRadialComposite = 17, PassShatter = 18, PassCount = 19;

    // The shader detail levels the outline switch chooses between.
    private const int OutlineDetail = 300, NoOutlineDetail = 200;

    public Shader? shader;
    public bool isEnableBloom;
    public float threshold = 0.4f;
    public float scaler = 0.5f;
    public float bloomIntensity = 1f;
    public float saturation = 1f;
    public float exposure = 0.7f;
    public float bloomRangeScale = 2f;
    public bool isEnableFxaa;
    public float contrastThreshold = 0.0625f;
    public float relativeThreshold = 0.125f;
    public float subpixelBlending = 0.75f;
    public bool isEnableDof;
    public bool isEnableDofAllP = true;
    public float focalDistance = 5f;
    public float nearBlurScale = 12f;
    public float farBlurScale = 12f;
    /// <summary>A colour grading table, carried for the scripts (not applied).</summary>
    public Texture? colorLUT;
    /// <summary>A three-dimensional grading table (not applied).</summary>
    public Texture? colorLUT3D;
    public bool isEnableRadiaBlur;
    public bool isEnableRadiaBlurCurr = true;
    public float blurDist = 0.283f;
    public float blurStrength = 5f;
    public float blurPositionX = 0.5f;
    public float blurPositionY = 0.5f;
    public bool isFading;
    public bool isZhezhao;
    public Texture? Zhezhao;
    public bool beginShade;
    public float shadeTime = 1f;
    public Color colorMix = Color.White;
    public float currShadeTime;
    public Color beginColor;
    public Color toColor;
    public bool isEnableScreenShatter;
    public bool isEnableScreenShatterCurr = true;
    public Texture? ScreenShatterTex;
    public Vector2 ShatterPos;
    public float ShatterScale = -0.05f;
    public Material? material;
    public bool isSupported;
    public float blurSize = 4f;
    public Camera? mainCamera;
    public bool isEnableHDR;
    public Shader? replaceShader;
    public Camera? shaderCamera;
    public RenderTexture? replaceRenderTexture;
    public bool isUseReplaceRander;

    private bool _cameraTaken;

    /// <summary>Reads and writes <see cref="isEnableDofAllP"/>.</summary>
    public bool isEnableDofAll { get => isEnableDofAllP; set => isEnableDofAllP = value; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        isSupported = true;
        shader ??= Shader.Find(ShaderName);
        material ??= MakeMaterial();
        if (!Graphics.SupportsImageEffects) isSupported = false;
        Refresh();
    }

    /// <inheritdoc />
    protected override void OnDisable() => material = null;

    /// <inheritdoc />
    protected override void OnFrame() => UpdateDepthTextureMode();

    // A missing shader gives a material without passes, which the chain then passes by.
    private Material MakeMaterial() =>
        new(shader ?? new Shader(ShaderName, passes: Array.Empty<ShaderPass>())) { Name = ShaderName };

    /// <summary>The global keyword "BLOOM_ON" follows the bloom switch; "LUT_ON" is always off.</summary>
    public void Refresh()
    {
        if (isEnableBloom) Shader.EnableGlobalKeyword("BLOOM_ON");
        else Shader.DisableGlobalKeyword("BLOOM_ON");
        Shader.DisableGlobalKeyword("LUT_ON");
    }

    /// <summary>The camera on this object, taken once; it is then told to always draw into a texture of its own.</summary>
    public Camera? GetCamera()
    {
        if (_cameraTaken) return mainCamera;
        _cameraTaken = true;
        mainCamera = GetComponent<Camera>();
        if (mainCamera is not null) mainCamera.ForceIntoRenderTexture = true;
        return mainCamera;
    }

    /// <summary>
    /// Depth of field needs the camera's depth: with both depth-of-field switches on a camera rendering no depth
    /// starts to; with depth of field off a camera rendering exactly depth stops. Otherwise it is left alone.
    /// </summary>
    public void UpdateDepthTextureMode()
    {
        if (GetCamera() is not { } cam) return;
        if (isEnableDofAllP && isEnableDof && (cam.DepthTextureMode & DepthTextureMode.Depth) == 0) cam.DepthTextureMode = DepthTextureMode.Depth;
        else if (!isEnableDof && cam.DepthTextureMode == DepthTextureMode.Depth) cam.DepthTextureMode = DepthTextureMode.None;
    }

    /// <summary>A focus distance in world units as the camera's depth from 0 (near plane) to 1 (far plane).</summary>
    public float FocalDistance01(float distance)
    {
        if (GetCamera() is not { } cam) return 0f;
        var t = cam.Transform;
        float range = cam.FarClipPlane - cam.NearClipPlane;
        if (range == 0) return 0f;
        return cam.WorldToViewportPoint(t.Position + t.Forward * (distance - cam.NearClipPlane)).Z / range;
    }

    /// <summary>Character outlines on (the global shader detail level 300) or off (200).</summary>
    public static void EnableOutLine(bool enable) => Graphics.MaximumShaderDetail = enable ? OutlineDetail : NoOutlineDetail;

    /// <summary>The battle shadow's switch.</summary>
    public static void EnableBattleShadow(bool enable) => BattleShadow.IsEnableShadow = enable;

    /// <summary>The main-scene shadow's switch.</summary>
    public static void EnableMainSceneShadow(bool enable) => ShadowT.IsEnableShadow = enable;

    /// <summary>
    /// Places the screen shatter: its offset scale, its centre (0 to 1 over the screen) and the built-in glass
    /// normal map as its texture (none when that is not a picture). The scripts switch the shatter on themselves.
    /// </summary>
    public void SetScreenBreak(float posX, float posY, float shatterScale)
    {
        ShatterScale = shatterScale;
        ShatterPos = new Vector2(posX, posY);
        ScreenShatterTex = Engine.Resources.Load<Texture>(ShatterTexturePath);
    }

    /// <summary>
    /// The replacement camera, made on first call: "Shadre Camera" under this camera, switched off and hidden, with
    /// the replacement shader looked up and a two-channel target of a quarter of the camera's size (16 when the
    /// camera is 64 pixels or less). Nothing renders it.
    /// </summary>
    public Camera? GetShareCamera()
    {
        var cam = GetCamera();
        if (shaderCamera is null)
        {
            var obj = new SceneObject("Shadre Camera") { HideFlags = HideFlags.HideAndDontSave };
            if (cam is not null) obj.Transform.SetParent(cam.Transform, keepWorld: false);
            replaceShader = Shader.Find(ReplaceShaderName);
            shaderCamera = obj.AddComponent<Camera>();
            shaderCamera.Enabled = false;
        }
        if (replaceRenderTexture is null)
        {
            int pw = cam?.PixelWidth ?? 0, ph = cam?.PixelHeight ?? 0;
            int w = pw > 64 ? pw >> 2 : 16, h = ph > 64 ? ph >> 2 : 16;
            replaceRenderTexture = new RenderTexture(w, h, 0, RenderTextureFormat.RG16)
            {
                Name = "replaceRenderTexture", Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear,
            };
        }
        return shaderCamera;
    }

    // Whether any effect asks for the chain (beginShade counts, though nothing draws it).
    private bool AnyEffect =>
        isEnableBloom || isEnableDof || isFading || isZhezhao || beginShade || isEnableFxaa || isEnableRadiaBlur || isEnableScreenShatter;

    /// <inheritdoc />
    public void AfterRender(RenderTexture source, RenderTexture? destination)
    {
        if (GetCamera() is null || !isSupported || !AnyEffect)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material ??= MakeMaterial();
        var m = material;
        // Without every pass (the shader is missing or another one was set) the frame passes through unchanged
        // instead of drawing an empty picture.
        if (m.Shader.PassCount < PassCount)
        {
            Graphics.Blit(source, destination);
            return;
        }
        m.SetFloat("IsFading", isFading ? 1f : 0f);
        if (isZhezhao)
        {
            m.SetFloat("IsZheZhao", 1f);
            m.SetTexture("Zhezhao", Zhezhao);
        }
        else m.SetFloat("IsZheZhao", 0f);

        // Small frames are worked on as 64 wide or high, so the pyramid's smallest level keeps a pixel.
        int w = source.Width <= 64 ? 64 : source.Width, h = source.Height <= 64 ? 64 : source.Height;
        Shader.SetGlobalTexture(SceneTexture, source);
        relativeThreshold = 0.166f;
        subpixelBlending = 0.5f;

        bool ownComposite = isEnableDofAllP && (isEnableDof || isEnableFxaa);
        var composite = ownComposite ? Take(isEnableBloom ? CompositeBloom : CompositePlain, w, h, RenderTextureFormat.ARGB32) : destination;

        if (isEnableBloom) Bloom(source.Format, w, h, composite);
        else Graphics.Blit(null, composite, m, PassComposite);

        if (isEnableDof && isEnableDofAllP) DepthOfField(source.Format, w, h, composite!, destination);
        else if (isEnableFxaa && isEnableDofAllP)
        {
            Shader.SetGlobalTexture(SceneTexture, composite);
            Fxaa(destination);
            RenderTexture.ReleaseTemporary(composite!);
        }

        if (isEnableRadiaBlur && isEnableRadiaBlurCurr) Radial(source, w, h, destination);
        if (isEnableScreenShatterCurr && isEnableScreenShatter) Shatter(source, destination);
        Shader.SetGlobalTexture(SceneTexture, (RenderTexture?)null);
    }

    private static RenderTexture Take(string name, int width, int height, RenderTextureFormat format)
    {
        var t = RenderTexture.GetTemporary(width, height, 0, format);
        t.Name = name;
        return t;
    }

    // A pyramid target: taken and published as the global texture of its name.
    private static RenderTexture TakeGlobal(string name, int width, int height, RenderTextureFormat format)
    {
        var t = Take(name, width, height, format);
        Shader.SetGlobalTexture(name, t);
        return t;
    }

    // Its global goes first, so that no later pass samples a texture back in the pool.
    private static void ReleaseGlobal(string name, RenderTexture texture)
    {
        Shader.SetGlobalTexture(name, (RenderTexture?)null);
        RenderTexture.ReleaseTemporary(texture);
    }

    private void Bloom(RenderTextureFormat format, int w, int h, RenderTexture? composite)
    {
        var m = material!;
        const float tap = 0.125f;
        m.SetVector("bloomHint0", Vector4.One * tap * 0.225f);
        m.SetVector("bloomHint1", Vector4.One * tap * 0.575f);
        m.SetVector("bloomHint2", Vector4.One * tap);
        m.SetVector("bloomHint3", Vector4.One * tap);
        m.SetVector("_BloomParams", new Vector4(threshold, 2 * scaler, threshold, 2 * scaler));
        m.SetVector("_HDRParams", new Vector4(threshold, 2 * scaler, exposure, 1));
        m.SetFloat("_BloomIntensity", bloomIntensity);
        m.SetFloat("_Saturation", saturation);
        m.SetFloat("bloomRangeScale", bloomRangeScale);

        var setup = TakeGlobal(BloomSetup, w >> 2, h >> 2, format);
        var down0 = TakeGlobal(BloomDown0, w >> 3, h >> 3, format);
        var down1 = TakeGlobal(BloomDown1, w >> 4, h >> 4, format);
        var down2 = TakeGlobal(BloomDown2, w >> 5, h >> 5, format);
        var up0 = TakeGlobal(BloomUp0, w >> 4, h >> 4, format);
        var up1 = TakeGlobal(BloomUp1, w >> 3, h >> 3, format);
        var merge = TakeGlobal(BloomMerge, w >> 2, h >> 2, format);

        if (isUseReplaceRander)
        {
            Shader.SetGlobalTexture("replaceRT", replaceRenderTexture);
            Graphics.Blit(null, setup, m, PassBloomSetupReplaced);
        }
        else Graphics.Blit(null, setup, m, PassBloomSetup);
        Graphics.Blit(null, down0, m, PassBloomDown0);
        Graphics.Blit(null, down1, m, PassBloomDown1);
        Graphics.Blit(null, down2, m, PassBloomDown2);
        Graphics.Blit(null, up0, m, PassBloomUp0);
        ReleaseGlobal(BloomDown2, down2);
        ReleaseGlobal(BloomDown1, down1);
        Graphics.Blit(null, up1, m, PassBloomUp1);
        ReleaseGlobal(BloomUp0, up0);
        ReleaseGlobal(BloomDown0, down0);
        Graphics.Blit(null, merge, m, PassBloomMerge);
        ReleaseGlobal(BloomUp1, up1);
        Graphics.Blit(null, composite, m, PassBloomComposite);
        ReleaseGlobal(BloomMerge, merge);
        ReleaseGlobal(BloomSetup, setup);
    }

    private void DepthOfField(RenderTextureFormat format, int w, int h, RenderTexture composite, RenderTexture? destination)
    {
        var m = material!;
        m.SetFloat("_focalDistance", FocalDistance01(focalDistance));
        m.SetFloat("_nearBlurScale", nearBlurScale);
        m.SetFloat("_farBlurScale", farBlurScale);
        m.SetFloat("bloomRangeScale", 1f);
        Shader.SetGlobalTexture(SceneTexture, composite);
        var blur = TakeGlobal(DofBlur, w >> 2, h >> 2, format);
        Graphics.Blit(null, blur, m, PassDofBlur);
        if (isEnableFxaa)
        {
            var dof = Take(DofTexture, w, h, format);
            Graphics.Blit(null, dof, m, PassDofComposite);
            Shader.SetGlobalTexture(SceneTexture, dof);
            Fxaa(destination);
            RenderTexture.ReleaseTemporary(composite);
            RenderTexture.ReleaseTemporary(dof);
        }
        else
        {
            Graphics.Blit(null, destination, m, PassDofComposite);
            RenderTexture.ReleaseTemporary(composite);
        }
        ReleaseGlobal(DofBlur, blur);
    }

    private void Fxaa(RenderTexture? destination)
    {
        var m = material!;
        m.SetFloat("_ContrastThreshold", contrastThreshold);
        m.SetFloat("_RelativeThreshold", relativeThreshold);
        m.SetFloat("_SubpixelBlending", subpixelBlending);
        Graphics.Blit(null, destination, m, PassFxaa);
    }

    private void Radial(RenderTexture source, int w, int h, RenderTexture? destination)
    {
        var m = material!;
        var down = TakeGlobal(RadialDown, w >> 1, h >> 1, source.Format);
        var blur = Take(RadialBlur, w >> 1, h >> 1, source.Format);
        Graphics.Blit(source, down);
        Graphics.Blit(down, blur, m, PassRadialPrefilter);
        Shader.SetGlobalTexture(RadialBlur, blur);
        Shader.SetGlobalTexture(SceneTexture, source);
        m.SetVector("blurParm", new Vector4(blurDist, blurStrength, blurPositionX, blurPositionY));
        Graphics.Blit(null, destination, m, PassRadialComposite);
        ReleaseGlobal(RadialDown, down);
        ReleaseGlobal(RadialBlur, blur);
    }

    // Without a shatter texture there is nothing to distort by (and no size to scale it to): the destination
    // keeps what the earlier steps drew.
    private void Shatter(RenderTexture source, RenderTexture? destination)
    {
        if (ScreenShatterTex is not { Width: > 0 } tex) return;
        var m = material!;
        Shader.SetGlobalTexture(SceneTexture, source);
        Shader.SetGlobalTexture("shatterTex", tex);
        m.SetFloat("_ShatterOffsetScale", ShatterScale);
        m.SetVector("_ShatterPos", new Vector4(ShatterPos.X, ShatterPos.Y, 0, 0));
        int scaledWidth = 2 * source.Width;
        m.SetVector("_ScaledTextureSize", new Vector4(scaledWidth, scaledWidth / tex.Width * tex.Height, 0, 0));
        Graphics.Blit(null, destination, m, PassShatter);
    }
}
