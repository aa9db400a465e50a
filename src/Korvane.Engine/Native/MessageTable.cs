namespace Korvane.Engine.Native;

/// <summary>
/// The fixed table of answer receivers of one component type: method name → receiver. Built once per
/// type (a static field) and never changed, so a message can only reach a receiver that the type declares.
/// </summary>
public sealed class MessageTable<T> where T : class
{
    private readonly Dictionary<string, Action<T, string>> _receivers = new(StringComparer.Ordinal);

    /// <summary>A table holding the receivers of a base table and then its own.</summary>
    public MessageTable(MessageTable<T>? inherited = null)
    {
        if (inherited is null) return;
        foreach (var (name, receiver) in inherited._receivers) _receivers.Add(name, receiver);
    }

    /// <summary>Declares one receiver; a name can be declared once.</summary>
    public MessageTable<T> Add(string methodName, Action<T, string> receiver)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(receiver);
        if (!_receivers.TryAdd(methodName, receiver))
            throw new ArgumentException($"The receiver '{methodName}' is declared twice.", nameof(methodName));
        return this;
    }

    /// <summary>Declares a receiver that ignores the text of its message.</summary>
    public MessageTable<T> Add(string methodName, Action<T> receiver) => Add(methodName, (t, _) => receiver(t));

    /// <summary>The declared method names.</summary>
    public IReadOnlyCollection<string> Names => _receivers.Keys;

    /// <summary>Whether the name is declared.</summary>
    public bool Declares(string methodName) => _receivers.ContainsKey(methodName);

    /// <summary>Runs the receiver of that name on the target; false when the name is not declared.</summary>
    public bool Dispatch(T target, string methodName, string text)
    {
        if (!_receivers.TryGetValue(methodName, out var receiver)) return false;
        receiver(target, text ?? "");
        return true;
    }
}
