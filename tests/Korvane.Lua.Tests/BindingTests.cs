/*
 * Checks the binding of C# types from the script side. The constructor gives each test case a
 * fresh LuaState with Calc, Widget and Colour installed; the tests run short scripts through
 * DoString or Eval and compare what comes back. Lua numbers arrive as double, so an int result of
 * 9 is expected as 9.0. Failures arrive as LuaException. Two theories repeat their work with
 * DirectStackReads on and off, so both ways of reading arguments have to agree.
 */
using System.Numerics;
using Korvane.Lua.Binding;

namespace Korvane.Lua.Tests;

public class BindingTests : IDisposable
{
    private readonly LuaState _s;

    public BindingTests()
    {
        _s = LuaStateTests.NewState();
        new LuaBindList().Add(typeof(Calc)).Add<Widget>().Add<Colour>().Install(_s);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Gives only the first result of the expression, or null when DoString returns no array.
    /// </summary>
    private object? Eval(string expr) => _s.DoString("return " + expr)?[0];

    /// <summary>
    /// Enums reach Lua as their numbers, so Next(Colour.Red) gives 2.0, but a name such as 'Green'
    /// is accepted as an argument. The string 'ab\0c' must arrive as four bytes, not end at the
    /// zero. The member marked LuaHide reads as nil.
    /// </summary>
    [Theory]
    [InlineData("Calc.Add(2, 3.5)", 5.5)]
    [InlineData("Calc.Name", "calc")]
    [InlineData("Calc.Pi", 3.5)]
    [InlineData("Calc.ReadOnlyValue", 9.0)]
    [InlineData("Calc.Pick(1, 2)", "int")]
    [InlineData("Calc.Pick(1.5, 2)", "float")]
    [InlineData("Calc.Pick('x')", "string:x")]
    [InlineData("Calc.Pick(Calc.Make('w'))", "widget:w")]
    [InlineData("Calc.Sum()", 0.0)]
    [InlineData("Calc.Sum(1, 2, 3)", 6.0)]
    [InlineData("Calc.Join('-', 'a', 'b', 'c')", "a-b-c")]
    [InlineData("Calc.Opt('a')", "a5")]
    [InlineData("Calc.Opt('a', 7)", "a7")]
    [InlineData("Calc.Defaults()", "x:Blue:1.5:none:2.5")]
    [InlineData("Calc.Defaults('y', 'Red', 3, Calc.Make('w'), 4)", "y:Red:3:w:4")]
    [InlineData("Calc.Big()", 18446744073709551615.0)]
    [InlineData("Calc.Twice(1.25)", 2.5)]
    [InlineData("Calc.Next(Colour.Red)", 2.0)]
    [InlineData("Calc.Next('Green')", 40.0)]
    [InlineData("Colour.Blue", 40.0)]
    [InlineData("Calc.Len('ab\\0c')", 4.0)]
    [InlineData("#Calc.Bytes()", 3.0)]
    [InlineData("Calc.TableSum({1, 2, 3, 4})", 10.0)]
    [InlineData("Calc.Describe(nil)", "null")]
    [InlineData("Calc.Describe(2)", "number 2")]
    [InlineData("Calc.Describe({})", "table")]
    [InlineData("Calc.Describe(print)", "function")]
    [InlineData("Calc.Count(1, 2, 3)", 3.0)]
    [InlineData("Calc.Hidden", null)]
    public void Static_members_overloads_enums_params_and_defaults(string expr, object? expected)
    {
        Assert.Equal(expected, Eval(expr));
    }

    [Fact]
    public void Static_properties_and_fields_are_read_and_written()
    {
        _s.DoString("Calc.Mode = 'b'; Calc.Counter = 41; Calc.Counter = Calc.Counter + 1");
        Assert.Equal("b", Calc.Mode);
        Assert.Equal(42, Calc.Counter);
        var e = Assert.Throws<LuaException>(() => _s.DoString("Calc.ReadOnlyValue = 1"));
        Assert.Contains("read-only", e.Message);
    }

    [Fact]
    public void Instances_keep_their_identity_and_members_work()
    {
        var w = new Widget("w1");
        _s.SetGlobal("w", w);
        // The same object now reaches Lua by two routes, the global and the static field. rawequal
        // ignores metamethods, so it is true only if both routes give the same userdata.
        Calc.Same = w;
        object?[] r = _s.DoString("""
            w.Size = 5
            w.Name = "renamed"
            w:Poke()
            local same = rawequal(w, Calc.Same)
            return w:Hello("you"), w.Size, w.Fixed, same, tostring(w), w.Child
            """)!;
        Assert.Equal(new object?[] { "renamed greets you", 5.0, 3.0, true, "Widget(renamed)", null }, r);
        Assert.Equal(5, w.Size);
        Assert.Equal(new[] { "poke" }, w.Calls);
        Assert.Same(w, _s.GetGlobal("w"));
        Assert.Contains("read-only", Assert.Throws<LuaException>(() => _s.DoString("w.Fixed = 1")).Message);
        // An unknown member of an instance raises an error, unlike an unknown static one such as
        // Calc.Hidden, which reads as nil.
        Assert.Contains("does not exist", Assert.Throws<LuaException>(() => _s.DoString("return w.Nope")).Message);
    }

    [Fact]
    public void Constructors_and_derived_types_use_the_nearest_bound_class()
    {
        object?[] r = _s.DoString("""
            local a = Widget.New()
            local b = Widget.New("named")
            return a.Name, b.Name
            """)!;
        Assert.Equal(new object?[] { "anon", "named" }, r);
        // FancyWidget has no binding yet, so the object is served by that of its base class
        // Widget.
        _s.SetGlobal("f", new FancyWidget());
        Assert.Equal("fancy", Eval("f:Kind()"));
        // Once the exact type is bound, a newly passed instance also shows the members that only
        // the derived class has.
        ClassBinding.For(typeof(FancyWidget)).Install(_s);
        _s.SetGlobal("g", new FancyWidget());
        Assert.Equal(11.0, Eval("g:Sparkle()"));
    }

    [Fact]
    public void Userdata_is_released_by_gc()
    {
        int before = _s.ObjectCount;
        _s.DoString("for i = 1, 100 do local w = Widget.New('t' .. i) end");
        // All 100 widgets must still be counted here, although each local went out of scope in its
        // own loop round; only the collections below may bring the count back to its start.
        Assert.True(_s.ObjectCount >= before + 100);
        _s.Collect();
        _s.Collect();
        Assert.Equal(before, _s.ObjectCount);
        // A kept one survives and keeps its identity.
        var keep = new Widget("keep");
        // The global k keeps the userdata reachable through the collection, so passing the same
        // object again must find that userdata and not make a second one.
        _s.SetGlobal("k", keep);
        _s.Collect();
        _s.SetGlobal("k2", keep);
        Assert.Equal(true, Eval("rawequal(k, k2)"));
    }

    /// <summary>
    /// A vector is a table with x, y and z on the Lua side, and a plain table with the right fields
    /// is accepted as an argument. Scale turns (1, 2, 3) into (2, 4, 6), and adding (1, 1, 1) gives
    /// z = 7, which also needs the result to carry the vector operators.
    /// </summary>
    [Fact]
    public void Vectors_travel_as_tables()
    {
        object?[] r = _s.DoString("""
            local v = Calc.Scale(Vector3.New(1, 2, 3), 2)
            local f = Calc.Flip({ x = 1, y = 2 })
            return v.x, v.y, v.z, tostring(v), f.x, f.y, (v + Vector3.New(1, 1, 1)).z
            """)!;
        Assert.Equal(new object?[] { 2.0, 4.0, 6.0, "(2.00, 4.00, 6.00)", 2.0, 1.0, 7.0 }, r);
        _s.SetGlobal("pv", new Vector3(1, 2, 3));
        Assert.Equal(2.0, Eval("pv.y"));
    }

    [Fact]
    public void Lua_functions_become_delegates_of_the_parameter_type()
    {
        // The script function is called twice from C#: 3 gives 6, and 6 gives 12.
        Assert.Equal(12.0, Eval("Calc.CallTwice(function(x) return x * 2 + 0 end, 3)"));
        _s.DoString("received = {} Calc.Hold(function(s) received[#received + 1] = s end)");
        Calc.Held!("one");
        Calc.Held!("two");
        Assert.Equal(2.0, Eval("#received"));
        Assert.Equal("two", Eval("received[2]"));
        // Calc.Held is static and still refers to the delegate after the release. Calling it must
        // then do nothing rather than throw, so the script's list stays at two entries.
        DelegateFactory.Release(Calc.Held);
        Calc.Held!("ignored");
        Assert.Equal(2.0, Eval("#received"));
    }

    [Fact]
    public void A_script_error_inside_a_delegate_reaches_the_native_caller()
    {
        // The error passes from the script function through the C# frame of CallTwice and the
        // outer script to this caller. An empty stack afterwards shows that nothing was left
        // behind on the way.
        var e = Assert.Throws<LuaException>(() => _s.DoString("Calc.CallTwice(function(x) error('inner') end, 1)"));
        Assert.Contains("inner", e.Message);
        Assert.Equal(0, Native.LuaApi.lua_gettop(_s.L));
    }

    /// <summary>
    /// A missing argument is reported as nil. Opt has one required and one optional parameter,
    /// hence "1 to 2". Hello is called with a dot, so the 1 lands in the place of self.
    /// </summary>
    [Theory]
    [InlineData("Calc.Throw('kaboom')", "kaboom")]
    [InlineData("Calc.Add('x', 1)", "bad argument #1 to 'Calc.Add' (number expected, got string)")]
    [InlineData("Calc.Add(1)", "bad argument #2 to 'Calc.Add' (number expected, got nil)")]
    [InlineData("Calc.Opt()", "'Calc.Opt' takes 1 to 2 argument(s), got 0")]
    [InlineData("Calc.Pick(true)", "no overload of 'Calc.Pick'")]
    [InlineData("Widget.New('a').Hello(1)", "bad self")]
    // the direct glue of static methods over numbers
    [InlineData("Calc.Clamp(1, 'x', 3)", "bad argument #2 to 'Calc.Clamp' (number expected, got string)")]
    [InlineData("Calc.Clamp(1, 2)", "bad argument #3 to 'Calc.Clamp' (number expected, got nil)")]
    [InlineData("Calc.Not(0)", "bad argument #1 to 'Calc.Not' (boolean expected, got number)")]
    [InlineData("Calc.Div(1, 0)", "DivideByZeroException")]
    public void Native_failures_are_raised_as_script_errors_at_the_callers_line(string call, string expected)
    {
        foreach (bool direct in new[] { true, false })
        {
            _s.DirectStackReads = direct;
            var e = Assert.Throws<LuaException>(() => _s.DoString("\n" + call, "@Caller.lua"));
            Assert.Contains(expected, e.Message);
            Assert.StartsWith("Caller.lua:2:", e.Message);
            // pcall sees it as an ordinary error and the state goes on.
            object?[] r = _s.DoString($"return pcall(function() {call} end)")!;
            Assert.Equal(false, r[0]);
            Assert.Equal(0, Native.LuaApi.lua_gettop(_s.L));
        }
    }

    [Fact]
    public void A_class_bound_with_a_member_list_shows_just_those_members()
    {
        using var s = new LuaState(new LuaFileLoader());
        new LuaBindList().AddOnly<Widget>("ListedWidget", "New", "Hello", "Name").AddOnly(typeof(Calc), "ListedCalc", "Add").Install(s);
        object?[] r = s.DoString("""
            local w = ListedWidget.New("w")
            local _, sizeError = pcall(function() return w.Size end)
            return w:Hello("you"), w.Name, sizeError, (pcall(function() w:Poke() end)),
                   ListedCalc.Add(1, 2), ListedCalc.Pick, ListedCalc.Counter
            """)!;
        Assert.Equal(new object?[] { "w greets you", "w" }, r[..2]);
        Assert.Contains("'Size' does not exist in ListedWidget", (string)r[2]!);
        // Here Poke failed under pcall, the listed Add worked, and the unlisted static members
        // read as nil, whereas the unlisted instance member Size raised an error.
        Assert.Equal(new object?[] { false, 3.0, null, null }, r[3..]);
    }

    /// <summary>
    /// Fractions are cut toward zero, so 2.9 becomes 2 and -2.9 becomes -2. Values too large for
    /// the type wrap: 257 as a byte is 257 - 256 = 1. A numeric string counts as a number, so
    /// Sum4(1, 2, '3', 4) is 10. nil passes as false, though a number in place of a boolean is an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("Calc.Clamp(15, 0, 10)", 10.0)]
    [InlineData("Calc.Clamp(2.9, 0, 10)", 2.0)]
    [InlineData("Calc.Clamp(-2.9, -5, 10)", -2.0)]
    [InlineData("Calc.IsEven(4)", true)]
    [InlineData("Calc.IsEven(7)", false)]
    [InlineData("Calc.Half(3)", 1.5)]
    [InlineData("Calc.Wrap(-1)", 4294967295.0)]
    [InlineData("Calc.Low(257)", 1.0)]
    [InlineData("Calc.Not(false)", true)]
    [InlineData("Calc.Not(nil)", true)]
    [InlineData("Calc.Sum4(0.5, 0.25, 2, -3)", -0.25)]
    [InlineData("Calc.Sum4(1, 2, '3', 4)", 10.0)]
    [InlineData("Calc.Zero()", 0.0)]
    [InlineData("(function() Calc.Store(1.5, true) return Calc.Stored end)()", 3.0)]
    [InlineData("(function() local n = Calc.Pings Calc.Ping() Calc.Ping() return Calc.Pings - n end)()", 2.0)]
    public void Static_methods_over_numbers_convert_as_the_general_glue(string expr, object expected)
    {
        // Read and answered on the stack itself, and through the C interface.
        foreach (bool direct in new[] { true, false })
        {
            _s.DirectStackReads = direct;
            Assert.Equal(expected, Eval(expr));
        }
    }

    /// <summary>
    /// Each answer is a double boxed as an object, and Assert.Same compares the boxes, not the
    /// values. Small whole numbers such as 7 and -128 must come from shared boxes, while 1024 gets
    /// a new box on each call.
    /// </summary>
    [Fact]
    public void Whole_answers_share_their_boxes_and_every_other_number_keeps_its_value()
    {
        _s.DoString("function Answer(x) return x end");
        LuaFunction f = _s.GetFunction("Answer")!;
        object? First(object? v) => f.Invoke(v)![0];
        Assert.Same(First(7.0), First(7.0));
        Assert.Same(First(-128.0), First(-128.0));
        Assert.Equal(1023.0, First(1023.0));
        Assert.NotSame(First(1024.0), First(1024.0));
        Assert.Equal(1024.0, First(1024.0));
        Assert.Equal(0.5, First(0.5));
        // -0.0 equals 0, so a lookup by value alone would return the shared box of 0 and lose the
        // sign; that is why the sign is checked as well.
        double negativeZero = (double)First(-0.0)!;
        Assert.True(double.IsNegative(negativeZero) && negativeZero == 0);
        Assert.True(double.IsNaN((double)First(double.NaN)!));
        Assert.Equal(double.PositiveInfinity, First(double.PositiveInfinity));
        Assert.Equal(-129.0, First(-129.0));
        // 3e9 is above int.MaxValue (2147483647), so a test for whole numbers that goes through
        // int must not change it.
        Assert.Equal(3e9, First(3e9));
    }
}
