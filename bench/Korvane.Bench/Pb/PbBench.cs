using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Korvane.Bench.Pb.Wire;
using Korvane.Lua;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Bench.Pb;

/// <summary>
/// <c>pb.decode</c> and <c>pb.encode</c> of a 1 KiB battle snapshot (nested units, skills and positions,
/// repeated numbers), called from Lua in the game's script host, against Google.Protobuf's own parse and
/// write of the same bytes into its generated classes (the baselines; goal: Ratio at most 3.33, that is
/// at least 0.3 times Google's rate). For the split, "LuaBuild" makes the same tables in plain Lua (the
/// part of a decode the Lua side costs whatever the codec does) and "LuaCall" the bare call of a module
/// function from Lua. On a machine shared with other work the Min column compares the runs least disturbed.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
[MinColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbBench
{
    private const int Loop = 200;
    private ScriptCalls _host = null!;
    private LuaState _state = null!;
    private byte[] _bytes = [];
    private Snapshot _message = null!;
    private int _decodeRef, _encodeRef, _buildRef, _callRef;

    /// <summary>The snapshot: 11 units of 3 skills and 4 buffs each, about 1 KiB on the wire.</summary>
    public static Snapshot Sample()
    {
        var s = new Snapshot { Frame = 1234567, Seq = 42, Map = "arena_03", Events = { 1, 5, 9, 300, 70000 } };
        for (int u = 0; u < 11; u++)
        {
            var unit = new Unit
            {
                Uid = 100000000000 + u, Name = "hero_" + u, Hp = 1000 + u * 37, Mp = 300 + u, Alive = u % 3 != 0,
                Pos = new Vec { X = u * 1.5f, Y = 0.25f, Z = -u * 2.75f },
                Buffs = { 11, 23, 305, 4096 + u },
            };
            for (int k = 0; k < 3; k++) unit.Skills.Add(new Skill { Id = 2000 + k, Level = k + 1, ReadyAt = 1700000000000 + k });
            s.Units.Add(unit);
        }
        return s;
    }

    [GlobalSetup]
    public void Setup()
    {
        _message = Sample();
        _bytes = _message.ToByteArray();
        _host = new ScriptCalls();
        _state = _host.State;
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(SnapshotReflection.Descriptor.SerializedData));
        _state.SetGlobal("DESC", set.ToByteArray());
        _state.SetGlobal("BYTES", _bytes);
        _state.DoString($$"""
            assert(pb.load(DESC))
            local decode, encode, T, B = pb.decode, pb.encode, "bench.Snapshot", BYTES
            local table = decode(T, B)
            assert(encode(T, table) == B, "the bench message must go both ways")
            function BenchDecode() local r for i = 1, {{Loop}} do r = decode(T, B) end return r end
            function BenchEncode() local r for i = 1, {{Loop}} do r = encode(T, table) end return r end
            local function unit(u)
              return { uid = 100000000000 + u, name = "hero_" .. u, hp = 1000 + u * 37, mp = 300 + u, alive = u % 3 ~= 0,
                       pos = { x = u * 1.5, y = 0.25, z = -u * 2.75 }, buffs = { 11, 23, 305, 4096 + u },
                       skills = { { id = 2000, level = 1, ready_at = 1700000000000 }, { id = 2001, level = 2, ready_at = 1700000000001 },
                                  { id = 2002, level = 3, ready_at = 1700000000002 } } }
            end
            function BenchBuild()
              local r
              for i = 1, {{Loop}} do
                local units = {}
                for u = 0, 10 do units[u + 1] = unit(u) end
                r = { frame = 1234567, seq = 42, map = "arena_03", events = { 1, 5, 9, 300, 70000 }, units = units }
              end
              return r
            end
            local option = pb.option
            function BenchCall() local r for i = 1, {{Loop}} do r = option("defaults") end return r end
            """);
        _decodeRef = _state.GetFunction("BenchDecode")!.Reference;
        _encodeRef = _state.GetFunction("BenchEncode")!.Reference;
        _buildRef = _state.GetFunction("BenchBuild")!.Reference;
        _callRef = _state.GetFunction("BenchCall")!.Reference;
        Console.WriteLine($"// message: {_bytes.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public Snapshot GoogleParse() => Snapshot.Parser.ParseFrom(_bytes);

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("decode")]
    public void PbDecode() => Run(_decodeRef);

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("decode")]
    public void LuaBuild() => Run(_buildRef);

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("decode")]
    public void LuaCall() => Run(_callRef);

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public byte[] GoogleWrite() => _message.ToByteArray();

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("encode")]
    public void PbEncode() => Run(_encodeRef);

    private void Run(int reference)
    {
        IntPtr l = _state.L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        if (lua_pcall(l, 0, 0, 0) != 0) throw new LuaException(LuaState.ToStringAt(l, -1) ?? "bench loop failed");
    }
}
