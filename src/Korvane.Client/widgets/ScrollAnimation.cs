using Korvane.Engine;
using Korvane.Lua;

namespace Korvane.Client.Widgets;

/// <summary>The script-facing front of the carousel: the screen's Lua table and functions become its list and callbacks.</summary>
public sealed class ScrollAnimation : Behaviour
{
    public UIScrollAnimationMain? scrollAnimationMain;
    private Action<SceneObject>? _updateCallLua, _centerEnterCallLua, _centerLastCallLua;

    /// <summary>The carousel's shrink rate.</summary>
    public float ScrollScaleValue
    {
        get => Main?.scaleValue ?? 0f;
        set { if (Main is { } m) m.scaleValue = value; }
    }

    private UIScrollAnimationMain? Main => scrollAnimationMain ??= GetComponent<UIScrollAnimationMain>();

    /// <summary>The front on an object, added when missing (the scripts' entry point).</summary>
    public static ScrollAnimation Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<ScrollAnimation>() ?? go.AddComponent<ScrollAnimation>();
    }

    /// <summary>Wires the carousel with the three functions and shows the table's entries, centring the one at the index.</summary>
    public void OnInit(LuaTable? list, Action<SceneObject>? update, Action<SceneObject>? centerEnter, Action<SceneObject>? centerLast, int index)
    {
        if (list is null) return;
        (_updateCallLua, _centerEnterCallLua, _centerLastCallLua) = (update, centerEnter, centerLast);
        var entries = Copy(list);
        if (Main is not { } main) { Engine.Log.Error("ScrollAnimation: there is no UIScrollAnimationMain on " + SceneObject.Name); return; }
        main.OnInit(item => _updateCallLua?.Invoke(item), item => _centerEnterCallLua?.Invoke(item), item => _centerLastCallLua?.Invoke(item));
        main.OnRefresh(entries, index);
    }

    /// <summary>Shows the table's entries, centring the one at the index.</summary>
    public void OnRefresh(LuaTable? list, int index)
    {
        if (list is null || Main is not { } main) return;
        main.OnRefresh(Copy(list), index);
    }

    /// <summary>Springs the item at the index to the centre.</summary>
    public void OnJumpToCenter(int index, float scale) => Main?.JumpToCenter(index, scale);

    /// <summary>Back to idle.</summary>
    public void OnClear() => Main?.Clear();

    // Entries 1 to the table's length, in order.
    private static List<object?> Copy(LuaTable list)
    {
        int n = list.Length;
        var entries = new List<object?>(n);
        for (int i = 1; i <= n; i++) entries.Add(list[i]);
        return entries;
    }
}
