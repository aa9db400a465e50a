namespace Korvane.Client.Frame;

/// <summary>One event of the thread manager's event queue: a name and a value.</summary>
public sealed class NotiData(string evName, object? evParam)
{
    public string evName = evName;
    public object? evParam = evParam;
}
