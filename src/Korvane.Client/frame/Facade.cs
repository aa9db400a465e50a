using Korvane.Engine;
using Korvane.Client.State;

namespace Korvane.Client.Frame;

/// <summary>
/// The registry from fixed name to manager component and the dispatcher of named commands.
/// The registry is used on the main thread only.
/// </summary>
public class Facade
{
    protected IController? m_controller;
    private static readonly ClientSlot<Registry> s_registry = new(() => new Registry());

    /// <summary>The current client state's registry (names, the cached "GameManager" object, the version).</summary>
    internal static Registry Current => s_registry.Value;

    private static Dictionary<string, object> m_Managers => s_registry.Value.Managers;

    /// <summary>The registry of one client state.</summary>
    internal sealed class Registry
    {
        // Versions are unique across states, so a lookup cached against one state never matches a fresh one.
        private static int s_lastVersion;

        public readonly Dictionary<string, object> Managers = new(StringComparer.Ordinal);
        public SceneObject? GameManager;
        public int Version = Interlocked.Increment(ref s_lastVersion);

        // Reached only through the current state, so the script host forgotten is this registry's own.
        public void Changed()
        {
            Version = Interlocked.Increment(ref s_lastVersion);
            Util.ForgetScriptHost();
        }
    }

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
            Registry registry = s_registry.Value;
            if (registry.GameManager is null || !registry.GameManager.IsAlive) registry.GameManager = SceneObject.Find(ManagerName.Game);
            return registry.GameManager;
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
        s_registry.Value.Changed();
        return null;
    }

    /// <summary>Registers the object under the name unless the name is taken.</summary>
    public void AddManager(string typeName, object obj)
    {
        if (m_Managers.TryAdd(typeName, obj)) s_registry.Value.Changed();
    }

    /// <summary>The manager registered under the name, or nothing.</summary>
    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out object? manager) ? (T)manager : null;

    /// <summary>Destroys a registered component and forgets the name.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out object? manager)) return;
        s_registry.Value.Changed();
        if (manager is Component component) SceneObject.Destroy(component);
    }

    /// <summary>The registered names in registration order.</summary>
    public IReadOnlyCollection<string> ManagerNames => m_Managers.Keys;

    /// <summary>Forgets the registry and the cached object: the state of a fresh process.</summary>
    internal static void ResetRegistry() => s_registry.Value = new Registry();
}
