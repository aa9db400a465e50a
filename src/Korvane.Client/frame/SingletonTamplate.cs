using Korvane.Client.State;

namespace Korvane.Client.Frame;

/// <summary>
/// Lazy single-instance base: the instance is made on first use with the parameterless
/// constructor and can be replaced at once. Kept by the current engine's client state, so a new
/// engine starts with a new instance. Not locked: used on the main thread.
/// </summary>
public abstract class SingletonTamplate<T> where T : SingletonTamplate<T>, new()
{
    private static readonly ClientSlot<T> s_instance = new(() => new T());

    /// <summary>The single instance, made on first use.</summary>
    public static T Instance => s_instance.Value;

    /// <summary>Replaces the instance with a new one at once; the old one is dropped.</summary>
    public static void RefreshInstance() => s_instance.Value = new T();
}
