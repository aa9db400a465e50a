namespace Korvane.Client.Frame;

/// <summary>
/// Folders of the script development set-up and two switches. <see cref="LuaLoader"/> replaces the
/// default loader, so none of these folders is on the game's search path.
/// </summary>
public static class LuaConst
{
    public static readonly string luaDir = AppContext.BaseDirectory.TrimEnd('/') + "/Lua";
    public static readonly string toluaDir = AppContext.BaseDirectory.TrimEnd('/') + "/ToLua/Lua";
    public static readonly string excelDataDir = AppContext.BaseDirectory.TrimEnd('/') + "/ExcelData";
    public static readonly string protocGenDir = AppContext.BaseDirectory.TrimEnd('/') + "/GameLogic/Protoc_Gen_Lua";
    public const string osDir = "Android";
    public const string luaResDirFormat = "{0}/{1}/Lua";
    public const string toluaResDirFormat = "{0}/{1}/ToLua";
    public const bool openLuaSocket = true;
    public const bool openLuaDebugger = false;
}
