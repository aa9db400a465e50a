using Korvane.Engine;

namespace Korvane.Client.Frame;

/// <summary>
/// A model's named attachment points (the unit kinds' hanging point table), for code outside the unit folder that
/// only needs to find one: the interface widgets reach a model's points through it.
/// </summary>
public interface IHangingPoints
{
    /// <summary>The point's object by name (any case), or null; with <paramref name="isLog"/> a miss is logged.</summary>
    SceneObject? GetHangingPointObject(string hangingPointName, bool isLog);
}
