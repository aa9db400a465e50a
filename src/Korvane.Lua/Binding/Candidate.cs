/*
 * Turns reflected methods, constructors, properties and fields into functions that Lua can call,
 * by emitting typed IL into dynamic methods. A Candidate works out the Lua-side shape of one
 * overload and can test the arguments on the stack against it. GlueBuilder takes that shape and
 * emits a body that converts self, checks the argument count, reads each argument into a local,
 * makes the call and pushes the result. Group stands in front of several overloads: it asks each
 * Candidate whether it matches, then runs that one's Invoke, which compiles on first use. Matches
 * and the emitted reads compute stack indexes separately, so a change to one must be mirrored in
 * the other.
 */
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Binding;

/// <summary>One overload of a bound method or constructor: its Lua-side shape and its compiled glue.</summary>
internal sealed class Candidate
{
    private readonly Type[] _luaTypes;   // types of the parameters read from the stack, in order
    /// <summary>
    /// Runs parallel to _luaTypes: entry i is the kind of type i, worked out once so that Matches
    /// need not ask TypeMap on each call.
    /// </summary>
    private readonly ParamKind[] _luaKinds;
    private LuaGlue? _invoke;

    /// <summary>
    /// Splits the parameters into those Lua supplies and those the glue fills in. For (LuaState s,
    /// int a, string b = "x", params int[] rest) the Lua types are int and string, Required is 1,
    /// Fixed is 2 and Max is int.MaxValue.
    /// </summary>
    public Candidate(MethodBase method, string memberName)
    {
        Method = method;
        MemberName = memberName;
        IsInstance = !method.IsStatic && method is not ConstructorInfo;
        ParameterInfo[] ps = method.GetParameters();
        var types = new List<Type>();
        var kinds = new List<ParamKind>();
        Required = 0;
        foreach (ParameterInfo p in ps)
        {
            // The glue passes its own state here, so this parameter uses up no Lua argument and
            // must not count towards Required or Max.
            if (p.ParameterType == typeof(LuaState)) continue;
            bool isParams = p.IsDefined(typeof(ParamArrayAttribute), false);
            if (isParams)
            {
                HasParams = true;
                ParamsElement = p.ParameterType.GetElementType();
                continue;
            }
            types.Add(p.ParameterType);
            kinds.Add(TypeMap.KindOf(p.ParameterType));
            // Takes the count so far instead of adding one, so an optional parameter that stands
            // before a mandatory one counts as required too: Lua arguments are positional and the
            // earlier one cannot be left out.
            if (!p.IsOptional) Required = types.Count;
        }
        _luaTypes = types.ToArray();
        _luaKinds = kinds.ToArray();
        Max = HasParams ? int.MaxValue : _luaTypes.Length;
    }

    public MethodBase Method { get; }
    public string MemberName { get; }
    public bool IsInstance { get; }
    public bool HasParams { get; }
    public Type? ParamsElement { get; }
    public int Required { get; }
    public int Max { get; }
    public int Fixed => _luaTypes.Length;
    public bool ReturnsValue => Method is ConstructorInfo || (Method is MethodInfo mi && mi.ReturnType != typeof(void));

