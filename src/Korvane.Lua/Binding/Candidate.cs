using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Binding;

/// <summary>One overload of a bound method or constructor: its Lua-side shape and its compiled glue.</summary>
internal sealed class Candidate
{
    private readonly Type[] _luaTypes;   // types of the parameters read from the stack, in order
    private readonly ParamKind[] _luaKinds;
    private LuaGlue? _invoke;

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
        int offset = IsInstance ? 1 : 0;
        int n = top - offset;
        if (n < Required || n > Max) return false;
        if (IsInstance && !Method.DeclaringType!.IsInstanceOfType(s.ToUserdataObject(l, 1))) return false;
        int fixedCount = Math.Min(n, _luaTypes.Length);
        for (int i = 0; i < fixedCount; i++)
        {
            if (!LuaMarshal.Matches(s, l, offset + i + 1, _luaKinds[i], _luaTypes[i], strict)) return false;
        }
        if (HasParams && n > _luaTypes.Length)
        {
            ParamKind k = TypeMap.KindOf(ParamsElement!);
            for (int i = offset + _luaTypes.Length + 1; i <= top; i++)
                if (!LuaMarshal.Matches(s, l, i, k, ParamsElement!, strict)) return false;
        }
        return true;
    }

    public string Describe()
    {
        var parts = _luaTypes.Select(t => t.Name).ToList();
        if (HasParams) parts.Add("params " + ParamsElement!.Name + "[]");
        return MemberName + "(" + string.Join(", ", parts) + ")";
    }
}

/// <summary>Compiles typed glue once per member: no reflection once a member has been called.</summary>
internal static class GlueBuilder
{
    private static readonly MethodInfo s_getTop = typeof(LuaApi_).GetMethod(nameof(LuaApi_.GetTop))!;
    private static readonly MethodInfo s_argCount = typeof(GlueBuilder).GetMethod(nameof(ThrowArgCount), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Lua API entry points as ordinary static methods the expression compiler can call.</summary>
    internal static class LuaApi_
    {
        public static int GetTop(IntPtr l) => lua_gettop(l);
    }

    private static int ThrowArgCount(string member, int expectedMin, int expectedMax, int got)
    {
        string expected = expectedMin == expectedMax ? expectedMin.ToString(CultureInfo.InvariantCulture)
            : expectedMax == int.MaxValue ? $"at least {expectedMin}" : $"{expectedMin} to {expectedMax}";
        throw new LuaException($"'{member}' takes {expected} argument(s), got {got}");
    }

    public static LuaGlue Compile(Candidate c)
    {
        ParameterExpression s = Expression.Parameter(typeof(LuaState), "s");
        ParameterExpression l = Expression.Parameter(typeof(IntPtr), "L");
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        var body = new List<Expression>();
        int offset = c.IsInstance ? 1 : 0;

        // Self first (a '.' call instead of ':' is the common slip), then the argument count.
        ParameterExpression? self = null;
        if (c.IsInstance)
        {
            Type declaring = c.Method.DeclaringType!;
            self = Expression.Variable(declaring, "self");
            MethodInfo toSelf = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToSelf))!.MakeGenericMethod(declaring);
            body.Add(Expression.Assign(self, Expression.Call(toSelf, s, l)));
        }
        body.Add(Expression.Assign(top, Expression.Call(s_getTop, l)));
        Expression n = offset == 0 ? top : Expression.Subtract(top, Expression.Constant(offset));
        Expression bad = c.Max == int.MaxValue
            ? Expression.LessThan(n, Expression.Constant(c.Required))
            : Expression.OrElse(Expression.LessThan(n, Expression.Constant(c.Required)), Expression.GreaterThan(n, Expression.Constant(c.Max)));
        body.Add(Expression.IfThen(bad, Expression.Call(s_argCount, Expression.Constant(c.MemberName),
            Expression.Constant(c.Required), Expression.Constant(c.Max), n)));

