using System.Text.RegularExpressions;
using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Lua;

namespace Korvane.Client.Assets;

/// <summary>
/// The asset API: every load counts one reference under the path as the caller wrote it, and every load is
/// matched by one <see cref="ReleaseRes"/> of the same text. Nothing here throws to the caller: a missing
/// asset reaches the callback as null. Each callback of a request is called at most once.
/// </summary>
public static class ABLoadManager
{
    public const string AssetRoot = "Assets/Res";
    public const string SceneRoot = "Assets/Art/";

    private static readonly TimeSpan RegexTimeout = TimeSpan.FromSeconds(1);
    private static readonly Regex ScenesPattern = new("Scenes/.+", RegexOptions.None, RegexTimeout);
    private static readonly Regex TimelineScenePattern = new(".+/TimeLineScence/.+", RegexOptions.None, RegexTimeout);

    /// <summary>The names given to <see cref="LoadSceneResAsyncAndInstanced"/> whose scenes were opened additively.</summary>
    public static List<string> addtiveScene => addtiveSceneSlot.Value;
    private static readonly ClientSlot<List<string>> addtiveSceneSlot = new(() => new());
    private static readonly ClientValue<Type?> s_materialType = new(typeof(Korvane.Engine.Rendering.Material));
    private static readonly ClientValue<Type?> s_videoPlayerType = new();

    /// <summary>The engine's material type: <see cref="LoadMatResAsync"/> answers only its instances.</summary>
    public static Type? MaterialType { get => s_materialType.Value; set => s_materialType.Value = value; }

    /// <summary>The engine's video player component type (null until one exists): <see cref="LoadVideoPlayerResAsync"/> answers only that exact type.</summary>
    public static Type? VideoPlayerType { get => s_videoPlayerType.Value; set => s_videoPlayerType.Value = value; }

    /// <summary>
    /// The single entry of every load. Names holding "_Mid" or "_High" (the quality variants of effects) are
    /// refused at once with null and counted nowhere; a synchronous load without a callback does nothing.
    /// </summary>
    public static void LoadAsset(string assetName, Action<object?>? callBack, bool async)
    {
        if (assetName.Contains("_Mid", StringComparison.Ordinal) || assetName.Contains("_High", StringComparison.Ordinal))
        {
            ClientLog.Call(callBack, null);
            return;
        }
        if (async) AssetRef.LoadAsync(assetName, callBack);
        else if (callBack is not null) ClientLog.Call(callBack, AssetRef.Load(assetName));
    }

    public static void LoadAsync(string assetName, OnBundleLoadFromFileAsyncDelegate? asynsCallBack, LuaFunction? func, SceneObject? parent, object?[]? paraValue) =>
        LoadAsset(assetName, asset => asynsCallBack?.Invoke(asset, func, parent, paraValue), true);

    public static void LoadSync(string assetName, OnBundleLoadFromFileAsyncDelegate? asynsCallBack, LuaFunction? func, SceneObject? parent, object?[]? paraValue)
    {
        if (asynsCallBack is null && func is null) return;
        LoadAsset(assetName, asset =>
        {
            asynsCallBack?.Invoke(asset, func, parent, paraValue);
            CallScript(func, asset);
        }, false);
    }

    public static void LoadResAsync(string assetName, LuaFunction? func) =>
        LoadAsset(assetName, asset => CallScript(func, asset), true);

    public static void LoadMatResAsync(string assetName, LuaFunction? func) =>
        LoadAsset(assetName, asset => CallScript(func, MaterialType is not null && asset is not null && MaterialType.IsInstanceOfType(asset) ? asset : null), true);

    public static void LoadVideoPlayerResAsync(string assetName, LuaFunction? func) =>
        LoadAsset(assetName, asset => CallScript(func, asset is not null && asset.GetType() == VideoPlayerType ? asset : null), true);

