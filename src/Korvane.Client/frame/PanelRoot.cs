using System.Numerics;
using Korvane.Client.Assets;
using Korvane.Engine;
using Korvane.Engine.Audio;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;
using Korvane.Client.State;

namespace Korvane.Client.Frame;

/// <summary>
/// The UI root: one persistent object "UIRoot" built from the built-in template "Prefab/UIRoot", with the UI
/// camera "UICamera", the seven layer parents of the screen tiers under it and a hidden parent for pooled
/// objects. The single access point to all of it; built on first use when start-up has not built it yet.
/// </summary>
public sealed class PanelRoot : Behaviour
{
    /// <summary>The root object's name.</summary>
    public const string RootName = "UIRoot";

    /// <summary>The name of the root's camera child.</summary>
    public const string CameraName = "UICamera";

    /// <summary>The names of the layer parents under the camera, in tier order 1 to 7.</summary>
    public static readonly string[] TierNames = ["FixedBottom", "PopUpBottom", "FixedTop", "PopUpTop", "Loading", "Network", "ToolsGm"];

    private static readonly ClientField<PanelRoot> _instanceField = new();
    private static PanelRoot? _instance { get => _instanceField.Value; set => _instanceField.Value = value; }

    /// <summary>The hidden parent "poolParent" of pooled objects.</summary>
    public static Transform? PoolTrans { get => s_poolTrans.Value; internal set => s_poolTrans.Value = value; }

    private static readonly ClientValue<Transform?> s_poolTrans = new();

    public Camera? uiCamera;
    public Transform? root;
    public Transform? FixedBottomRoot;
    public Transform? PopUpBottomRoot;
    public Transform? FixedTopRoot;
    public Transform? PopUpTopRoot;
    public Transform? LoadingRoot;
    public Transform? WeakNetRoot;
    public Transform? ToolsGmRoot;

    /// <summary>The root component; the root is built first when there is none (none only when its template is missing).</summary>
    public static PanelRoot? Instance
    {
        get
        {
            if (!IsLive(_instance)) InitUIRoot();
            return IsLive(_instance) ? _instance : null;
        }
    }

    private static bool IsLive(PanelRoot? p) => p is { IsAlive: true } && ReferenceEquals(p.Engine, GameEngine.CurrentOrNull);

    /// <summary>Builds the root from "Prefab/UIRoot" once: nothing happens while an object "UIRoot" exists.</summary>
    public static void InitUIRoot()
    {
        var engine = GameEngine.Current;
        if (engine.Find(RootName) is not null) return;
        var template = Util.LoadPrefab(GameAssetCache.PREFAB_UI_ROOT_PATH);
        if (template is null)
        {
            engine.Log.Error($"PanelRoot: the built-in template \"{GameAssetCache.PREFAB_UI_ROOT_PATH}\" is missing; no UI root is built.");
            return;
        }
        var rootObj = template.Instantiate(engine);
        rootObj.Name = RootName;

        var pool = new SceneObject("poolParent", rootObj.Transform);
        pool.SetActive(false);
        PoolTrans = pool.Transform;

        rootObj.SurviveSceneChanges();
        var panelRoot = rootObj.AddComponent<PanelRoot>();
        _instance = panelRoot;
        panelRoot.root = rootObj.Transform;

        var cameraTransform = rootObj.Transform.Find(CameraName);
        panelRoot.uiCamera = cameraTransform?.SceneObject.GetComponent<Camera>();
        if (panelRoot.uiCamera is null) engine.Log.Error($"PanelRoot: the template has no child \"{CameraName}\" with a camera.");
        var parents = new Transform?[TierNames.Length];
        for (int i = 0; i < TierNames.Length; i++)
        {
            parents[i] = cameraTransform?.Find(TierNames[i]);
            if (cameraTransform is not null && parents[i] is null)
                engine.Log.Error($"PanelRoot: the template has no layer parent \"{CameraName}/{TierNames[i]}\"; its tier stays empty.");
        }
        panelRoot.SetTierParents(parents);
    }

