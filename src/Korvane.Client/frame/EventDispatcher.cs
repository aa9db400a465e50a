using System.Text;
using Korvane.Engine;

namespace Korvane.Client.Frame;

/// <summary>
/// The process-wide event bus. Keys are the member names of <see cref="GEnum.EventEnum"/>; a handler
/// is on a key at most once; firing is synchronous and runs the handlers in the order they were
/// added. Main thread only: the table is not locked.
/// </summary>
/// <remarks>
/// Each key holds an immutable snapshot array of its handlers. Adding and removing replace the
/// snapshot; a firing runs the snapshot that was current when it began, so changes made by a
/// handler apply to later firings only, and firing allocates nothing.
/// </remarks>
public sealed class EventDispatcher : SingletonTamplate<EventDispatcher>
{
    private static readonly Dictionary<int, string> s_keys = BuildKeys();

    private readonly Dictionary<string, Action<object[]>[]> m_event = new(StringComparer.Ordinal);

    /// <summary>The bus key of an id: its member name, or its decimal digits when it has none.</summary>
    public static string Key(GEnum.EventEnum id) =>
        s_keys.TryGetValue((int)id, out string? key) ? key : ((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void AddEvent(GEnum.EventEnum id, Action<object[]> handler) => AddEvent(Key(id), handler);

    /// <summary>Appends the handler; one already on the key is first taken out, so re-adding moves it to the end.</summary>
    public static void AddEvent(string key, Action<object[]> handler)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(handler);
        var table = Instance.m_event;
        if (!table.TryGetValue(key, out var list))
        {
            table[key] = [handler];
            return;
        }
        int at = Array.LastIndexOf(list, handler);
        var next = new Action<object[]>[at < 0 ? list.Length + 1 : list.Length];
        int n = 0;
        for (int i = 0; i < list.Length; i++)
        {
            if (i != at) next[n++] = list[i];
        }
        next[n] = handler;
        table[key] = next;
    }

    public static void RemoveEvent(GEnum.EventEnum id, Action<object[]> handler) => RemoveEvent(Key(id), handler);

    /// <summary>Takes the handler off the key; the key goes when its last handler goes.</summary>
    public static void RemoveEvent(string key, Action<object[]>? handler)
    {
        if (key is null || handler is null) return;
        var table = Instance.m_event;
        if (!table.TryGetValue(key, out var list)) return;
        int at = Array.LastIndexOf(list, handler);
        if (at < 0) return;
        if (list.Length == 1)
        {
            table.Remove(key);
            return;
        }
        var next = new Action<object[]>[list.Length - 1];
        Array.Copy(list, 0, next, 0, at);
        Array.Copy(list, at + 1, next, at, list.Length - at - 1);
        table[key] = next;
    }

    public static void FireEvent(GEnum.EventEnum id, object[] payload) => FireEvent(Key(id), payload);

    /// <summary>
    /// Runs the key's handlers with the payload. A handler that fails ends this firing: its error is
    /// written to the engine error log and the call returns normally.
    /// </summary>
    public static void FireEvent(string key, object[] payload)
    {
        if (key is null || !Instance.m_event.TryGetValue(key, out var list)) return;
        int i = 0;
        try
        {
            for (; i < list.Length; i++) list[i](payload);
        }
        catch (Exception ex)
        {
            EngineLog.Current.Error(ErrorLine(key, payload, ex));
        }
    }

    /// <summary>Drops the key with all its handlers.</summary>
    public static void UnRegisterEvent(string key)
    {
        if (key is not null) Instance.m_event.Remove(key);
    }

    /// <summary>Whether the key has handlers now.</summary>
    public static bool HasEvent(string key) => key is not null && Instance.m_event.ContainsKey(key);

    /// <summary>The number of handlers on the key.</summary>
    public static int HandlerCount(string key) =>
        key is not null && Instance.m_event.TryGetValue(key, out var list) ? list.Length : 0;

    internal static string ErrorLine(string key, object[]? payload, Exception ex)
    {
        var sb = new StringBuilder("Error = ").Append(key);
        if (payload is not null)
        {
            foreach (object? value in payload) sb.Append('{').Append(value?.ToString() ?? "").Append('}');
        }
        return sb.Append(ex.Message).Append('\n').Append(ex.StackTrace).ToString();
    }

    private static Dictionary<int, string> BuildKeys()
    {
        var keys = new Dictionary<int, string>();
        foreach (var id in Enum.GetValues<GEnum.EventEnum>()) keys[(int)id] = id.ToString();
        return keys;
    }
}
