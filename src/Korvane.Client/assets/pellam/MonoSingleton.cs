using Korvane.Client.State;
using Korvane.Engine;

namespace Korvane.Client.Assets.Pellam;

/// <summary>
/// A single component per engine (kept in the client state), made on first use on a scene object of its own (named after the type) that
/// survives scene changes. An instance of an earlier engine or a destroyed one is replaced.
/// </summary>
public static class MonoSingleton<T> where T : Behaviour, new()
{
    private static readonly ClientField<T> s_instance = new();

    public static T Instance
    {
        get
        {
            T? current = s_instance.Value;
            if (current is { IsAlive: true } && ReferenceEquals(current.Engine, GameEngine.Current)) return current;
            var obj = new SceneObject(typeof(T).Name);
            obj.SurviveSceneChanges();
            T made = obj.AddComponent<T>();
            s_instance.Value = made;
            return made;
        }
    }

    /// <summary>Whether a live instance of the current engine exists (without making one).</summary>
    public static bool Exists => s_instance.Value is { IsAlive: true } i && ReferenceEquals(i.Engine, GameEngine.CurrentOrNull);
}
