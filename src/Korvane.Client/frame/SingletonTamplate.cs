namespace Korvane.Client.Frame;

/// <summary>
/// Lazy single-instance base: the instance is made on first use with the parameterless
/// constructor and can be replaced at once. Not locked: used on the main thread.
/// </summary>
public abstract class SingletonTamplate<T> where T : SingletonTamplate<T>, new()
{
    private static T? m_instance;

    /// <summary>The single instance, made on first use.</summary>
    public static T Instance => m_instance ??= new T();

    /// <summary>Replaces the instance with a new one at once; the old one is dropped.</summary>
    public static void RefreshInstance() => m_instance = new T();
}
