/*
 * Collects the public members of a managed type that scripts may use and installs them into Lua
 * states. For builds and caches a binding; its constructor sorts members into static and instance
 * lists of names paired with glue slot numbers. Most slots first hold a stub that compiles the
 * real glue through GlueBuilder on the first call and then puts it in its own place. Install
 * writes those lists into one state: static members into a global table, and instance members into
 * a metatable recorded under the type. The lists belong to the binding and are shared by the
 * states it is installed in, while tables and metatables are made per state.
 */
using System.Collections.Concurrent;
using System.Reflection;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Binding;

/// <summary>
/// What scripts see of one managed type: a global table (its static members, constructors as
/// <c>New</c>, enum values, constants) and, for reference types, a metatable for its instances
/// (methods, properties and fields). Member lists are read once per type and process; each
/// member's glue is compiled on its first call and then reused by every state.
/// </summary>
public sealed class ClassBinding
{
    /// <summary>
    /// Keyed by type, Lua name and member filter, so the same type bound under another name or
    /// filter gets its own binding and its own glue slots.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, string), ClassBinding> s_cache = new();

    /// <summary>
    /// Glue is a slot number from LuaState.RegisterGlue, not a delegate, which lets a stub be
    /// replaced without touching these lists. An Arity of -1 means the argument count varies.
    /// </summary>
    private readonly List<(string Name, int Glue, bool ReturnsValue, int Arity)> _staticMethods = new();
    private readonly List<(string Name, int Glue, bool ReturnsValue, int Arity)> _instanceMethods = new();
    private readonly List<(string Name, int Glue)> _staticGetters = new();
    private readonly List<(string Name, int Glue)> _staticSetters = new();
    private readonly List<(string Name, int Glue)> _instanceGetters = new();
    private readonly List<(string Name, int Glue)> _instanceSetters = new();
    private readonly List<(string Name, object? Value)> _constants = new();

    public Type Type { get; }

    /// <summary>The dotted global path of the class table ("Util", "GEnum.EventEnum").</summary>
    public string LuaName { get; }

    public bool HasInstances { get; }

    /// <summary>
    /// Built from methods, getters and constants, so a property that has only a setter does not
    /// appear.
    /// </summary>
    public IEnumerable<string> StaticMemberNames =>
        _staticMethods.Select(m => m.Name).Concat(_staticGetters.Select(g => g.Name)).Concat(_constants.Select(c => c.Name));

    public IEnumerable<string> InstanceMemberNames =>
        _instanceMethods.Select(m => m.Name).Concat(_instanceGetters.Select(g => g.Name));

    /// <summary>
    /// The binding of <paramref name="type"/> under <paramref name="luaName"/>: every public member except those
    /// named in <paramref name="exclude"/>, or, when <paramref name="only"/> is given, just the members it names
    /// (constructors as "New").
    /// </summary>
    public static ClassBinding For(Type type, string? luaName = null, IReadOnlyCollection<string>? exclude = null,
        IReadOnlyCollection<string>? only = null)
    {
        string name = luaName ?? DefaultName(type);
        // Turns the filters into text for the cache key: excluding A and B gives "A,B|*", and only
        // New gives "|New". The star keeps "no restriction" apart from an empty list, which hides
        // everything. The names are not sorted, so another order makes another key.
        string filter = string.Join(",", exclude ?? Array.Empty<string>()) + "|" + (only == null ? "*" : string.Join(",", only));
        return s_cache.GetOrAdd((type, name, filter), key => new ClassBinding(key.Item1, key.Item2, exclude ?? Array.Empty<string>(), only));
    }

    /// <summary>
    /// Drops the generic arity mark and puts the names of enclosing types in front: a type Inner
    /// nested in Outer`1 becomes "Outer.Inner". Namespaces are left out, so equal names from two
    /// namespaces give the same path.
    /// </summary>
    public static string DefaultName(Type t)
    {
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return t.DeclaringType == null ? name : DefaultName(t.DeclaringType) + "." + name;
    }

