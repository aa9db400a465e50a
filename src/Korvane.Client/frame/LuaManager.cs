namespace Korvane.Client.Frame;

// Stand-in for the script host until the Lua engine lands: it has no state, so no script function
// exists and every call answers nothing.

/// <summary>The manager registered as "LuaScriptMgr": the script host.</summary>
public partial class LuaManager : Manager
{
    /// <summary>Starts the scripts.</summary>
    public void InitStart() { }

    /// <summary>Runs the named script file.</summary>
    public void DoFile(string filename) { }

    /// <summary>Calls the script function by its dotted name; nothing when it does not exist.</summary>
    public object[]? CallFunction(string funcName, params object?[] args) => null;
}

public static partial class Util
{
    /// <summary>Calls the script function module.func; nothing when the script host or the function is missing.</summary>
    public static object[]? CallMethod(string module, string func, params object?[] args)
    {
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host is null || !host.IsAlive) return null;
        return host.CallFunction(module + "." + func, args);
    }
}
