namespace Korvane.Client.Frame;

/// <summary>
/// Folders of the script development set-up and two switches. <see cref="LuaLoader"/> replaces the
/// default loader, so none of these folders is on the game's search path.
/// </summary>
public static class LuaConst
{
    private static readonly string s_appData = AppContext.BaseDirectory.TrimEnd('/');

    /// <summary>The development scripts under the application's data folder.</summary>
    public static readonly string scriptDir = s_appData + "/Lua";

    /// <summary>The binding layer's own scripts under the application's data folder.</summary>
    public static readonly string bindingScriptDir = s_appData + "/Binding/Lua";

    /// <summary>The data tables under the application's data folder.</summary>
    public static readonly string dataTableDir = s_appData + "/DataTables";

    /// <summary>The scripts generated from the protocol descriptions, under the application's data folder.</summary>
    public static readonly string protocolScriptDir = s_appData + "/Protocol/Lua";

    public const string osDir = "Android";

    /// <summary>The development scripts under persistent storage: {0} the storage root, {1} <see cref="osDir"/>.</summary>
    public const string scriptResDirFormat = "{0}/{1}/Lua";

    /// <summary>The binding layer's scripts under persistent storage, as <see cref="scriptResDirFormat"/>.</summary>
    public const string bindingResDirFormat = "{0}/{1}/Binding";

    public const bool openLuaSocket = true;
    public const bool openLuaDebugger = false;
}