    private ClassBinding(Type type, string luaName, IReadOnlyCollection<string> exclude, IReadOnlyCollection<string>? only)
    {
        Type = type;
        LuaName = luaName;
        // The runtime has no notion of a static class; C# compiles one as both abstract and
        // sealed.
        bool isStaticClass = type.IsAbstract && type.IsSealed;
        // Structs, static classes and interfaces get no metatable, so their instance members are
        // skipped below.
        HasInstances = !type.IsValueType && !isStaticClass && !type.IsInterface;
        var excluded = new HashSet<string>(exclude, StringComparer.Ordinal);
        HashSet<string>? included = only == null ? null : new HashSet<string>(only, StringComparer.Ordinal);
        // Exclusion wins when a name is in both lists.
        bool Hidden(string member) => excluded.Contains(member) || (included != null && !included.Contains(member));

        if (type.IsEnum)
        {
            foreach (string n in Enum.GetNames(type))
            {
                if (Hidden(n)) continue;
                object v = Enum.Parse(type, n);
                // Stored as double, the usual form of a Lua number; values beyond 2^53 may lose
                // precision.
                _constants.Add((n, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)));
            }
            return;
        }

        // FlattenHierarchy adds the public static members of base classes, which reflection
        // otherwise leaves out.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;
        var staticGroups = new Dictionary<string, List<Candidate>>(StringComparer.Ordinal);
        var instanceGroups = new Dictionary<string, List<Candidate>>(StringComparer.Ordinal);
        // Static names already in use. Methods are gathered first, then properties, then fields,
        // so the earlier kind keeps a contested name. Instance names are not tracked here.
        var taken = new HashSet<string>(StringComparer.Ordinal);

        foreach (MethodInfo m in type.GetMethods(all))
        {
            // Special names include property accessors and operators; accessors are reached
            // through the property loop instead.
            if (m.IsSpecialName || m.DeclaringType == typeof(object) || Hidden(m.Name)) continue;
            if (m.IsDefined(typeof(LuaHideAttribute), true)) continue;
            if (!m.IsStatic && !HasInstances) continue;
            // Catches overrides and overloads of the object methods, which the declaring type test
            // above lets through.
            if (!m.IsStatic && s_objectMembers.Contains(m.Name)) continue;
            if (m.IsDefined(typeof(LuaRawFunctionAttribute), false) && m.IsStatic)
            {
                // Such a method already works on the Lua stack itself, so it is used without
                // emitted glue and must have the exact LuaGlue signature, or the delegate creation
                // throws. Its results are unknown here, hence true and -1.
                var raw = m.CreateDelegate<LuaGlue>();
                _staticMethods.Add((m.Name, LuaState.RegisterGlue(raw, LuaName + "." + m.Name), true, -1));
                taken.Add(m.Name);
                continue;
            }
            if (!Candidate.IsBindable(m)) continue;
            var groups = m.IsStatic ? staticGroups : instanceGroups;
            if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = new List<Candidate>();
            // A method hidden by a derived one with the same signature is not an overload.
            if (list.Any(c => SameSignature(c.Method, m))) continue;
            list.Add(new Candidate(m, LuaName + "." + m.Name));
        }

        if (!type.IsAbstract)
        {
            var ctors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(c => !c.IsDefined(typeof(LuaHideAttribute), true) && Candidate.IsBindable(c))
                .Select(c => new Candidate(c, LuaName + ".New")).ToList();
            // The constructors are assigned, not merged, so they replace a static method that is
            // itself called New.
            if (ctors.Count > 0 && !Hidden("New") && !IsComponent(type))
                staticGroups["New"] = ctors;
        }

        foreach (var (name, list) in staticGroups)
        {
            // One overload with a result is enough to mark the whole group as returning a value.
            bool returns = list.Any(c => c.ReturnsValue);
            // A static method with one overload over numbers gets the direct typed glue.
            int glue = list.Count == 1 && list[0].Method is MethodInfo single && NumberGlue.Fits(single)
                ? NumberGlue.Register(single, LuaName + "." + name)
                : LazyGlue(LuaName + "." + name, list);
            _staticMethods.Add((name, glue, returns, Arity(list)));
            taken.Add(name);
        }
        foreach (var (name, list) in instanceGroups)
        {
            bool returns = list.Any(c => c.ReturnsValue);
            // The colon appears in the error that GlueBuilder.Group raises, showing scripts the
            // call form that passes self.
            _instanceMethods.Add((name, LazyGlue(LuaName + ":" + name, list), returns, Arity(list)));
        }

