/*
 * Exercises the Lua host from the outside: chunks, calls in both directions, numbers, file
 * loading, bundled modules, errors and the lifetime of references. Tests build a state, usually
 * through NewState, run a script and compare the managed results; many then check that lua_gettop
 * is back at 0, since a value left behind would pile up under later calls. Several repeat the same
 * work with DirectStackReads on and off, because both ways of reading must give equal answers.
 * Reentry is the host function through which a running script enters the state again, and its
 * static State has to be set before such a script runs.
 */
using Korvane.Lua.Native;

namespace Korvane.Lua.Tests;

public class LuaStateTests
{
    /// <summary>
    /// Both log channels feed the one list, so a test that compares the whole list also proves that
    /// no unexpected error was logged. Without a list the handlers stay as the constructor left
    /// them.
    /// </summary>
    internal static LuaState NewState(List<string>? log = null)
    {
        var s = new LuaState(new LuaFileLoader());
        if (log != null)
        {
            s.Log = log.Add;
            s.LogError = log.Add;
        }
        return s;
    }

    [Fact]
    public void Chunks_return_values_and_print_goes_to_the_log()
    {
        var log = new List<string>();
        using var s = NewState(log);
        object?[]? r = s.DoString("print('a', 1, nil, true) return 1 + 2, 'x'");
        Assert.Equal(new object?[] { 3.0, "x" }, r);
        Assert.Equal("a\t1\tnil\ttrue", Assert.Single(log));
        // A chunk that returns nothing gives null, not an empty array, so callers must test for
        // null before indexing.
        Assert.Null(s.DoString("local x = 1"));
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
    }

    [Fact]
    public void A_callback_that_filled_the_stack_is_refused_more_room_and_still_raises_its_error_in_the_script()
    {
        using var s = NewState();
        LuaException? refused = null;
        // Each successful check is followed by one push, so the loop ends only when not even one
        // slot is left. The refusal from EnsureStack is caught inside the callback; the second
        // exception then has to reach the script as an error although the stack is still full.
        s.RegisterFunction("fill", (state, l) =>
        {
            while (LuaApi.lua_checkstack(l, 1) != 0) LuaApi.lua_pushnumber(l, 1);
            refused = Assert.Throws<LuaException>(() => LuaApi.EnsureStack(l, 2));
            throw new InvalidOperationException("the stack is full");
        });
        object?[]? r = s.DoString("local ok, e = pcall(fill) return ok, e");
        Assert.Contains("no room for 2 more values", refused!.Message);
        Assert.Equal(false, r![0]);
        Assert.Contains("the stack is full", (string)r[1]!);
    }

