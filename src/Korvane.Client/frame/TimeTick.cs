using System.Globalization;

namespace Korvane.Client.Frame;

/// <summary>
/// The coarse ticker of named repeating actions. <c>TickTick</c> is called about every 0.17 s of
/// real time with the whole elapsed time; each entry fires at most once per pass.
/// Main thread only.
/// </summary>
public sealed class TimeTick : SingletonTamplate<TimeTick>
{
    private int name_idx;
    private readonly Dictionary<string, TimeTickObject> _action_pool = new(StringComparer.Ordinal);
    private readonly List<string> _running_action = new();
    private readonly List<string> _remove_action = new();

    /// <summary>Called with an entry's name when the ticker removes the entry by itself.</summary>
    public Action<string>? TimeOutCall;

    /// <summary>The number of live entries.</summary>
    public int Count => _running_action.Count;

    /// <summary>Whether an entry of that name is live.</summary>
    public bool Has(string name) => _action_pool.ContainsKey(name);

    /// <summary>Registers the action under the next number and answers the number.</summary>
    public int SetAction(Action? action, float ttr, int time)
    {
        int id = NextName();
        if (id != 0) name_idx = id;
        SetAction(id.ToString(CultureInfo.InvariantCulture), action, ttr, time);
        return id;
    }

    /// <summary>Registers the action under the name, replacing a live entry of that name without notice.</summary>
    public string SetAction(string name, Action? action, float ttr, int time)
    {
        ArgumentNullException.ThrowIfNull(name);
        RemoveAction(name, true);
        var entry = TimeTickObject.Get();
        entry.name = name;
        entry.action = action;
        entry.ttr = ttr;
        entry._cttr = ttr;
        entry.runTime = time;
        entry.needDestory = false;
        _action_pool[name] = entry;
        _running_action.Add(name);
        return name;
    }

    /// <summary>Removes a live entry; <c>TimeOutCall</c> hears of it unless outSend is set.</summary>
    public void RemoveAction(string name, bool outSend)
    {
        if (name is null || !_action_pool.Remove(name, out var entry)) return;
        _running_action.Remove(name);
        TimeTickObject.Recycle(entry);
        if (!outSend) TimeOutCall?.Invoke(name);
    }

    public void RemoveAction(int name, bool outSend) => RemoveAction(name.ToString(CultureInfo.InvariantCulture), outSend);

    /// <summary>Removes without notice every live entry whose action equals the given one.</summary>
    public void RemoveAction(Action? action)
    {
        if (action is null) return;
        for (int i = 0; i < _running_action.Count;)
        {
            string name = _running_action[i];
            if (_action_pool[name].action == action)
            {
                RemoveAction(name, true);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>The number the next <see cref="SetAction(Action, float, int)"/> would use; 0 at the largest value.</summary>
    public int getName() => NextName();

    /// <summary>One pass: counts every entry down by delta, then removes the entries that ended.</summary>
    public void TickTick(float delta)
    {
        for (int i = 0; i < _running_action.Count; i++)
        {
            string name = _running_action[i];
            if (!_action_pool.TryGetValue(name, out var entry)) continue;
            entry.Tick(delta);
            if (entry.needDestory) _remove_action.Add(name);
        }
        for (int i = 0; i < _remove_action.Count; i++) RemoveAction(_remove_action[i], false);
        _remove_action.Clear();
    }

    private int NextName() => name_idx == int.MaxValue ? 0 : name_idx + 1;
}
