using System.Collections;
using Korvane.Engine;
using Korvane.Lua;
using Korvane.Client.Frame;

namespace Korvane.Client.Assets;

/// <summary>The scene changer's additive loads, which the asset API's scene loads use.</summary>
public partial class MySceneManager
{
    /// <summary>
    /// Loads the scene named by the last '/'-segment of <paramref name="assetName"/> additively a frame later
    /// (its bundle was opened by the caller), then calls <paramref name="func"/> with the scene object of that name.
    /// </summary>
    public void LoadAdditiveScene(string assetName, LuaFunction? func) => StartRoutine(LoadAdditiveRoutine(assetName, func));

    private IEnumerator LoadAdditiveRoutine(string assetName, LuaFunction? func)
    {
        int slash = assetName.LastIndexOf('/');
        string sceneName = slash < 0 ? assetName : assetName[(slash + 1)..];
        yield return null;
        SceneLoadOperation load = Engine.LoadSceneAsync(sceneName, SceneLoadMode.Additive);
        yield return load;
        if (func is null) yield break;
        SceneObject? root = load.Scene?.GetRootObjects().FirstOrDefault(o => o.Name == sceneName);
        try
        {
            func.Invoke(root);
        }
        catch (Exception e)
        {
            ClientLog.Exception(e);
        }
    }
}
