using Korvane.Engine;

namespace Korvane.Client.Assets.Pellam;

/// <summary>
/// A single component per engine, made on first use on a scene object of its own (named after the type) that
/// survives scene changes. An instance of an earlier engine or a destroyed one is replaced.
/// </summary>
public static class MonoSingleton<T> where T : Behaviour, new()
{
    private static T? s_instance;

    public static T Instance
    {
        get
        {
            T? current = s_instance;
            if (current is { IsAlive: true } && ReferenceEquals(current.Engine, GameEngine.Current)) return current;
            var obj = new SceneObject(typeof(T).Name);
            obj.SurviveSceneChanges();
            s_instance = obj.AddComponent<T>();
            return s_instance;
        }
    }

    /// <summary>Whether a live instance of the current engine exists (without making one).</summary>
    public static bool Exists => s_instance is { IsAlive: true } i && ReferenceEquals(i.Engine, GameEngine.CurrentOrNull);
}