    /// <summary>
    /// Refuses what the glue has no way to express: by-ref and out parameters, types TypeMap does
    /// not support, and open generic methods, which have no concrete body to call. Callers must
    /// test this before making a Candidate, because the constructor does not check again.
    /// </summary>
    public static bool IsBindable(MethodBase m)
    {
        foreach (ParameterInfo p in m.GetParameters())
        {
            if (p.ParameterType.IsByRef || p.IsOut) return false;
            if (!TypeMap.IsSupported(p.ParameterType)) return false;
        }
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) && !TypeMap.IsSupported(mi.ReturnType)) return false;
        return !m.IsGenericMethodDefinition;
    }

    public LuaGlue Invoke => _invoke ??= GlueBuilder.Compile(this);

    /// <summary>Whether the arguments on the stack fit this overload (count first, then each Lua type).</summary>
    public bool Matches(LuaState s, IntPtr l, int top, bool strict)
    {
        // Self sits at stack index 1 for instance members and pushes the real arguments up by one.
        // A call obj:Move(1, 2) has top 3, offset 1 and n 2.
        int offset = IsInstance ? 1 : 0;
        int n = top - offset;
        // An instance call with an empty stack gives n = -1, which fails here before index 1 is
        // looked at.
        if (n < Required || n > Max) return false;
        if (IsInstance && !Method.DeclaringType!.IsInstanceOfType(s.ToUserdataObject(l, 1))) return false;
        // Optional parameters the caller left out have no stack slot, so only the arguments
        // present are compared.
        int fixedCount = Math.Min(n, _luaTypes.Length);
        for (int i = 0; i < fixedCount; i++)
        {
            if (!LuaMarshal.Matches(s, l, offset + i + 1, _luaKinds[i], _luaTypes[i], strict)) return false;
        }
        if (HasParams && n > _luaTypes.Length)
        {
            ParamKind k = TypeMap.KindOf(ParamsElement!);
            // The tail is tested against the element type, not the array type. With self, two
            // fixed parameters and top 5, this covers indexes 4 and 5.
            for (int i = offset + _luaTypes.Length + 1; i <= top; i++)
                if (!LuaMarshal.Matches(s, l, i, k, ParamsElement!, strict)) return false;
        }
        return true;
    }

    /// <summary>
    /// Gives one line for the "known" list in the error raised by Group. LuaState parameters are
    /// absent because scripts do not pass them.
    /// </summary>
    public string Describe()
    {
        var parts = _luaTypes.Select(t => t.Name).ToList();
        if (HasParams) parts.Add("params " + ParamsElement!.Name + "[]");
        return MemberName + "(" + string.Join(", ", parts) + ")";
    }
}

