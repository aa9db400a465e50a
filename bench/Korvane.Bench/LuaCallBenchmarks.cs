using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Korvane.Client.Frame;
using Korvane.Lua;
using Korvane.Lua.Binding;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Bench;

/// <summary>The static method that scripts call in the Lua-to-native pair.</summary>
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>
/// The call-rate goals of the script bridge, each against the raw sequence through the same P/Invoke layer
/// (the Ratio column; goals in bench/README.md):
/// native to script: <see cref="Util.CallMethod(string, string, object?[])"/> of a cached two-argument function
/// through the registered script host, against registry reference + two pushes + lua_pcall + one result;
/// cutscene to script: the two calls a fast-forward clip makes, against the same raw calls;
/// script to native: a bound static method with two numbers, against a raw lua_CFunction doing the same work.
/// A single process runs in one of a few speeds, set by where the randomised address-space layout puts
/// its code, the Lua stack and the heap (the spread goes with address randomisation switched off), for the
/// raw sequences as much as for the bridge: each benchmark runs in three processes, and the Ratio column
/// takes all of them.
/// </summary>
[SimpleJob(launchCount: 3, warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallBenchmarks
{
    private const int LoopCount = 1000;
    private ScriptCalls _host = null!;
    private LuaState _state = null!;
    private IntPtr _l;
    private int _addRef;
    private int _loopRawRef;
    private int _loopBoundRef;
    private int _speedRef;
    private int _gameSpeedRef;
    private float _gameSpeed = 2.5f;

    private readonly object?[] _args = { 1.0, 2.0 };
    private readonly object?[] _fractionArgs = { 0.5, 0.25 };

    [GlobalSetup]
    public void Setup()
    {
        _host = new ScriptCalls();
        _state = _host.State;
        _l = _state.L;
        new LuaBindList().Add(typeof(BenchMath)).Install(_state);
        lua_pushcclosure(_l, &RawAdd, 0);
        LuaState.PushString(_l, "rawadd");
        lua_insert(_l, -2);
        lua_rawset(_l, LUA_GLOBALSINDEX);
        _state.DoString($$"""
            Bench = { add = function(a, b) return a + b end }
            TLbrocastToLua = { speed = 0, SpeedTimeLine = function(on, start, stop) if on then TLbrocastToLua.speed = start + stop end end,
                TLChangeGameSpeed = function(s) TLbrocastToLua.speed = s end }
            function LoopRaw() local f, x = rawadd, 0 for i = 1, {{LoopCount}} do x = f(i, 2) end return x end
            function LoopBound() local f, x = BenchMath.Add, 0 for i = 1, {{LoopCount}} do x = f(i, 2) end return x end
            """);
        _addRef = RefOf("Bench.add");
        _loopRawRef = RefOf("LoopRaw");
        _loopBoundRef = RefOf("LoopBound");
        _speedRef = RefOf("TLbrocastToLua.SpeedTimeLine");
        _gameSpeedRef = RefOf("TLbrocastToLua.TLChangeGameSpeed");
    }

    private int RefOf(string name) => _state.GetFunction(name)!.Reference;

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RawAdd(IntPtr l)
    {
        lua_pushnumber(l, lua_tonumber(l, 1) + lua_tonumber(l, 2));
        return 1;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("native to script")]
    public double RawPcall()
    {
        IntPtr l = _l;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _addRef);
        lua_pushnumber(l, 1.0);
        lua_pushnumber(l, 2.0);
        if (lua_pcall(l, 2, 1, 0) != 0) throw new InvalidOperationException("the measured call failed");
        double r = lua_tonumber(l, -1);
        lua_settop(l, -2);
        return r;
    }

    [Benchmark, BenchmarkCategory("native to script")]
    public object?[]? CallMethod() => Util.CallMethod("Bench", "add", _args);

    /// <summary>The same with a fractional answer: its box is made per call (whole numbers up to 1023 share theirs).</summary>
    [Benchmark, BenchmarkCategory("native to script")]
    public object?[]? CallMethodFraction() => Util.CallMethod("Bench", "add", _fractionArgs);

    // The cutscene's calls into its script table as its command clips make them (the typed forms: the flag, the
    // event ids and the speed passed as they are), no answer used. Against the raw sequence with the same pushes
    // and no result.
    [Benchmark(Baseline = true), BenchmarkCategory("cutscene to script")]
    public void RawCutscenePcalls()
    {
        IntPtr l = _l;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _speedRef);
        lua_pushboolean(l, 1);
        lua_pushnumber(l, 1006);
        lua_pushnumber(l, 1007);
        if (lua_pcall(l, 3, 0, 0) != 0) throw new InvalidOperationException("the measured call failed");
        lua_rawgeti(l, LUA_REGISTRYINDEX, _gameSpeedRef);
        lua_pushnumber(l, _gameSpeed);
        if (lua_pcall(l, 1, 0, 0) != 0) throw new InvalidOperationException("the measured call failed");
    }

    [Benchmark, BenchmarkCategory("cutscene to script")]
    public void CutsceneCallMethod()
    {
        Util.CallMethod("TLbrocastToLua", "SpeedTimeLine", true, 1006, 1007);
        Util.CallMethod("TLbrocastToLua", "TLChangeGameSpeed", _gameSpeed);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = LoopCount), BenchmarkCategory("script to native")]
    public double RawCFunction() => RunLoop(_loopRawRef);

    [Benchmark(OperationsPerInvoke = LoopCount), BenchmarkCategory("script to native")]
    public double BoundStatic() => RunLoop(_loopBoundRef);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private double RunLoop(int reference)
    {
        IntPtr l = _l;
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        if (lua_pcall(l, 0, 1, 0) != 0) throw new LuaException(LuaState.ToStringAt(l, -1) ?? "loop failed");
        double r = lua_tonumber(l, -1);
        lua_settop(l, -2);
        return r;
    }
}
