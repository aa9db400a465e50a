namespace Korvane.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Calls the public method of that name on every live component of the object that declares one (with the
    /// parameter when the method takes one, else without), and answers how many took it. Each receiver runs on
    /// its own: one that fails is logged and the rest still run. The method is found once per component type
    /// and name (<see cref="MessageReceivers"/>), never by reflection per call; the engine's own base
    /// types and the transform take no messages.
    /// </summary>
    public int SendMessage(string methodName, object? parameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!IsAlive) return 0;
        int taken = 0;
        // Indexed: a receiver may add components to this object; those added during the send are not reached.
        var components = _components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive || c is Transform) continue;
            var receiver = (c.Receivers ??= MessageReceivers.Of(c.GetType())).Find(methodName);
            if (receiver is null) continue;
            taken++;
            try { receiver.Invoke(c, parameter); }
            catch (Exception e) { Engine.Log.Error($"The message '{methodName}' to '{_name}' failed in {c.GetType().Name}: {e.GetType().Name}: {e.Message}"); }
        }
        return taken;
    }
}
