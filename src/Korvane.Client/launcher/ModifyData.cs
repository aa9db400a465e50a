namespace Korvane.Client.Launcher;

/// <summary>The modify list of a resource version (named by <see cref="HDResolver.GetModifyListName"/>).</summary>
public sealed class ModifyData
{
    public ModifyCell[]? datas;
}
