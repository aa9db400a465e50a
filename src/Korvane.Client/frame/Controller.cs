/*
 * Routes a message by its name, either to a command type, which is created and run, or to the
 * views that registered for that name. ExecuteCommand looks the receivers up under the lock and
 * calls them after releasing it, so they may call back into the controller. A command bound to a
 * name takes precedence: views registered for that name are not told while it is bound.
 */
using Korvane.Client.State;

namespace Korvane.Client.Frame;

/// <summary>
/// The command dispatcher. Its two tables are guarded by one lock; a command runs outside the lock,
/// so it may register or remove commands itself.
/// </summary>
public class Controller : IController
{
    private static readonly ClientSlot<IController> s_instance = new(() => new Controller());

    private readonly object m_syncRoot = new();
    private Dictionary<string, Type> m_commandMap = null!;
    private Dictionary<IView, List<string>> m_viewCmdMap = null!;

    protected Controller() => InitializeController();

    /// <summary>The single controller, made on first use.</summary>
    public static IController Instance => s_instance.Value;

    internal static void ResetInstance() => s_instance.Reset();

    /// <summary>
    /// Runs from the constructor, so an override executes before the body of its own class's
    /// constructor.
    /// </summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Views are compared by reference, so two views that count as equal still keep separate
        // name lists.
        m_viewCmdMap = new Dictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    public virtual void RegisterCommand(string name, Type commandType)
    {
        lock (m_syncRoot)
        {
            // Registering a name again replaces its earlier command type.
            m_commandMap[name] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
            {
                m_viewCmdMap[view] = new List<string>(commandNames);
                return;
            }
            foreach (string name in commandNames)
            {
                if (!names.Contains(name)) names.Add(name);
            }
        }
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    // Matching views are collected into a separate list, so a view that registers
                    // or removes names in OnMessage does not disturb the loop that calls them.
                    if (names.Contains(message.Name)) (views ??= new List<IView>()).Add(view);
                }
            }
        }
        if (commandType is not null)
        {
            // Each message gets a new instance, so the type needs a public parameterless
            // constructor and keeps no instance state between messages. A type that is not an
            // ICommand is created but not run.
            if (Activator.CreateInstance(commandType) is ICommand command) command.Execute(message);
            return;
        }
        if (views is null) return;
        foreach (var view in views) view.OnMessage(message);
    }

    public virtual void RemoveCommand(string name)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(name);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            foreach (string name in commandNames) names.Remove(name);
        }
    }

    /// <summary>
    /// Looks only at command types; a name that just views listen to answers false.
    /// </summary>
    public virtual bool HasCommand(string name)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(name);
        }
    }
}
