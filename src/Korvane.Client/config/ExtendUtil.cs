using System.Text;
using Korvane.Engine;

namespace Korvane.Client.Config;

/// <summary>Scene-object and text helpers.</summary>
public static class ExtendUtil
{
    /// <summary>The scene object's component of type T, or a new one added to it.</summary>
    public static T GetOrAddComponent<T>(SceneObject sceneObject) where T : Component, new() => sceneObject.GetOrAddComponent<T>();

    /// <summary><paramref name="str"/> followed by the text of each argument, with nothing between them.</summary>
    public static string MoreStringFormat(string str, params object?[]? obj)
    {
        var sb = new StringBuilder(str);
        if (obj != null)
        {
            foreach (var o in obj)
                sb.Append(o);
        }
        return sb.ToString();
    }

    /// <summary>The names from the top ancestor down to the transform, joined with "/"; "" (and a log line) for a missing one.</summary>
    public static string GetPath(Transform? transform)
    {
        if (transform == null || !transform.IsAlive)
        {
            EngineLog.Current.Error("对象为空");
            return "";
        }
        var names = new List<string>();
        for (var t = transform; t != null; t = t.Parent)
            names.Add(t.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
