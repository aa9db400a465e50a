using Korvane.Engine;

namespace Korvane.Client.Frame;

/// <summary>
/// The registry from fixed name to manager component and the dispatcher of named commands.
/// The registry is used on the main thread only.
/// </summary>
public class Facade
{
    protected IController? m_controller;
    private static SceneObject? m_GameManager;
    private static readonly Dictionary<string, object> m_Managers = new(StringComparer.Ordinal);
    private static int s_registryVersion;

    /// <summary>Changes whenever a name is registered or forgotten: what a cached lookup compares to stay valid.</summary>
    internal static int RegistryVersion => s_registryVersion;

    protected Facade() => InitFramework();

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    /// <summary>The boot scene's object "GameManager", looked up again whenever the cached one is missing or gone.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            if (m_GameManager is null || !m_GameManager.IsAlive) m_GameManager = SceneObject.Find(ManagerName.Game);
            return m_GameManager;
        }
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (string name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandName)
    {
        foreach (string name in commandName) RemoveCommand(name);
    }

    /// <summary>Runs the command bound to the name (or tells the views that want it), synchronously.</summary>
    public void SendMessageCommand(string message, object? body = null) => m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>
    /// The manager registered under the name; when there is none, a new component T is added to
    /// <see cref="AppGameManager"/> and registered, and nothing is answered.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out object? registered)) return (T)registered;
        var host = AppGameManager
            ?? throw new InvalidOperationException("There is no scene object \"" + ManagerName.Game + "\" to add the manager \"" + typeName + "\" to.");
        var manager = host.AddComponent<T>();
        m_Managers.Add(typeName, manager);
        s_registryVersion++;
        return null;
    }

    /// <summary>Registers the object under the name unless the name is taken.</summary>
    public void AddManager(string typeName, object obj)
    {
        if (m_Managers.TryAdd(typeName, obj)) s_registryVersion++;
    }

    /// <summary>The manager registered under the name, or nothing.</summary>
    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out object? manager) ? (T)manager : null;

    /// <summary>Destroys a registered component and forgets the name.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out object? manager)) return;
        s_registryVersion++;
        if (manager is Component component) SceneObject.Destroy(component);
    }

    /// <summary>The registered names in registration order.</summary>
    public IReadOnlyCollection<string> ManagerNames => m_Managers.Keys;

    /// <summary>Forgets the registry and the cached object: the state of a fresh process.</summary>
    internal static void ResetRegistry()
    {
        m_Managers.Clear();
        s_registryVersion++;
        m_GameManager = null;
    }
}
