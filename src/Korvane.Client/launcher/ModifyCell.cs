namespace Korvane.Client.Launcher;

/// <summary>One entry of a modify list: a bundle file, its manifest hash and its length.</summary>
public sealed class ModifyCell
{
    public string name = "";
    public string bundleHash = "";
    public long size;
}