    /// <summary>
    /// The rows sit on both sides of the shared range: -128 and 1023 are its ends, -129 and 1024
    /// the first whole numbers outside it.
    /// </summary>
    [Theory]
    [InlineData("0", 0.0)]
    [InlineData("-0.0", -0.0)]
    [InlineData("-128", -128.0)]
    [InlineData("-129", -129.0)]
    [InlineData("1023", 1023.0)]
    [InlineData("1024", 1024.0)]
    [InlineData("2.5", 2.5)]
    [InlineData("-0.25", -0.25)]
    [InlineData("2^40", 1099511627776.0)]
    [InlineData("1/0", double.PositiveInfinity)]
    [InlineData("0/0", double.NaN)]
    public void Numbers_come_back_exactly_small_whole_ones_in_shared_boxes(string expression, double expected)
    {
        using var s = NewState();
        foreach (bool direct in new[] { true, false })
        {
            s.DirectStackReads = direct;
            object? first = s.DoString("return " + expression)![0];
            object? again = s.DoString("return " + expression)![0];
            // Comparing bits tells -0.0 from 0.0, which compare equal as doubles, and lets the NaN
            // row match, since NaN does not equal itself under ==.
            Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits((double)first!));
            // Whole numbers from -128 to 1023 share a box, with negative zero left out. -0.0
            // passes both the range and the Truncate test, so only the bit comparison excludes it;
            // -0.25 is in range but truncates to zero and fails there; NaN already fails the range
            // pattern.
            bool shared = expected is >= -128 and <= 1023 && Math.Truncate(expected) == expected && BitConverter.DoubleToInt64Bits(expected) != BitConverter.DoubleToInt64Bits(-0.0);
            Assert.Equal(shared, ReferenceEquals(first, again));
        }
    }

    [Fact]
    public unsafe void The_collector_read_finds_its_total_and_follows_its_threshold_without_moving_it()
    {
        using var s = NewState();
        int offset = s.CollectorTotalOffset;
        Assert.NotEqual(0, offset); // found with the library installed here
        IntPtr l = s.L;
        // Stopping the collector lifts its threshold out of reach, so the total read at the offset
        // must lie below it.
        LuaApi.RunCollector(l, LuaApi.LUA_GCSTOP);
        Assert.True(CollectorReads.BelowThreshold(l, offset));
        LuaApi.RunCollector(l, LuaApi.LUA_GCRESTART); // the threshold is the total itself: the next check steps
        Assert.False(CollectorReads.BelowThreshold(l, offset));
        // With direct reads off the offset reads 0, meaning no collector read is available;
        // turning them on again must find the same offset.
        s.DirectStackReads = false;
        Assert.Equal(0, s.CollectorTotalOffset);
        s.DirectStackReads = true;
        Assert.Equal(offset, s.CollectorTotalOffset);
        Assert.Equal(true, s.DoString("return collectgarbage('step', 0) ~= nil")![0]); // the check left a working collector
    }

    [Fact]
    public void The_call_sequence_reads_the_stack_itself_and_answers_what_the_C_interface_answers()
    {
        using var s = NewState();
        // The check made when the state opened passes with the library installed here.
        Assert.True(s.DirectStackReads);
        new Binding.LuaBindList().Add(typeof(Reentry)).Install(s);
        // Set before Outer runs, because Reentry.Call uses State without a null check.
        Reentry.State = s;
        // mixed returns nine values of different kinds, with a nil in third place, so a reader
        // that stops at nil or miscounts is caught. Outer keeps two locals under the nested call
        // and indexes the returned array from 1: r[1] is x, r[8] is the tag and #r is 9 despite
        // the nil.
        s.DoString("""
            M = { mixed = function(x, tag) return x, "12", nil, true, {}, -0.0, 0/0, tag, print end }
            function Outer(x)
              local a, b = "below", 7
              local r = Reentry.Call("M", "mixed", x)
              return a, b, r[1], r[2], r[3], r[4], type(r[5]), r[8], #r
            end
            """);
        // Runs the same call in the chosen mode and checks the stack before handing the results
        // back, so an imbalance is blamed on the mode that caused it.
        object?[] Read(bool direct)
        {
            s.DirectStackReads = direct;
            object?[] r = s.CallFunction("M", "mixed", new object?[] { 4.0, "t" })!;
            Assert.Equal(0, LuaApi.lua_gettop(s.L));
            return r;
        }
        foreach (object?[] r in new[] { Read(true), Read(false) })
        {
            Assert.Equal(9, r.Length);
            Assert.Equal(new object?[] { 4.0, "12", null, true }, r[..4]);
            Assert.IsType<LuaTable>(r[4]);
            Assert.Equal(BitConverter.DoubleToInt64Bits(-0.0), BitConverter.DoubleToInt64Bits((double)r[5]!));
            Assert.True(double.IsNaN((double)r[6]!));
            Assert.Equal("t", r[7]);
            Assert.IsType<LuaFunction>(r[8]);
        }
        // Called from inside a running script, the results sit above the script's own frame.
        foreach (bool direct in new[] { true, false })
        {
            s.DirectStackReads = direct;
            // "below" and 7.0 are Outer's own locals: reading results from the wrong base, or
            // clearing too much afterwards, would change them. The "s" is the second argument that
            // Reentry.Call adds.
            Assert.Equal(new object?[] { "below", 7.0, 5.0, "12", null, true, "table", "s", 9.0 }, s.Call("Outer", 5.0));
            Assert.Equal(0, LuaApi.lua_gettop(s.L));
        }
    }

    [Fact]
    public void Bytecode_is_refused_everywhere_text_is_loaded()
    {
        using var s = NewState();
        // string.dump makes a binary chunk; none of the loaders may take it.
        object?[]? r = s.DoString("""
            local b = string.dump(function() return 1 end)
            local f1, e1 = loadstring(b)
            local f2, e2 = load(b, "x", "b")
            return f1 == nil, f2 == nil, e1
            """);
        Assert.NotNull(r);
        Assert.Equal(true, r![0]);
        Assert.Equal(true, r[1]);
        Assert.Contains("wrong mode", (string)r[2]!);
    }

    [Fact]
    public void Script_files_are_text_only_and_stay_inside_the_root()
    {
        string dir = Directory.CreateTempSubdirectory("lua").FullName;
        string outside = Directory.CreateTempSubdirectory("lua-out").FullName;
        try
        {
            // The text starts with a byte order mark, which the loader has to skip, as Lua's
            // parser would reject it as a symbol.
            File.WriteAllText(Path.Combine(dir, "Mod.lua"), "\uFEFFreturn { v = 7 }");
            File.WriteAllText(Path.Combine(outside, "Evil.lua"), "return 1");
            // A binary chunk written as a file.
            using var s0 = NewState();
            s0.DoString("BIN = string.dump(function() return 5 end)");
            // The dump is copied as raw bytes, because a trip through a .NET string could change
            // bytes that are not valid text.
            File.WriteAllBytes(Path.Combine(dir, "Bin.lua"), RawGlobal(s0, "BIN"));

            var loader = new LuaFileLoader { Root = dir };
            using var s = new LuaState(loader);
            s.AddSearchPath(dir);
            Assert.Equal(dir + "/?.lua", s.GetPackageString("path"));
            Assert.Equal(7.0, s.DoString("return require('Mod').v")![0]);
            var e = Assert.Throws<LuaException>(() => s.DoFile("Bin.lua"));
            Assert.Contains("wrong mode", e.Message);
            // Gives a path that climbs out of dir with ".." and down into the other folder. The
            // file does exist, so the failures below come from the root rule and not from a
            // missing file.
            string rel = Path.GetRelativePath(dir, Path.Combine(outside, "Evil"));
            Assert.Throws<LuaException>(() => s.DoFile(rel + ".lua"));
            Assert.Equal(false, s.DoString($"return pcall(require, '{rel}')")![0]);
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(outside, true);
        }
    }

    /// <summary>
    /// Reads a global's bytes without text decoding. lua_rawget replaces the pushed name with the
    /// value, so one pop restores the stack, and the copy has to be made before that pop. The
    /// global must hold a string.
    /// </summary>
    private static unsafe byte[] RawGlobal(LuaState s, string name)
    {
        IntPtr l = s.L;
        LuaState.PushString(l, name);
        LuaApi.lua_rawget(l, LuaApi.LUA_GLOBALSINDEX);
        byte[] b = LuaState.ToBytesAt(l, -1)!;
        LuaApi.lua_pop(l, 1);
        return b;
    }

    [Fact]
    public void Cpath_is_the_system_module_folder_only()
    {
        using var s = NewState();
        string? cpath = s.GetPackageString("cpath");
        Assert.NotNull(cpath);
        // No entry relative to the current directory may appear, or the folder the process starts
        // in would decide which native modules load.
        Assert.DoesNotContain("./", cpath);
        Assert.EndsWith("lua/5.1/?.so", cpath);
        // The script path stays empty until AddSearchPath is called, which is why the first added
        // folder stands there without a separator.
        Assert.Equal("", s.GetPackageString("path"));
    }

    [Fact]
    public void Modules_open_in_order_and_work()
    {
        using var s = NewState();
        IReadOnlyList<string> opened = LuaModules.OpenAll(s);
        // The comparison covers order as well as names, so adding or moving a module means
        // changing this list.
        Assert.Equal(new[] { "pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe" }, opened);
        // safe.decode answers nil for broken text where the plain decoder would raise an error.
        // The capture stops at the first non-letter, giving "hello", and 6 and 3 share only bit 2.
        object?[] r = s.DoString("""
            local cjson = require "cjson"
            local safe = require "cjson.safe"
            local lpeg = require "lpeg"
            local socket = require "socket.core"
            local t = cjson.decode('{"a":[1,2,3]}')
            local bad = safe.decode('{oops')
            local m = lpeg.match(lpeg.C(lpeg.R("az")^1), "hello1")
            return t.a[3], bad == nil, m, bit.band(6, 3), type(socket.gettime), type(require("pb").encode)
            """)!;
        Assert.Equal(new object?[] { 3.0, true, "hello", 2.0, "function", "function" }, r);
    }

    [Fact]
    public void Functions_by_dotted_name_are_cached_and_missing_ones_logged()
    {
        var log = new List<string>();
        using var s = NewState(log);
        s.DoString("A = { B = { f = function(x, y) return x + y, x * y end } } function g() end");
        LuaFunction? f = s.GetFunction("A.B.f");
        Assert.NotNull(f);
        Assert.Same(f, s.GetFunction("A.B.f"));
        // One full dotted name and a module with a function name lead to the same cached object,
        // not merely to equal ones.
        Assert.Same(f, s.GetFunction("A.B", "f"));
        Assert.Equal(new object?[] { 5.0, 6.0 }, f!.Invoke(2, 3));
        Assert.Null(s.GetFunction("g")!.Invoke());
        Assert.Null(s.GetFunction("A.B.nope"));
        Assert.Null(s.GetFunction("Nope.f"));
        // A missing last part and a missing first table both give null and one log line, without
        // an exception; the successful lookups log nothing.
        Assert.Equal(new[] { "Lua function A.B.nope not exists", "Lua function Nope.f not exists" }, log);
    }

    [Fact]
    public void Calls_by_module_and_name_answer_every_result_and_survive_a_released_cached_function()
    {
        var log = new List<string>();
        using var s = NewState(log);
        s.DoString("A = { B = { f = function(x, y) return x + y, x .. y, nil, true end } }");
        string module = "A.B", func = "f";
        // Lua turns the text "3" into a number for + and the number 2 into text for .., hence 5
        // and "23". The nil in the middle must not cut the results short.
        Assert.Equal(new object?[] { 5.0, "23", null, true }, s.CallFunction(module, func, new object?[] { 2, "3" }));
        // The holder of the cached function releases it; the next call finds the function again.
        s.GetFunction(module, func)!.Dispose();
        Assert.Equal(7.0, s.CallFunction(module, func, new object?[] { 3, 4 })![0]);
        Assert.Null(s.CallFunction(module, "nope", null));
        Assert.Equal(new[] { "Lua function A.B.nope not exists" }, log);
        // Callers that take turns between more functions than the recent calls hold each get their own.
        s.DoString("for i = 1, 6 do A.B['g' .. i] = function() return i end end");
        string[] names = Enumerable.Range(1, 6).Select(i => "g" + i).ToArray();
        // The step grows with the round: first g1 to g6 in turn, then g1, g3, g5, then g1 and g4.
        // A call remembered under the wrong name would return another function's number.
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < names.Length; i += round + 1)
                Assert.Equal((double)(i + 1), s.CallFunction(module, names[i], null)![0]);
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
    }

    public enum Mood { Calm = 3 }

    [Fact]
    public void Typed_calls_pass_what_the_array_form_passes_and_make_room_on_a_crowded_stack()
    {
        var log = new List<string>();
        using var s = NewState(log);
        s.DoString("""
            T = {}
            function T.kinds(...)
              local r = {}
              for i = 1, select("#", ...) do local v = select(i, ...) r[i] = type(v) .. ":" .. tostring(v) end
              return table.concat(r, " ")
            end
            function T.bad(x) error("bad " .. tostring(x)) end
            """, "@Typed.lua");
        foreach (bool direct in new[] { true, false })
        {
            s.DirectStackReads = direct;
            Assert.Equal("number:1.5 number:2.5 number:7 boolean:true", s.CallFunction("T", "kinds", 1.5, 2.5f, 7L, true)![0]);
            // The cast gives the bare null a type, without which the generic arguments could not
            // be inferred. The array form serves as the reference, so the enum's form in Lua is
            // not spelt out here.
            Assert.Equal(s.CallFunction("T", "kinds", new object?[] { Mood.Calm, "x", null, double.NaN }),
                s.CallFunction("T", "kinds", Mood.Calm, "x", (string?)null, double.NaN));
            Assert.Equal(s.CallFunction("T", "kinds", new object?[] { false, 0 }), s.CallFunction("T", "kinds", false, 0));
            Assert.Equal("number:-0.25", s.CallFunction("T", "kinds", -0.25)![0]);
            var typed = Assert.Throws<LuaException>(() => s.CallFunction("T", "bad", 4));
            Assert.Equal(Assert.Throws<LuaException>(() => s.CallFunction("T", "bad", new object?[] { 4 })).Message, typed.Message);
            Assert.Contains("Typed.lua:7: bad 4", typed.Message);
            Assert.Contains("stack traceback", typed.Message);
            Assert.Null(s.CallFunction("T", "nope", 1, 2, 3));
            Assert.Equal(0, LuaApi.lua_gettop(s.L));
        }
        // Two lines, one for each mode of the loop.
        Assert.Equal(new[] { "Lua function T.nope not exists", "Lua function T.nope not exists" }, log);

        // A stack with room for one more value: the call makes room for the handler, the function and four arguments.
        s.DirectStackReads = true;
        IntPtr l = s.L;
        while (StackWrites.Room(l) > 1) LuaApi.lua_pushnumber(l, 9);
        int top = LuaApi.lua_gettop(l);
        Assert.Equal("number:1 number:2 number:3 boolean:false", s.CallFunction("T", "kinds", 1, 2, 3, false)![0]);
        // The values pushed earlier must survive: the same height and a 9 on top show that making
        // room and cleaning up left the caller's part alone.
        Assert.Equal(top, LuaApi.lua_gettop(l));
        Assert.Equal(9.0, LuaApi.lua_tonumber(l, top));
        LuaApi.lua_settop(l, 0);
    }

    [Fact]
    public void Script_errors_become_exceptions_with_message_and_trace_and_the_stack_is_balanced()
    {
        using var s = NewState();
        s.DoString("""
            function inner() error("boom") end
            function outer() inner() end
            """, "@Test.lua");
        var e = Assert.Throws<LuaException>(() => s.GetFunction("outer")!.Invoke());
        Assert.Contains("Test.lua:1: boom", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Contains("Test.lua:2", e.Message);
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
        Assert.Throws<LuaException>(() => s.DoString("this is not lua"));
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
    }

    [Fact]
    public void After_dispose_calls_fail_cleanly_and_held_functions_are_ignored()
    {
        // Declared without using, because the test disposes the state itself and then a second
        // time, which must be harmless.
        var s = NewState();
        s.DoString("function f() return 1 end");
        LuaFunction f = s.GetFunction("f")!;
        s.Dispose();
        Assert.True(s.IsDisposed);
        Assert.True(f.IsDisposed);
        // A held function answers null after disposal, while calls on the state itself throw.
        Assert.Null(f.Invoke());
        Assert.Throws<ObjectDisposedException>(() => s.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => s.GetFunction("f"));
        s.Dispose();
    }

    [Fact]
    public void References_are_released_explicitly_and_by_finalisers()
    {
        using var s = NewState();
        s.DoString("function f() return 1 end");
        var fn = (LuaFunction)s.GetGlobal("f")!;
        int r = fn.Reference;
        Assert.True(r > 0);
        fn.Dispose();
        Assert.True(fn.IsDisposed);
        Assert.Null(fn.Invoke());
        // A reference left to the collector is released at the next entry.
        MakeGarbage(s);
        GC.Collect();
        // Finalisers run on their own thread, so the test waits for them before it flushes what
        // they left to release.
        GC.WaitForPendingFinalizers();
        s.FlushPendingReleases();
        Assert.Equal(1.0, s.DoString("return 1")![0]);
    }

    /// <summary>
    /// Kept in a method of its own so that no local or temporary in the test's frame still holds
    /// the functions when the collector runs.
    /// </summary>
    private static void MakeGarbage(LuaState s)
    {
        for (int i = 0; i < 10; i++) _ = s.GetGlobal("f");
    }
}

/// <summary>A bound function that calls back into the scripts while a script is running.</summary>
public static class Reentry
{
    /// <summary>
    /// Shared by the whole process: tests that set it must not run at the same time.
    /// </summary>
    public static LuaState? State;

    public static object?[]? Call(string module, string func, double x) => State!.CallFunction(module, func, new object?[] { x, "s" });
}
