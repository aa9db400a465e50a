using System.Runtime.CompilerServices;
using Korvane.Lua.Native;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua;

// Calls from native code into scripts: functions found by dotted name and cached, and the one call
// sequence that every such call takes (traceback handler, arguments, pcall, results, stack restored).
public sealed unsafe partial class LuaState
{
    private const int CallSlotCount = 64;
    private const int RecentCallCount = 4;
    private readonly CallSlot?[] _callSlots = new CallSlot?[CallSlotCount];
    private readonly CallSlot?[] _recentCalls = new CallSlot?[RecentCallCount];
    private int _nextRecent;

    /// <summary>A function cached by the identity of the two texts that named it.</summary>
    private sealed class CallSlot(string module, string func, LuaFunction function)
    {
        public readonly string Module = module;
        public readonly string Func = func;
        public readonly LuaFunction Function = function;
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
        => RecentCall(module, func) ?? FindCallSlot(module, func, logMissing);

    /// <summary>
    /// Calls module.func (found as <see cref="GetFunction(string, string, bool)"/> finds it) with the
    /// arguments in order and answers its results; null when the function is missing (logged) or
    /// returns nothing. A script error comes back as a <see cref="LuaException"/>, the stack restored.
    /// </summary>
    public object?[]? CallFunction(string module, string func, object?[]? args)
    {
        IntPtr l = L;
        LuaFunction? fn = FunctionFor(module, func);
        return fn is null ? null : CallReference(l, fn, args);
    }

    // Typed forms of the call for the common argument counts: the arguments are pushed as they are, with no
    // argument array and no boxes for numbers and flags. Callers that have an array keep the form above.

    /// <summary>As <see cref="CallFunction(string, string, object?[])"/> with one argument.</summary>
    public object?[]? CallFunction<T1>(string module, string func, T1 a1)
    {
        IntPtr l = L;
        if (FunctionFor(module, func) is not { } fn) return null;
        int top = BeginCall(l, fn, 1);
        PushValue(l, a1);
        return FinishCall(l, top, 1);
    }

    /// <summary>As <see cref="CallFunction(string, string, object?[])"/> with two arguments.</summary>
    public object?[]? CallFunction<T1, T2>(string module, string func, T1 a1, T2 a2)
    {
        IntPtr l = L;
        if (FunctionFor(module, func) is not { } fn) return null;
        int top = BeginCall(l, fn, 2);
        PushValue(l, a1);
        PushValue(l, a2);
        return FinishCall(l, top, 2);
    }

    /// <summary>As <see cref="CallFunction(string, string, object?[])"/> with three arguments.</summary>
    public object?[]? CallFunction<T1, T2, T3>(string module, string func, T1 a1, T2 a2, T3 a3)
    {
        IntPtr l = L;
        if (FunctionFor(module, func) is not { } fn) return null;
        int top = BeginCall(l, fn, 3);
        PushValue(l, a1);
        PushValue(l, a2);
        PushValue(l, a3);
        return FinishCall(l, top, 3);
    }

    /// <summary>As <see cref="CallFunction(string, string, object?[])"/> with four arguments.</summary>
    public object?[]? CallFunction<T1, T2, T3, T4>(string module, string func, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr l = L;
        if (FunctionFor(module, func) is not { } fn) return null;
        int top = BeginCall(l, fn, 4);
        PushValue(l, a1);
        PushValue(l, a2);
        PushValue(l, a3);
        PushValue(l, a4);
        return FinishCall(l, top, 4);
    }

    /// <summary>The function module.func for a call (logged and null when missing), pending releases applied first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LuaFunction? FunctionFor(string module, string func)
    {
        FlushPendingReleases();
        return RecentCall(module, func) ?? FindCallSlot(module, func, logMissing: true);
    }