    /// <summary>Loads a template and makes an instance of it under <paramref name="parent"/> (placement reset, parent's layer).</summary>
    public static void LoadResAsyncAndInstaced(string assetName, SceneObject? parent, LuaFunction? func) =>
        LoadAsset(assetName, asset =>
        {
            if (asset is Template template)
            {
                SceneObject? instance = AddChild(parent, template);
                if (instance is not null)
                {
                    CallScript(func, instance);
                    return;
                }
            }
            CallScriptNoArgument(func);
        }, true);

    /// <summary>The template (or, with <paramref name="isInstance"/>, a new instance without parent), or null.</summary>
    public static void LoadGameobject(string assetName, Action<object?>? callback, bool isInstance) =>
        LoadAsset(assetName, asset =>
        {
            if (asset is not Template template)
            {
                ClientLog.Call(callback, null);
                return;
            }
            ClientLog.Call(callback, isInstance ? template.Instantiate(GameEngine.Current) : template);
        }, true);

    public static void LoadEffectAsset(string assetName, int level, LuaFunction? func) => LoadEffectAssetBase(assetName, level, func, true);

    public static void LoadEffectAssetAndInstance(string assetName, int level, LuaFunction? func) => LoadEffectAssetBase(assetName, level, func, true);

    /// <summary>The effect instance, with the variants of the quality level attached under it (the variants are refused by <see cref="LoadAsset"/>).</summary>
    public static void LoadEffectAssetBase(string assetName, int level, LuaFunction? func, bool isInstance)
    {
        LoadGameobject(assetName, loaded =>
        {
            if (loaded is not SceneObject root)
            {
                ClientLog.Error("特效资源不存在:" + assetName);
                return;
            }
            if (level <= 1)
            {
                CallScript(func, root);
                return;
            }
            root.SetActive(false);
            LoadGameobject(assetName + "_Mid", mid =>
            {
                if (mid is not SceneObject midObj)
                {
                    Finish();
                    return;
                }
                midObj.Transform.SetParent(root.Transform);
                if (level == 2)
                {
                    Finish();
                    return;
                }
                LoadGameobject(assetName + "_High", high =>
                {
                    if (high is SceneObject highObj) highObj.Transform.SetParent(root.Transform);
                    Finish();
                }, isInstance);
            }, isInstance);

            void Finish()
            {
                root.SetActive(true);
                CallScript(func, root);
            }
        }, isInstance);
    }

    // ---------------------------------------------------------------- scenes

    public static void LoadSceneResAsync(string sceneName, LuaFunction? func) =>
        LoadSceneBundle(sceneName, () => CallScriptNoArgument(func));

    /// <summary>Loads the scene's bundle, then has the scene changer open the scene additively; the name is kept for the release.</summary>
    public static void LoadSceneResAsyncAndInstanced(string sceneName, LuaFunction? func) =>
        LoadSceneBundle(sceneName, () =>
        {
            var sceneManager = AppFacade.Instance.GetManager<MySceneManager>(ManagerName.SceneMgr);
            if (sceneManager is null || !sceneManager.IsAlive)
            {
                ClientLog.Error("LoadSceneResAsyncAndInstanced: no scene manager for " + sceneName);
                return;
            }
            sceneManager.LoadAdditiveScene(sceneName, func);
            addtiveScene.Add(sceneName);
        });

    /// <summary>Counts one reference under the scene's rewritten name and opens its bundle and dependencies.</summary>
    public static void LoadSceneBundle(string sceneName, Action? callback)
    {
        string name = sceneName;
        if (Matches(ScenesPattern, name)) name = SceneRoot + name;
        if (Matches(TimelineScenePattern, name)) name = AssetRoot + "/" + name;
        ClientLog.Info("LoadSceneBundle:  " + name);
        AssetRef.LoadSceneAsync(name, _ => callback?.Invoke());
    }

    public static bool IsAbExsit(string assetName) => AssetRef.ExistAsset(assetName);

