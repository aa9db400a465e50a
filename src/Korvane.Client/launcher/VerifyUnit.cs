namespace Korvane.Client.Launcher;

/// <summary>One bundle file of a verify list.</summary>
public sealed class VerifyUnit
{
    /// <summary>The bundle's file name: its place on the server and in the persistent bundle folder.</summary>
    public string name = "";

    /// <summary>The bundle's logical name, written to the unpack journal.</summary>
    public string packName = "";

    /// <summary>The file's length in bytes, pad included.</summary>
    public long size;

    /// <summary>MD5 of the whole file as 32 hexadecimal digits.</summary>
    public string md5Hash = "";
}
