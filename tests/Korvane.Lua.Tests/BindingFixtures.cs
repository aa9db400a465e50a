/*
 * Plain C# types that the binding tests expose to Lua: Calc holds static members with many
 * parameter and result shapes, Colour is an enum with a gap in its values, and Widget has a
 * derived class. Scripts reach them by name, so a renamed member or changed result breaks the
 * expressions in BindingTests. Calc's state is static and outlives a test, so a test sets a value
 * first or compares it with an earlier reading.
 */
using System.Numerics;
using Korvane.Lua.Binding;

namespace Korvane.Lua.Tests;

public enum Colour
{
    Red = 1,
    Green = 2,
    Blue = 40,
}

public static class Calc
{
    public const string Name = "calc";
    public static int Counter;
    public static readonly double Pi = 3.5;
    public static string Mode { get; set; } = "a";
    public static int ReadOnlyValue => 9;

    public static double Add(double a, double b) => a + b;
    /// <summary>
    /// Lua passes 1 and 1.5 as the same number type, so the value decides the overload: Pick(1, 2)
    /// takes int, Pick(1.5, 2) takes float, and a boolean matches none.
    /// </summary>
    public static string Pick(int a, int b) => "int";
    public static string Pick(float a, float b) => "float";
    public static string Pick(string a) => "string:" + a;
    public static string Pick(Widget w) => "widget:" + w.Name;
    public static int Sum(params int[] values) => values.Sum();
    public static string Join(string sep, params string[] parts) => string.Join(sep, parts);
    public static string Opt(string a, int b = 5) => a + b;
    public static string Defaults(string a = "x", Colour c = Colour.Blue, double d = 1.5, Widget? w = null, decimal m = 2.5m) =>
        FormattableString.Invariant($"{a}:{c}:{d}:{w?.Name ?? "none"}:{m}");
    /// <summary>
    /// A double cannot hold 2^64 - 1 exactly, so scripts receive it rounded to 2^64.
    /// </summary>
    public static ulong Big() => ulong.MaxValue;
    public static decimal Twice(decimal m) => m * 2;
    public static Colour Next(Colour c) => c == Colour.Red ? Colour.Green : Colour.Blue;
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static Vector2 Flip(Vector2 v) => new(v.Y, v.X);
    public static int CallTwice(Func<int, int> f, int x) => f(f(x));
    public static Action<string>? Held;
    public static void Hold(Action<string> a) => Held = a;
    public static void Throw(string msg) => throw new InvalidOperationException(msg);
    public static int Len(byte[] data) => data.Length;
    public static byte[] Bytes() => new byte[] { 0, 1, 255 };
    public static int TableSum(int[] items) => items.Sum();
    public static string Describe(object? o) => o switch { null => "null", double d => "number " + d, string s => "string " + s, bool b => "bool " + b, LuaTable => "table", LuaFunction => "function", _ => o.GetType().Name };
    public static Widget Make(string name) => new(name);
    public static Widget? Same;
    [LuaHide] public static int Hidden() => 1;

    // Static methods over numbers and booleans: the direct typed glue.
    public static int Clamp(int v, int lo, int hi) => Math.Clamp(v, lo, hi);
    public static bool IsEven(long v) => v % 2 == 0;
    public static float Half(float v) => v / 2;
    /// <summary>
    /// Returning the argument unchanged makes the conversion itself visible: -1 comes back as
    /// 4294967295.
    /// </summary>
    public static uint Wrap(uint v) => v;
    public static byte Low(byte v) => v;
    public static bool Not(bool b) => !b;
    public static double Sum4(double a, double b, short c, sbyte d) => a + b + c + d;
    public static int Zero() => 0;
    /// <summary>
    /// Integer division, so a zero divisor throws where double division would give infinity.
    /// </summary>
    public static int Div(int a, int b) => a / b;
    public static double Stored;
    public static void Store(double v, bool twice) => Stored = twice ? 2 * v : v;
    public static int Pings;
    public static void Ping() => Pings++;

    /// <summary>
    /// Works on the Lua stack itself. lua_gettop runs before the push, so it counts only the
    /// arguments, and the returned 1 tells Lua how many results were pushed.
    /// </summary>
    [LuaRawFunction]
    public static int Count(LuaState state, IntPtr l)
    {
        Native.LuaApi.lua_pushnumber(l, Native.LuaApi.lua_gettop(l));
        return 1;
    }
}

public class Widget
{
    public Widget(string name) => Name = name;
    public Widget() : this("anon") { }

    public string Name { get; set; }
    public int Size;
    public readonly int Fixed = 3;
    public List<string> Calls { get; } = new();
    public Widget? Child { get; set; }

    public string Hello(string who) => Name + " greets " + who;
    public void Poke() => Calls.Add("poke");
    public virtual string Kind() => "widget";
    public override string ToString() => "Widget(" + Name + ")";
}

/// <summary>
/// BindingTests does not bind this type at first: Kind is then reached through Widget's binding and
/// still answers "fancy" by virtual dispatch, while Sparkle needs a binding of its own.
/// </summary>
public class FancyWidget : Widget
{
    public FancyWidget() : base("fancy") { }
    public override string Kind() => "fancy";
    public int Sparkle() => 11;
}