        foreach (PropertyInfo p in type.GetProperties(all))
        {
            if (p.GetIndexParameters().Length > 0 || Hidden(p.Name) || p.IsDefined(typeof(LuaHideAttribute), true)) continue;
            if (!TypeMap.IsSupported(p.PropertyType)) continue;
            MethodInfo? get = p.GetGetMethod();
            MethodInfo? set = p.GetSetMethod();
            // A property is listed when at least one accessor is public, so get and set are not
            // both null here.
            bool isStatic = (get ?? set)!.IsStatic;
            if (!isStatic && !HasInstances) continue;
            if (isStatic && taken.Contains(p.Name)) continue;
            string full = LuaName + "." + p.Name;
            if (get != null) (isStatic ? _staticGetters : _instanceGetters).Add((p.Name, LazyAccessor(full, () => GlueBuilder.CompileGetter(p, full))));
            // Only a public setter counts; a property with a private one stays readable but gets
            // no setter slot.
            if (set != null) (isStatic ? _staticSetters : _instanceSetters).Add((p.Name, LazyAccessor(full, () => GlueBuilder.CompileSetter(p, full))));
            if (isStatic) taken.Add(p.Name);
        }

        foreach (FieldInfo f in type.GetFields(all))
        {
            if (Hidden(f.Name) || f.IsDefined(typeof(LuaHideAttribute), true) || !TypeMap.IsSupported(f.FieldType)) continue;
            if (!f.IsStatic && !HasInstances) continue;
            if (f.IsStatic && taken.Contains(f.Name)) continue;
            string full = LuaName + "." + f.Name;
            // A const has no storage to read, so its value comes from the metadata; for an enum
            // const that is the underlying number.
            if (f.IsLiteral)
            {
                _constants.Add((f.Name, f.GetRawConstantValue()));
                taken.Add(f.Name);
                continue;
            }
            (f.IsStatic ? _staticGetters : _instanceGetters).Add((f.Name, LazyAccessor(full, () => GlueBuilder.CompileGetter(f, full))));
            // Readonly fields get a getter only.
            if (!f.IsInitOnly) (f.IsStatic ? _staticSetters : _instanceSetters).Add((f.Name, LazyAccessor(full, () => GlueBuilder.CompileSetter(f, full))));
            if (f.IsStatic) taken.Add(f.Name);
        }
    }

    /// <summary>Components are made by adding them to a scene object, never by a constructor.</summary>
    private static bool IsComponent(Type t)
    {
        // Compares by full name along the base chain, so no reference to the engine type is needed
        // here. Renaming or moving that class without changing this text would give components a
        // New.
        for (Type? b = t; b != null; b = b.BaseType)
            if (b.FullName == "Korvane.Engine.Component") return true;
        return false;
    }

    /// <summary>The fixed number of Lua arguments (self included) of a single-overload group; -1 when it varies.</summary>
    private static int Arity(List<Candidate> list)
    {
        if (list.Count != 1) return -1;
        Candidate c = list[0];
        // Optional parameters make Required smaller than Fixed. A static (int, string) answers 2,
        // the same as an instance method answers 3, and with an optional second parameter both
        // answer -1.
        if (c.HasParams || c.Required != c.Fixed) return -1;
        return c.Fixed + (c.IsInstance ? 1 : 0);
    }

    private static readonly HashSet<string> s_objectMembers = new(StringComparer.Ordinal)
    {
        "Equals", "GetHashCode", "GetType", "ToString", "Finalize", "MemberwiseClone",
    };

    /// <summary>
    /// Return types are ignored, as in C# overloading, so a derived method that hides another with
    /// a different return type still counts as the same.
    /// </summary>
    private static bool SameSignature(MethodBase a, MethodBase b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length) return false;
        for (int i = 0; i < pa.Length; i++) if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }

    /// <summary>A glue slot whose first call compiles the group and replaces itself.</summary>
    private static int LazyGlue(string name, List<Candidate> candidates)
    {
        // The stub captures this variable, not its value, so it sees the real slot number once
        // registration below has assigned it.
        int id = -1;
        LuaGlue stub = (s, l) =>
        {
            LuaGlue real = GlueBuilder.Group(name, candidates);
            // Later calls go straight to the real glue, while this first one is passed on by hand.
            // If building throws, the stub stays in its slot and the next call tries again.
            LuaState.ReplaceGlue(id, real);
            return real(s, l);
        };
        id = LuaState.RegisterGlue(stub, name);
        return id;
    }

    /// <summary>
    /// Works like LazyGlue, but leaves the choice between getter and setter to the given delegate.
    /// </summary>
    private static int LazyAccessor(string name, Func<LuaGlue> build)
    {
        int id = -1;
        LuaGlue stub = (s, l) =>
        {
            LuaGlue real = build();
            LuaState.ReplaceGlue(id, real);
            return real(s, l);
        };
        id = LuaState.RegisterGlue(stub, name);
        return id;
    }

    /// <summary>Makes the class visible in the state (once per state).</summary>
    public void Install(LuaState state)
    {
        // The mark is set by type alone, so a second binding of the same type under another name
        // or filter adds nothing to this state.
        if (!state.MarkInstalled(Type)) return;
        IntPtr l = state.L;
        int top = lua_gettop(l);
        EnsureStack(l, 16);

        // The class table at its global path.
        state.PushTablePath(l, LuaName);
        // Kept as an absolute index because each push below shifts the relative ones.
        int table = lua_gettop(l);
        foreach (var (name, value) in _constants)
        {
            LuaState.PushString(l, name);
            state.PushObject(l, value);
            lua_rawset(l, table);
        }
        foreach (var (name, glue, returns, arity) in _staticMethods)
        {
            LuaState.PushString(l, name);
            state.PushWrapped(l, glue, returns, arity);
            lua_rawset(l, table);
        }
        if (_staticGetters.Count > 0 || _staticSetters.Count > 0)
        {
            // The function goes first and then its four arguments in order: class table, name,
            // getters, setters. The call consumes all five and returns nothing.
            lua_rawgeti(l, LUA_REGISTRYINDEX, state.SetStaticRef);
            lua_pushvalue(l, table);
            LuaState.PushString(l, LuaName);
            PushGlueTable(state, l, _staticGetters);
            PushGlueTable(state, l, _staticSetters);
            if (lua_pcall(l, 4, 0, 0) != 0) throw new LuaException(LuaState.ToStringAt(l, -1) ?? "setstatic failed");
        }

        if (HasInstances)
        {
            lua_createtable(l, 0, _instanceMethods.Count);
            foreach (var (name, glue, returns, arity) in _instanceMethods)
            {
                LuaState.PushString(l, name);
                state.PushWrapped(l, glue, returns, arity);
                lua_rawset(l, -3);
            }
            // The next two pushes land directly above this table, so with methods at 3 the getters
            // are at 4 and the setters at 5. Pushing anything between them would hand newclass the
            // wrong tables.
            int methods = lua_gettop(l);
            PushGlueTable(state, l, _instanceGetters);
            PushGlueTable(state, l, _instanceSetters);
            int mt = CreateMetatable(state, l, LuaName, methods, methods + 1, methods + 2);
            state.ClassMetatables[Type] = mt;
            state.ForgetInheritedMetatables();
        }
        // Drops the class table and the member tables together, leaving the stack as it was found.
        lua_settop(l, top);
    }

    private static void PushGlueTable(LuaState state, IntPtr l, List<(string Name, int Glue)> entries)
    {
        lua_createtable(l, 0, entries.Count);
        foreach (var (name, glue) in entries)
        {
            LuaState.PushString(l, name);
            state.PushGlue(l, glue);
            // Index -3 is the new table, beneath the key and value that this call pops.
            lua_rawset(l, -3);
        }
    }

    /// <summary>Builds an instance metatable through the bootstrap's newclass and answers its registry reference.</summary>
    internal static int CreateMetatable(LuaState state, IntPtr l, string name, int? methods, int? getters, int? setters)
    {
        // The table indexes must be absolute, since the function and name pushed here would shift
        // relative ones. A null index passes nil in that place. The new metatable is popped by
        // luaL_ref; the member tables stay for the caller to remove.
        lua_rawgeti(l, LUA_REGISTRYINDEX, state.NewClassRef);
        LuaState.PushString(l, name);
        if (methods is int m) lua_pushvalue(l, m); else lua_pushnil(l);
        if (getters is int g) lua_pushvalue(l, g); else lua_pushnil(l);
        if (setters is int s) lua_pushvalue(l, s); else lua_pushnil(l);
        // On failure lua_pcall leaves the error value on top of the stack, which becomes the
        // exception text.
        if (lua_pcall(l, 4, 1, 0) != 0) throw new LuaException(LuaState.ToStringAt(l, -1) ?? "newclass failed");
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }
}