/// <summary>
/// Emits typed glue once per member: no reflection once a member has been called. The glue is IL written
/// straight into a dynamic method (the same code an expression tree would compile to, without loading and
/// running an expression compiler for it).
/// </summary>
internal static class GlueBuilder
{
    /// <summary>
    /// These helpers are looked up by name alone, so a second overload of one of them would make
    /// GetMethod throw an ambiguous match when this class is first used.
    /// </summary>
    private static readonly MethodInfo s_getTop = typeof(GlueBuilder).GetMethod(nameof(GetTop), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_argCount = typeof(GlueBuilder).GetMethod(nameof(ThrowArgCount), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_toSelf = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToSelf))!;
    private static readonly MethodInfo s_toParams = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToParams))!;
    /// <summary>
    /// The order fixes the argument numbers used below. Argument 0 is the constants array, which
    /// Finish binds into the delegate, so callers of a LuaGlue pass only the state and the stack.
    /// </summary>
    private static readonly Type[] s_glueParameters = [typeof(object[]), typeof(LuaState), typeof(IntPtr)];

    // The glue's arguments: the constants it was made with, the state and the Lua stack.
    private const short ArgState = 1;
    private const short ArgStack = 2;

    /// <summary>
    /// IL has no conversion instruction for decimal, so the emitted code has to call a method for
    /// it.
    /// </summary>
    private static readonly MethodInfo s_decimalToDouble = typeof(GlueBuilder).GetMethod(nameof(DecimalToDouble), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static int GetTop(IntPtr l) => lua_gettop(l);

    private static double DecimalToDouble(decimal d) => (double)d;

    /// <summary>
    /// Declared to return int although it throws on every path; the emitted call pops that int. A
    /// range of 2 and 2 reads "2", 1 to int.MaxValue reads "at least 1", and 1 to 3 reads "1 to 3".
    /// </summary>
    private static int ThrowArgCount(string member, int expectedMin, int expectedMax, int got)
    {
        string expected = expectedMin == expectedMax ? expectedMin.ToString(CultureInfo.InvariantCulture)
            : expectedMax == int.MaxValue ? $"at least {expectedMin}" : $"{expectedMin} to {expectedMax}";
        throw new LuaException($"'{member}' takes {expected} argument(s), got {got}");
    }

    /// <summary>
    /// The glue makes its own self and count checks because a group with one overload is called
    /// directly, without Matches. The parameter walk must skip the same parameters as Candidate's
    /// constructor, or the indexes drift apart.
    /// </summary>
    public static LuaGlue Compile(Candidate c)
    {
        var glue = new Emitter(c.MemberName);
        ILGenerator il = glue.Il;
        int offset = c.IsInstance ? 1 : 0;

        // Self first (a '.' call instead of ':' is the common slip), then the argument count.
        LocalBuilder? self = null;
        if (c.IsInstance)
        {
            // Self waits in a local so that the branches below start with an empty evaluation
            // stack; it is loaded again just before the call.
            self = il.DeclareLocal(c.Method.DeclaringType!);
            glue.Self(c.Method.DeclaringType!);
            il.Emit(OpCodes.Stloc, self);
        }
        LocalBuilder top = il.DeclareLocal(typeof(int));
        LocalBuilder n = il.DeclareLocal(typeof(int));
        il.Emit(OpCodes.Ldarg_S, (byte)ArgStack);
        il.Emit(OpCodes.Call, s_getTop);
        // One copy stays as top, which is compared with absolute stack indexes; the other loses
        // self and becomes n, which is compared with Required and Max.
        il.Emit(OpCodes.Dup);
        il.Emit(OpCodes.Stloc, top);
        if (offset != 0)
        {
            il.Emit(OpCodes.Ldc_I4, offset);
            il.Emit(OpCodes.Sub);
        }
        il.Emit(OpCodes.Stloc, n);
        Label bad = il.DefineLabel(), counted = il.DefineLabel();
        il.Emit(OpCodes.Ldloc, n);
        il.Emit(OpCodes.Ldc_I4, c.Required);
        il.Emit(OpCodes.Blt, bad);
        if (c.Max != int.MaxValue)
        {
            il.Emit(OpCodes.Ldloc, n);
            il.Emit(OpCodes.Ldc_I4, c.Max);
            il.Emit(OpCodes.Bgt, bad);
        }
        il.Emit(OpCodes.Br, counted);
        il.MarkLabel(bad);
        il.Emit(OpCodes.Ldstr, c.MemberName);
        il.Emit(OpCodes.Ldc_I4, c.Required);
        il.Emit(OpCodes.Ldc_I4, c.Max);
        il.Emit(OpCodes.Ldloc, n);
        il.Emit(OpCodes.Call, s_argCount);
        // Both ways of reaching the next label must leave the same evaluation stack, so the int
        // that the throwing helper is declared to return is removed.
        il.Emit(OpCodes.Pop);
        il.MarkLabel(counted);

        // Arguments, each into a local of its parameter's type.
        var args = new List<LocalBuilder>();
        // Holds the last stack index handed out. Starting at offset makes the first Lua parameter
        // read index 1 for statics and constructors, and index 2 for instance methods.
        int luaIndex = offset;
        foreach (ParameterInfo p in c.Method.GetParameters())
        {
            Type pt = p.ParameterType;
            LocalBuilder arg = il.DeclareLocal(pt);
            args.Add(arg);
            if (pt == typeof(LuaState))
            {
                il.Emit(OpCodes.Ldarg_S, (byte)ArgState);
                il.Emit(OpCodes.Stloc, arg);
                continue;
            }
            if (p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                glue.StateAndStack();
                // Passes the index where the tail begins, which lies beyond top when the caller
                // gave no extra arguments.
                il.Emit(OpCodes.Ldc_I4, luaIndex + 1);
                il.Emit(OpCodes.Call, s_toParams.MakeGenericMethod(pt.GetElementType()!));
                il.Emit(OpCodes.Stloc, arg);
                continue;
            }
            luaIndex++;
            Label fallback = il.DefineLabel(), read = il.DefineLabel();
            if (p.IsOptional)
            {
                // Only an argument missing from the end takes the default; a nil passed explicitly
                // still goes to the reader. For an instance method (int a, int b = 5) called with
                // one argument, top is 2 and b's index is 3, so b becomes 5.
                il.Emit(OpCodes.Ldloc, top);
                il.Emit(OpCodes.Ldc_I4, luaIndex);
                il.Emit(OpCodes.Blt, fallback);
            }
            glue.Read(pt, luaIndex);
            il.Emit(OpCodes.Stloc, arg);
            if (p.IsOptional)
            {
                il.Emit(OpCodes.Br, read);
                il.MarkLabel(fallback);
                // A parameter can be optional without recording a default; null then makes
                // Constant store the type's zero value or a null reference.
                object? def = p.HasDefaultValue ? p.DefaultValue : null;
                // Makes sure the boxed default has the enum type itself, since Constant unboxes it
                // as the parameter's type.
                if (def != null && pt.IsEnum) def = Enum.ToObject(pt, def);
                glue.Constant(def, pt, arg);
                il.MarkLabel(read);
            }
        }

        // The call.
        if (self is not null) il.Emit(OpCodes.Ldloc, self);
        foreach (LocalBuilder arg in args) il.Emit(OpCodes.Ldloc, arg);
        Type resultType;
        switch (c.Method)
        {
            case ConstructorInfo ctor:
                il.Emit(OpCodes.Newobj, ctor);
                resultType = ctor.DeclaringType!;
                break;
            case MethodInfo mi:
                glue.Call(mi);
                resultType = mi.ReturnType;
                break;
            default:
                throw new NotSupportedException(c.Method.ToString());
        }
        // A constructor reports its declaring type as the result, so Lua receives the new object
        // like any other return value.
        glue.Return(resultType);
        return glue.Finish();
    }

    /// <summary>Getter glue for a property or field: instance ones read self from argument 1.</summary>
    public static LuaGlue CompileGetter(MemberInfo member, string name)
    {
        // Getters emit no argument count check, so extra arguments are ignored.
        var glue = new Emitter(name);
        ILGenerator il = glue.Il;
        switch (member)
        {
            case PropertyInfo p:
                MethodInfo get = p.GetGetMethod()!;
                if (!get.IsStatic) glue.Self(member.DeclaringType!);
                glue.Call(get);
                glue.Return(p.PropertyType);
                break;
            case FieldInfo f:
                if (!f.IsStatic) glue.Self(member.DeclaringType!);
                // A const field has no storage for these instructions to read, so callers must
                // keep literals away from here; ClassBinding stores them as constants.
                il.Emit(f.IsStatic ? OpCodes.Ldsfld : OpCodes.Ldfld, f);
                glue.Return(f.FieldType);
                break;
            default:
                throw new NotSupportedException(member.ToString());
        }
        return glue.Finish();
    }

    /// <summary>Setter glue: the value is argument 2 for instances (after self), 1 for statics.</summary>
    public static LuaGlue CompileSetter(MemberInfo member, string name)
    {
        var glue = new Emitter(name);
        ILGenerator il = glue.Il;
        switch (member)
        {
            case PropertyInfo p:
                MethodInfo set = p.GetSetMethod()!;
                // Self has to be pushed before the value, because both the setter call and the
                // field store take the target from beneath it.
                if (!set.IsStatic) glue.Self(member.DeclaringType!);
                glue.Read(p.PropertyType, set.IsStatic ? 1 : 2);
                glue.Call(set);
                break;
            case FieldInfo f:
                if (!f.IsStatic) glue.Self(member.DeclaringType!);
                glue.Read(f.FieldType, f.IsStatic ? 1 : 2);
                il.Emit(f.IsStatic ? OpCodes.Stsfld : OpCodes.Stfld, f);
                break;
            default:
                throw new NotSupportedException(member.ToString());
        }
        glue.Return(typeof(void));
        return glue.Finish();
    }

    /// <summary>One glue body being written: its IL and the constants it takes along.</summary>
    private sealed class Emitter
    {
        private readonly DynamicMethod _method;
        /// <summary>
        /// Default values that cannot be written as IL operands. Their positions are baked into the
        /// emitted code, so entries may only be appended.
        /// </summary>
        private List<object?>? _constants;

        public Emitter(string member)
        {
            // Hosted anonymously and skipping visibility checks, as compiled expression trees are.
            _method = new DynamicMethod(member, typeof(int), s_glueParameters, restrictedSkipVisibility: true);
            Il = _method.GetILGenerator();
        }

        public ILGenerator Il { get; }

        public void StateAndStack()
        {
            Il.Emit(OpCodes.Ldarg_S, (byte)ArgState);
            Il.Emit(OpCodes.Ldarg_S, (byte)ArgStack);
        }

        /// <summary>Pushes self (argument 1) as the declaring type.</summary>
        public void Self(Type declaring)
        {
            StateAndStack();
            Il.Emit(OpCodes.Call, s_toSelf.MakeGenericMethod(declaring));
        }

        /// <summary>Calls the method: virtually when it is virtual.</summary>
        public void Call(MethodInfo method) => Il.Emit(method.IsStatic || !method.IsVirtual ? OpCodes.Call : OpCodes.Callvirt, method);

        /// <summary>Pushes the Lua argument at <paramref name="index"/> read as <paramref name="type"/>.</summary>
        public void Read(Type type, int index)
        {
            StateAndStack();
            Il.Emit(OpCodes.Ldc_I4, index);
            // Callers store or pass on the result without a conversion, so the reader must yield
            // exactly the requested type.
            Il.Emit(OpCodes.Call, TypeMap.ReaderFor(type));
        }

        /// <summary>Stores a parameter's default value into its local.</summary>
        public void Constant(object? value, Type type, LocalBuilder local)
        {
            if (value is null)
            {
                // A value type has no null to load, so its local is zeroed in place: an int
                // becomes 0, a nullable becomes empty. Nothing is left on the evaluation stack,
                // hence the return before the final store.
                if (type.IsValueType)
                {
                    Il.Emit(OpCodes.Ldloca, local);
                    Il.Emit(OpCodes.Initobj, type);
                    return;
                }
                Il.Emit(OpCodes.Ldnull);
            }
            else if (value is string text)
            {
                Il.Emit(OpCodes.Ldstr, text);
            }
            else
            {
                (_constants ??= new List<object?>()).Add(value);
                // Fetches the value from the bound array at run time. A first default of 5 goes to
                // slot 0 and is emitted as "load argument 0, element 0, unbox as int".
                Il.Emit(OpCodes.Ldarg_0);
                Il.Emit(OpCodes.Ldc_I4, _constants.Count - 1);
                Il.Emit(OpCodes.Ldelem_Ref);
                Il.Emit(OpCodes.Unbox_Any, type);
            }
            Il.Emit(OpCodes.Stloc, local);
        }

        /// <summary>Pushes the value on the evaluation stack (if any) to Lua and returns the number of results.</summary>
        public void Return(Type valueType)
        {
            if (valueType == typeof(void))
            {
                Il.Emit(OpCodes.Ldc_I4_0);
                Il.Emit(OpCodes.Ret);
                return;
            }
            MethodInfo pusher = TypeMap.PusherFor(valueType, out Type argType);
            // The pusher takes the state and the stack before the value, but the value is already
            // on the evaluation stack. Parking it in a local lets the other two go beneath it.
            LocalBuilder value = Il.DeclareLocal(argType);
            Convert(valueType, argType);
            Il.Emit(OpCodes.Stloc, value);
            StateAndStack();
            Il.Emit(OpCodes.Ldloc, value);
            Il.Emit(OpCodes.Call, pusher);
            Il.Emit(OpCodes.Ldc_I4_1);
            Il.Emit(OpCodes.Ret);
        }

        // The value conversions a pusher's parameter needs: numbers to double, value types to object.
        private void Convert(Type from, Type to)
        {
            if (from == to) return;
            if (to == typeof(double))
            {
                if (from == typeof(decimal))
                {
                    Il.Emit(OpCodes.Call, s_decimalToDouble);
                    return;
                }
                // Without this step the bits would be read as signed, and a uint of 4294967295
                // would reach Lua as -1.
                if (from == typeof(uint) || from == typeof(ulong) || from == typeof(ushort) || from == typeof(byte)) Il.Emit(OpCodes.Conv_R_Un);
                Il.Emit(OpCodes.Conv_R8);
                return;
            }
            if (from.IsValueType) Il.Emit(OpCodes.Box, from);
        }

        /// <summary>
        /// Copies the constants at this moment, so Constant must not be called afterwards.
        /// </summary>
        public LuaGlue Finish() => (LuaGlue)_method.CreateDelegate(typeof(LuaGlue), _constants?.ToArray() ?? []);
    }

    /// <summary>The glue of a method group: one overload goes straight to its glue; several are chosen by count and Lua types.</summary>
    public static LuaGlue Group(string name, IReadOnlyList<Candidate> candidates)
    {
        // Compiles at once and skips Matches; wrong arguments are then reported by the glue
        // itself.
        if (candidates.Count == 1) return candidates[0].Invoke;
        // Overloads with fewer fixed parameters come first, and at equal counts the one without a
        // params tail. For f(int) and f(int, params int[]) called with one number both fit, and
        // the plain one wins.
        Candidate[] ordered = candidates.OrderBy(c => c.Fixed).ThenBy(c => c.HasParams ? 1 : 0).ToArray();
        return (s, l) =>
        {
            int top = lua_gettop(l);
            foreach (Candidate c in ordered)
                if (c.Matches(s, l, top, strict: true)) return c.Invoke(s, l);
            // The loose pass starts only after every overload has failed the strict one, so an
            // exact fit late in the order beats a convertible fit early in it.
            foreach (Candidate c in ordered)
                if (c.Matches(s, l, top, strict: false)) return c.Invoke(s, l);
            var got = new List<string>();
            // Lists every stack slot, so for an instance call the first name shown is that of
            // self.
            for (int i = 1; i <= top; i++) got.Add(LuaMarshal.TypeName(l, i));
            throw new LuaException($"no overload of '{name}' takes ({string.Join(", ", got)}); known: {string.Join("; ", ordered.Select(c => c.Describe()))}");
        };
    }
}