    /// <summary>Gives back one reference; an additive scene of that name is unloaded first.</summary>
    public static void ReleaseRes(string assetName)
    {
        int additive = addtiveScene.IndexOf(assetName);
        if (additive >= 0)
        {
            addtiveScene.RemoveAt(additive);
            UnloadScene(LastSegment(assetName));
        }
        if (StartsWithScenes(assetName)) assetName = SceneRoot + assetName;
        AssetRef.Unload(assetName);
    }

    /// <summary>
    /// Loads a kit bundle through its counted loader: on completion the record counts as loaded; when nothing holds
    /// it any more it is let go of and the callback is not called, otherwise the callback runs once.
    /// </summary>
    public static void LoadBundle(string bundleName, Action? callback)
    {
        ResLoaderCount record = MyResLoaderCaches.GetResLoader(bundleName);
        record.resLoader.Add2Load(bundleName, null, true);
        record.resLoader.LoadAsync(() =>
        {
            record.state = 1;
            if (record.count <= 0)
            {
                MyResLoaderCaches.DeleteResLoader(bundleName);
                return;
            }
            try
            {
                callback?.Invoke();
            }
            catch (Exception e)
            {
                ClientLog.Exception(e);
            }
        });
    }

    // ---------------------------------------------------------------- names


    public static string GetSceneAssetBundleName(string assetName) => (SceneRoot + "scenes/" + assetName).ToLowerInvariant();

    public static string GetAssetBundleName(string assetName) => assetName.ToLowerInvariant() + AppConst.ExtName;

    public static string GetTemplateName(string assetName) => LastSegment(assetName.ToLowerInvariant());

    public static string[] GetAllNames(string assetName)
    {
        string lower = assetName.ToLowerInvariant();
        string last = LastSegment(lower);
        return new[] { lower + AppConst.ExtName, last, lower + AppConst.ExtName + last };
    }

    public static string[]? ParseToBundleName(string? str) => string.IsNullOrEmpty(str) ? null : str.ToLowerInvariant().Split('#');

    // ---------------------------------------------------------------- helpers

    /// <summary>The UI toolkit's add-child: an instance under the parent with its placement reset and the parent's layer.</summary>
    private static SceneObject? AddChild(SceneObject? parent, Template template)
    {
        GameEngine engine = parent?.Engine ?? GameEngine.Current;
        SceneObject instance = template.Instantiate(engine, parent?.Transform);
        if (parent is not null)
        {
            instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            instance.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            instance.Transform.LocalScale = System.Numerics.Vector3.One;
            SetLayer(instance, parent.Layer);
        }
        return instance;
    }

    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (Transform child in obj.Transform.Children) SetLayer(child.SceneObject, layer);
    }

    // The additive scene's objects are destroyed at the end of the frame.
    private static void UnloadScene(string sceneName)
    {
        var scene = GameEngine.Current.GetScene(sceneName);
        if (scene is null) return;
        foreach (SceneObject root in scene.GetRootObjects()) SceneObject.Destroy(root);
    }

    private static void CallScript(LuaFunction? func, object? value)
    {
        if (func is null) return;
        try
        {
            func.Invoke(value);
        }
        catch (Exception e)
        {
            ClientLog.Exception(e);
        }
    }

    private static void CallScriptNoArgument(LuaFunction? func)
    {
        if (func is null) return;
        try
        {
            func.Call();
        }
        catch (Exception e)
        {
            ClientLog.Exception(e);
        }
    }

    private static bool Matches(Regex regex, string text)
    {
        try
        {
            return regex.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    // "scenes/" after lower-casing, without lower-casing the whole path for every release
    private static bool StartsWithScenes(string path)
    {
        const string prefix = "scenes/";
        if (path.Length < prefix.Length) return false;
        Span<char> head = stackalloc char[prefix.Length];
        path.AsSpan(0, prefix.Length).ToLowerInvariant(head);
        return head.SequenceEqual(prefix);
    }

    private static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
