namespace Korvane.Engine;

// Life cycle: the creation callback, enable and disable as the active state changes, and the per-frame lists a behaviour joins or leaves.
public sealed partial class GameEngine
{
    internal void RunCreate(Component c)
    {
        try { c.OnCreate(); }
        catch (Exception e) { Log.Exception(e); }
        if (!c.IsAlive) return;
        if (c is Behaviour b)
        {
            b.Callbacks = CallbackMasks.Of(b.GetType());
            if ((b.Callbacks & (CallbackMask.Focus | CallbackMask.Pause | CallbackMask.Quit)) != 0) _appCallbacks.Add(b);
            if (b is Renderer r) { r.Sequence = ++_rendererSequence; _renderers.Add(r); _renderOrderDirty = true; }
            RefreshActiveState(b);
        }
    }

    /// <summary>Runs the enable or disable callback when the behaviour's active-and-enabled state changed.</summary>
    internal void RefreshActiveState(Behaviour b)
    {
        bool now = b.IsActiveAndEnabled;
        if (now == b.WasActiveAndEnabled) return;
        b.WasActiveAndEnabled = now;
        if (now)
        {
            try { b.OnEnable(); }
            catch (Exception e) { Log.Exception(e); }
            if (!b.IsAlive || !b.IsActiveAndEnabled) return;
            if (!b.Started)
            {
                if (!b.StartQueued) { b.StartQueued = true; _pendingStart.Add(b); }
            }
            else JoinLists(b);
        }
        else
        {
            Leave(b);
            try { b.OnDisable(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void JoinLists(Behaviour b)
    {
        b.Running = true;
        var m = b.Callbacks;
        if ((m & CallbackMask.Frame) != 0) _frame.Add(b);
        if ((m & CallbackMask.LateFrame) != 0) _late.Add(b);
        if ((m & CallbackMask.FixedStep) != 0) _fixed.Add(b);
        if ((m & CallbackMask.Interface) != 0) _interface.Add(b);
    }

    private void Leave(Behaviour b)
    {
        b.Running = false;
        _frame.Remove(b); _late.Remove(b); _fixed.Remove(b); _interface.Remove(b);
    }

    // Counts the changes of any object's activity in the hierarchy, so that a system holding many objects can
    // keep their activity and look again only after a change (the tweens do, instead of walking every frame).
    internal int HierarchyVersion;

    internal void OnHierarchyActiveChanged(SceneObject root)
    {
        HierarchyVersion++;
        bool active = root.ActiveInHierarchy;
        if (!active) Routines.StopAllOf(root);
        Walk(root, active);
    }

    private void Walk(SceneObject obj, bool active)
    {
        if (!active) Routines.StopAllOf(obj);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsAlive) RefreshActiveState(b);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, active);
    }
}
