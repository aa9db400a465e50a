using System.Runtime.InteropServices;

namespace Korvane.Lua.Binding;

/// <summary>The payload of our userdata: a mark telling it from other modules' userdata, and the object id.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserdataBox
{
    public const long MagicValue = 0x4B6F7276616E6555; // "UenavroK"
    public long Magic;
    public int Id;
    public int Unused;
}