    /// <summary>The scene object of the tier's layer parent; none for a value outside 1 to 7 or a parent the template lacks.</summary>
    public static SceneObject? GetPanelParent(UITierEnum uiTier)
    {
        var p = Instance;
        if (p is null) return null;
        Transform? t = uiTier switch
        {
            UITierEnum.FixedBottom => p.FixedBottomRoot,
            UITierEnum.PopUpBottom => p.PopUpBottomRoot,
            UITierEnum.FixedTop => p.FixedTopRoot,
            UITierEnum.PopUpTop => p.PopUpTopRoot,
            UITierEnum.Loading => p.LoadingRoot,
            UITierEnum.Network => p.WeakNetRoot,
            UITierEnum.ToolsGm => p.ToolsGmRoot,
            _ => null,
        };
        return t is { IsAlive: true } ? t.SceneObject : null;
    }

    /// <summary>
    /// Builds a root in code instead of from the template: "UIRoot" on the layer "UI" with an orthographic
    /// "UICamera" (depth clear only, layer "UI" only, near −50, far 50, 100 units in front) sized so that the view
    /// covers at least 1136 × 640 units, and four sorted sub-roots for the first four tiers. Nothing calls it.
    /// </summary>
    public static void InitCanvasRoot()
    {
        var engine = GameEngine.Current;
        var rootObj = new SceneObject(RootName) { Layer = Layers.UI };
        var panelRoot = rootObj.AddComponent<PanelRoot>();
        _instance = panelRoot;
        panelRoot.root = rootObj.Transform;

        var cameraObj = new SceneObject(CameraName, rootObj.Transform) { Layer = Layers.UI };
        cameraObj.Transform.LocalPosition = new Vector3(0, 0, -100);
        float aspect = engine.Screen.Height > 0 ? (float)engine.Screen.Width / engine.Screen.Height : 1136f / 640f;
        var camera = cameraObj.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.DepthOnly;
        camera.Orthographic = true;
        camera.OrthographicSize = Math.Max(640f / 2f, 1136f / 2f / aspect);
        camera.CullingMask = Layers.Mask(Layers.UI);
        camera.NearClipPlane = -50f;
        camera.FarClipPlane = 50f;
        panelRoot.uiCamera = camera;
        cameraObj.AddComponent<AudioListener>();

        panelRoot.FixedBottomRoot = Named(CreateSubCanvasForRoot(rootObj.Transform, 0), "NormalRoot");
        panelRoot.PopUpBottomRoot = Named(CreateSubCanvasForRoot(rootObj.Transform, 250), "PopupRoot");
        panelRoot.FixedTopRoot = Named(CreateSubCanvasForRoot(rootObj.Transform, 500), "FixedRoot");
        panelRoot.PopUpTopRoot = Named(CreateSubCanvasForRoot(rootObj.Transform, 750), "ToppestRoot");

        if (engine.Find("EventSystem") is { } oldEvents) SceneObject.DestroyNow(oldEvents);
        _ = new SceneObject("EventSystem", rootObj.Transform) { Layer = Layers.UI };
    }

    /// <summary>One sorted sub-root of <see cref="InitCanvasRoot"/>: a child "canvas" on the layer "UI" whose panel draws at depth <paramref name="sort"/>.</summary>
    public static SceneObject CreateSubCanvasForRoot(Transform root, int sort)
    {
        var obj = new SceneObject("canvas", root) { Layer = Layers.UI };
        obj.AddComponent<Panel>().Depth = sort;
        return obj;
    }

    private static Transform Named(SceneObject obj, string name)
    {
        obj.Name = name;
        return obj.Transform;
    }

    private void SetTierParents(Transform?[] p)
    {
        FixedBottomRoot = p[0]; PopUpBottomRoot = p[1]; FixedTopRoot = p[2]; PopUpTopRoot = p[3];
        LoadingRoot = p[4]; WeakNetRoot = p[5]; ToolsGmRoot = p[6];
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Forgets the root: the state of a fresh process.</summary>
    internal static void ResetInstance()
    {
        _instance = null;
        PoolTrans = null;
    }
}
