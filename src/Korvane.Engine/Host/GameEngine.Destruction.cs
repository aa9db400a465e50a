/*
 * Takes objects and components out of play, either at once or through a queue of targets with due
 * times. Draining the queue hands each due target to the object or component path. An object goes
 * in two passes over its subtree, disabling everything before anything is destroyed, and both
 * paths end in the same per-component finish. Exceptions from callbacks are logged, so one failing
 * callback doesn't stop the rest.
 */
namespace Korvane.Engine;

// Destruction: the end-of-frame queue, immediate destruction and the bookkeeping of what goes.
public sealed partial class GameEngine
{
    /// <summary>
    /// Without a positive delay the due time is negative infinity, so the next drain takes it; at
    /// game time 10, a delay of 2 gives 12, and drains before then requeue it.
    /// </summary>
    internal void QueueDestroy(object target, float delay)
    {
        _destroyQueue.Add((target, delay > 0 ? Time.GameTime + delay : double.NegativeInfinity));
    }

    private void RunDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Time.GameTime;
        // Destroy callbacks may queue more: those wait for the next frame.
        _destroyScratch.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        foreach (var (target, due) in _destroyScratch)
        {
            if (due > now) { _destroyQueue.Add((target, due)); continue; }
            if (target is SceneObject o) DestroyObject(o);
            else if (target is Component c) DestroyComponent(c);
        }
        _destroyScratch.Clear();
    }

    /// <summary>Destroys an object and its subtree now: disable callbacks, then destroy callbacks, parent first.</summary>
    internal void DestroyObject(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        // Read before the detach, so the disable pass uses the state the object had under its
        // parent.
        bool wasActive = obj.ActiveInHierarchy;
        // Detach first so that lookups during the callbacks no longer find the subtree by its parent.
        obj.Transform.DetachForDestroy();
        DisableSubtree(obj, wasActive);
        DestroySubtree(obj);
    }

    private void DisableSubtree(SceneObject obj, bool active)
    {
        Routines.StopAllOf(obj);
        if (active)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour { IsAlive: true, WasActiveAndEnabled: true } b)
                {
                    // Cleared before the callback, so destroying this component from inside
                    // OnDisable doesn't run OnDisable again.
                    b.WasActiveAndEnabled = false;
                    Leave(b);
                    try { b.OnDisable(); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            DisableSubtree(children[i].SceneObject, active && children[i].SceneObject.ActiveSelf);
    }

    private void DestroySubtree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive || c is Transform) continue;
            FinishComponent(c);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DestroySubtree(children[i].SceneObject);
        // Marked dead only after the children, which are reached through this transform.
        obj.Transform.MarkDead();
        obj.MarkDead();
    }

    /// <summary>Destroys one component now: disable callback, then destroy callback.</summary>
    internal void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour { WasActiveAndEnabled: true } b)
        {
            b.WasActiveAndEnabled = false;
            Leave(b);
            Routines.StopAll(b);
            try { b.OnDisable(); }
            catch (Exception e) { Log.Exception(e); }
        }
        FinishComponent(c);
        c.SceneObject.Components.Remove(c);
    }

    /// <summary>
    /// Leaves the lists and stops routines even for behaviours that skipped the disable step. The
    /// component counts as alive until OnDestroy has returned or thrown.
    /// </summary>
    private void FinishComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Leave(b);
            Routines.StopAll(b);
        }
        try { c.OnDestroy(); }
        catch (Exception e) { Log.Exception(e); }
        c.MarkDead();
        // The same mask test as in RunCreate, which added the behaviour to this list.
        if (c is Behaviour ab && (ab.Callbacks & (CallbackMask.Focus | CallbackMask.Pause | CallbackMask.Quit)) != 0) _appCallbacks.Remove(ab);
        if (c is Renderer) _renderOrderDirty = true;
    }
}
