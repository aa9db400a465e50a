using System.Runtime.CompilerServices;
using Korvane.Lua.Native;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua;

// Calls from native code into scripts: functions found by dotted name and cached, and the one call
// sequence that every such call takes (traceback handler, arguments, pcall, results, stack restored).
public sealed unsafe partial class LuaState
{
    private const int CallSlotCount = 64;
    private readonly CallSlot[] _callSlots = new CallSlot[CallSlotCount];
    private CallSlot _lastCall;

    /// <summary>A function cached by the identity of the two texts that named it.</summary>
    private struct CallSlot
    {
        public string? Module;
        public string? Func;
        public LuaFunction? Function;
    }

    /// <summary>
    /// The function named by a dotted path ("A.B.f": f read raw from the nested table A.B; "f": a global).
    /// Found functions are cached by name; a missing one logs "Lua function {0} not exists" and answers null.
    /// </summary>
    public LuaFunction? GetFunction(string name, bool logMissing = true)
    {
        if (_functionCache.TryGetValue(name, out LuaFunction? cached) && !cached.IsDisposed) return cached;
        IntPtr l = L;
        LuaFunction? fn = LookupFunction(l, name);
        if (fn == null)
        {
            if (logMissing) Log($"Lua function {name} not exists");
            return null;
        }
        _functionCache[name] = fn;
        return fn;
    }

    /// <summary>
    /// As <see cref="GetFunction(string, bool)"/> for module + "." + func, cached by the two parts so
    /// that repeated calls never build the dotted name again. A miss is not cached (the module may
    /// appear later).
    /// </summary>
    public LuaFunction? GetFunction(string module, string func, bool logMissing = true)
    {
        ref CallSlot last = ref _lastCall;
        if (ReferenceEquals(last.Module, module) && ReferenceEquals(last.Func, func) && last.Function is { IsDisposed: false } again)
            return again;
        return FindCallSlot(module, func, logMissing);
    }

    /// <summary>
    /// Calls module.func (found as <see cref="GetFunction(string, string, bool)"/> finds it) with the
    /// arguments in order and answers its results; null when the function is missing (logged) or
    /// returns nothing. A script error comes back as a <see cref="LuaException"/>, the stack restored.
    /// </summary>
    public object?[]? CallFunction(string module, string func, object?[]? args)
    {
        IntPtr l = L;
        FlushPendingReleases();
        // Callers pass the same text objects each time: the last call is checked by reference before
        // anything else, then a small table by reference, then the lookup by text.
        ref CallSlot last = ref _lastCall;
        LuaFunction? fn = last.Function;
        if (!ReferenceEquals(last.Module, module) || !ReferenceEquals(last.Func, func) || fn is null || fn.Reference == 0)
        {
            fn = FindCallSlot(module, func, logMissing: true);
            if (fn is null) return null;
        }
        return CallReference(l, fn.Reference, args);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaFunction? FindCallSlot(string module, string func, bool logMissing)
    {
        int h = (RuntimeHelpers.GetHashCode(module) * 31 + RuntimeHelpers.GetHashCode(func)) & (CallSlotCount - 1);
        ref CallSlot slot = ref _callSlots[h];
        LuaFunction? found = slot.Function;
        if (!ReferenceEquals(slot.Module, module) || !ReferenceEquals(slot.Func, func) || found is not { IsDisposed: false })
        {
            found = GetFunctionByParts(module, func, logMissing);
            if (found == null) return null;
            slot.Module = module;
            slot.Func = func;
            slot.Function = found;
        }
        _lastCall = slot;
        return found;
    }

    private LuaFunction? GetFunctionByParts(string module, string func, bool logMissing)
    {
        if (!_methodCache.TryGetValue(module, out var byFunc))
        {
            byFunc = new Dictionary<string, LuaFunction?>(StringComparer.Ordinal);
            _methodCache[module] = byFunc;
        }
        if (byFunc.TryGetValue(func, out LuaFunction? fn) && fn != null && !fn.IsDisposed) return fn;
        fn = GetFunction(module + "." + func, logMissing);
        if (fn != null) byFunc[func] = fn;
        return fn;
    }

    private LuaFunction? LookupFunction(IntPtr l, string name)
    {
        int top = lua_gettop(l);
        int dot = name.LastIndexOf('.');
        if (dot > 0)
        {
            lua_pushvalue(l, LUA_GLOBALSINDEX);
            int start = 0;
            while (true)
            {
                int next = name.IndexOf('.', start);
                if (next < 0 || next > dot) break;
                if (lua_type(l, -1) != LUA_TTABLE) { lua_settop(l, top); return null; }
                PushString(l, name.AsSpan(start, next - start));
                lua_rawget(l, -2);
                lua_remove(l, -2);
                start = next + 1;
            }
            if (lua_type(l, -1) != LUA_TTABLE) { lua_settop(l, top); return null; }
            PushString(l, name.AsSpan(dot + 1));
            lua_rawget(l, -2);
        }
        else
        {
            PushString(l, name);
            lua_rawget(l, LUA_GLOBALSINDEX);
        }
        if (lua_type(l, -1) != LUA_TFUNCTION) { lua_settop(l, top); return null; }
        int r = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_settop(l, top);
        return new LuaFunction(this, r);
    }

    /// <summary>Calls a function by dotted name; null when it is missing or returns nothing.</summary>
    public object?[]? Call(string name, params object?[] args)
        => GetFunction(name)?.Invoke(args);

    /// <summary>
    /// Calls the function behind a registry reference in protected mode under the traceback handler:
    /// every result converted, the stack restored, a script error thrown as <see cref="LuaException"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object?[]? CallReference(IntPtr l, int reference, object?[]? args)
    {
        int top = StackTop(l);
        int n = 0;
        if (args != null)
        {
            n = args.Length;
            // A native caller gets LUA_MINSTACK free slots; more arguments than that need room first.
            if (n > 8) EnsureStack(l, n + 2);
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        for (int i = 0; i < n; i++) PushArgument(l, args![i]);
        return CollectResults(l, top, lua_pcall(l, n, LUA_MULTRET, top + 1));
    }

    /// <summary>The stack top of l (a thread of this state), read directly when the state's check allowed it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int StackTop(IntPtr l) => _directStack ? StackReads.Top(l) : lua_gettop(l);

    /// <summary>After a pcall whose handler sits at top+1: converts results or throws the script error; restores the stack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object?[]? CollectResults(IntPtr l, int top, int status)
    {
        if (status != 0) ThrowScriptError(l, top);
        // One read of the new top gives the count; the results sit right above the handler.
        int n = StackTop(l) - top - 1;
        if (n <= 0)
        {
            lua_settop(l, top);
            return null;
        }
        var results = new object?[n];
        int first = top + 2;
        if (_directStack)
        {
            for (int i = 0; i < results.Length; i++)
            {
                ulong bits = StackReads.Slot(l, first + i);
                results[i] = StackReads.IsNumber(bits) ? BoxNumber(BitConverter.UInt64BitsToDouble(bits)) : ToResult(l, first + i);
            }
        }
        else
        {
            for (int i = 0; i < results.Length; i++) results[i] = ToResult(l, first + i);
        }
        lua_settop(l, top);
        return results;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowScriptError(IntPtr l, int top)
    {
        string msg = ToStringAt(l, -1) ?? "error object is not a string";
        lua_settop(l, top);
        throw new LuaException(msg) { LuaTrace = msg };
    }
}
