namespace Korvane.Client.Frame;

/// <summary>
/// A world unit's name (the unit kinds' base), for code outside the unit folder that only names a unit: the
/// furniture placement names the model it places through it.
/// </summary>
public interface IUnitName
{
    /// <summary>Sets the unit's name.</summary>
    void SetName(string name);
}