    /// <summary>
    /// The function of one of the last few distinct calls when module and func are the same text objects.
    /// Callers pass the same texts each time, and a caller often alternates between a few functions (a
    /// cutscene's start and speed calls): they are found by reference without a hash or a write.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LuaFunction? RecentCall(string module, string func)
    {
        CallSlot?[] recent = _recentCalls;
        for (int i = 0; i < recent.Length; i++)
        {
            CallSlot? c = recent[i];
            if (c is not null && ReferenceEquals(c.Module, module) && ReferenceEquals(c.Func, func) && c.Function.Reference != 0)
                return c.Function;
        }
        return null;
    }

    /// <summary>Then a small table by the identity of the texts, then the lookup by text; the found one joins the recent calls.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaFunction? FindCallSlot(string module, string func, bool logMissing)
    {
        int h = (RuntimeHelpers.GetHashCode(module) * 31 + RuntimeHelpers.GetHashCode(func)) & (CallSlotCount - 1);
        CallSlot? slot = _callSlots[h];
        if (slot is null || !ReferenceEquals(slot.Module, module) || !ReferenceEquals(slot.Func, func) || slot.Function.IsDisposed)
        {
            LuaFunction? found = GetFunctionByParts(module, func, logMissing);
            if (found == null) return null;
            _callSlots[h] = slot = new CallSlot(module, func, found);
        }
        _recentCalls[_nextRecent++ & (RecentCallCount - 1)] = slot;
        return slot.Function;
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
    /// Calls a function held by native code in protected mode under the traceback handler: every result
    /// converted, the stack restored, a script error thrown as <see cref="LuaException"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object?[]? CallReference(IntPtr l, LuaFunction fn, object?[]? args)
    {
        int n = args?.Length ?? 0;
        int top = BeginCall(l, fn, n);
        for (int i = 0; i < n; i++) PushArgument(l, args![i]);
        return FinishCall(l, top, n);
    }

    /// <summary>
    /// Opens a call from native code: the traceback handler and the function pushed, with room for
    /// <paramref name="argumentCount"/> arguments after them. Answers the top below the handler.
    /// </summary>
    /// <remarks>
    /// With direct stack access both are copied onto the stack as the value bits read once (the handler when
    /// the state opened, the function on its first call): each stays anchored in the registry while its
    /// reference lives, and callers check that the function's reference does. Otherwise one raw get each.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(IntPtr l, LuaFunction fn, int argumentCount)
    {
        if (_directStack)
        {
            int top = StackReads.Top(l);
            if (StackWrites.Room(l) < argumentCount + 2) EnsureStack(l, argumentCount + 2);
            StackWrites.Push(l, _tracebackBits);
            ulong bits = fn.ValueBits;
            if (bits != 0) StackWrites.Push(l, bits);
            else PushFunctionFirst(l, fn);
            return top;
        }
        int start = lua_gettop(l);
        // A native caller gets LUA_MINSTACK free slots; more arguments than that need room first.
        if (argumentCount > 8) EnsureStack(l, argumentCount + 2);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        lua_rawgeti(l, LUA_REGISTRYINDEX, fn.Reference);
        return start;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushFunctionFirst(IntPtr l, LuaFunction fn)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, fn.Reference);
        fn.ValueBits = StackReads.Slot(l, StackReads.Top(l));
    }

    /// <summary>Runs a call opened by <see cref="BeginCall"/> whose arguments are pushed, and collects its results.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object?[]? FinishCall(IntPtr l, int top, int argumentCount)
        => CollectResults(l, top, lua_pcall(l, argumentCount, LUA_MULTRET, top + 1));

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
            Lower(l, top);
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
        Lower(l, top);
        return results;
    }

    /// <summary>Drops the values above <paramref name="top"/> (at or below the current top).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Lower(IntPtr l, int top)
    {
        if (_directStack) StackWrites.Lower(l, top);
        else lua_settop(l, top);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowScriptError(IntPtr l, int top)
    {
        string msg = ToStringAt(l, -1) ?? "error object is not a string";
        lua_settop(l, top);
        throw new LuaException(msg) { LuaTrace = msg };
    }
}