        // Arguments.
        var args = new List<Expression>();
        int luaIndex = offset;
        foreach (ParameterInfo p in c.Method.GetParameters())
        {
            Type pt = p.ParameterType;
            if (pt == typeof(LuaState)) { args.Add(s); continue; }
            if (p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                MethodInfo toParams = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToParams))!.MakeGenericMethod(pt.GetElementType()!);
                args.Add(Expression.Call(toParams, s, l, Expression.Constant(luaIndex + 1)));
                continue;
            }
            luaIndex++;
            Expression read = Expression.Call(TypeMap.ReaderFor(pt), s, l, Expression.Constant(luaIndex));
            if (read.Type != pt) read = Expression.Convert(read, pt);
            if (p.IsOptional)
            {
                object? def = p.HasDefaultValue ? p.DefaultValue : null;
                if (def != null && pt.IsEnum) def = Enum.ToObject(pt, def);
                Expression fallback = def == null && pt.IsValueType ? Expression.Default(pt) : Expression.Constant(def, pt);
                read = Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(luaIndex)), read, fallback);
            }
            args.Add(read);
        }

        // The call.
        Expression call;
        Type resultType;
        switch (c.Method)
        {
            case ConstructorInfo ctor:
                call = Expression.New(ctor, args);
                resultType = ctor.DeclaringType!;
                break;
            case MethodInfo mi when mi.IsStatic:
                call = Expression.Call(mi, args);
                resultType = mi.ReturnType;
                break;
            case MethodInfo mi:
                call = Expression.Call(self!, mi, args);
                resultType = mi.ReturnType;
                break;
            default:
                throw new NotSupportedException(c.Method.ToString());
        }

        if (resultType == typeof(void))
        {
            body.Add(call);
            body.Add(Expression.Constant(0));
        }
        else
        {
            body.Add(Push(s, l, call));
            body.Add(Expression.Constant(1));
        }

        Expression block = Expression.Block(typeof(int), self == null ? new[] { top } : new[] { top, self }, body);
        return Finish(block, s, l, c.MemberName);
    }

    /// <summary>An expression pushing <paramref name="value"/> with the pusher of its static type.</summary>
    public static Expression Push(ParameterExpression s, ParameterExpression l, Expression value)
    {
        MethodInfo pusher = TypeMap.PusherFor(value.Type, out Type argType);
        Expression v = value.Type == argType ? value : Expression.Convert(value, argType);
        return Expression.Call(pusher, s, l, v);
    }

    /// <summary>
    /// Compiles a glue body. It has no protected region of its own (native calls stay inlined there): the
    /// dispatcher catches every failure and names the member in argument errors.
    /// </summary>
    public static LuaGlue Finish(Expression body, ParameterExpression s, ParameterExpression l, string member)
        => Expression.Lambda<LuaGlue>(body, member, new[] { s, l }).Compile();

    /// <summary>Getter glue for a property or field: instance ones read self from argument 1.</summary>
    public static LuaGlue CompileGetter(MemberInfo member, string name)
    {
        ParameterExpression s = Expression.Parameter(typeof(LuaState), "s");
        ParameterExpression l = Expression.Parameter(typeof(IntPtr), "L");
        bool isStatic = member is PropertyInfo pi ? pi.GetGetMethod()!.IsStatic : ((FieldInfo)member).IsStatic;
        Expression? instance = isStatic ? null : Self(s, l, member.DeclaringType!);
        Expression value = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        Expression body = Expression.Block(typeof(int), Push(s, l, value), Expression.Constant(1));
        return Finish(body, s, l, name);
    }

    /// <summary>Setter glue: the value is argument 2 for instances (after self), 1 for statics.</summary>
    public static LuaGlue CompileSetter(MemberInfo member, string name)
    {
        ParameterExpression s = Expression.Parameter(typeof(LuaState), "s");
        ParameterExpression l = Expression.Parameter(typeof(IntPtr), "L");
        bool isStatic = member is PropertyInfo pi ? pi.GetSetMethod()!.IsStatic : ((FieldInfo)member).IsStatic;
        Type t = member is PropertyInfo pp ? pp.PropertyType : ((FieldInfo)member).FieldType;
        Expression? instance = isStatic ? null : Self(s, l, member.DeclaringType!);
        Expression target = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        Expression read = Expression.Call(TypeMap.ReaderFor(t), s, l, Expression.Constant(isStatic ? 1 : 2));
        if (read.Type != t) read = Expression.Convert(read, t);
        Expression body = Expression.Block(typeof(int), Expression.Assign(target, read), Expression.Constant(0));
        return Finish(body, s, l, name);
    }

    private static Expression Self(ParameterExpression s, ParameterExpression l, Type declaring)
    {
        MethodInfo toSelf = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToSelf))!.MakeGenericMethod(declaring);
        return Expression.Call(toSelf, s, l);
    }

    /// <summary>The glue of a method group: one overload goes straight to its glue; several are chosen by count and Lua types.</summary>
    public static LuaGlue Group(string name, IReadOnlyList<Candidate> candidates)
    {
        if (candidates.Count == 1) return candidates[0].Invoke;
        Candidate[] ordered = candidates.OrderBy(c => c.Fixed).ThenBy(c => c.HasParams ? 1 : 0).ToArray();
        return (s, l) =>
        {
            int top = lua_gettop(l);
            foreach (Candidate c in ordered)
                if (c.Matches(s, l, top, strict: true)) return c.Invoke(s, l);
            foreach (Candidate c in ordered)
                if (c.Matches(s, l, top, strict: false)) return c.Invoke(s, l);
            var got = new List<string>();
            for (int i = 1; i <= top; i++) got.Add(LuaMarshal.TypeName(l, i));
            throw new LuaException($"no overload of '{name}' takes ({string.Join(", ", got)}); known: {string.Join("; ", ordered.Select(c => c.Describe()))}");
        };
    }
}
