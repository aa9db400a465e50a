/*
 * Collects the types a given type depends on by combining reflection over its declared members
 * with a walk through the IL of its methods. Of gathers both into one set through its local Add,
 * which breaks composite types down to plain definitions. BodyReferences steps through the
 * instructions and resolves the metadata tokens it meets, so it must know the exact operand size
 * of each opcode to stay aligned.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Korvane.Client.Tests.Layout;

/// <summary>
/// The types one type uses: its base type and interfaces, the types in its member signatures and every type,
/// method and field its method bodies name (read from the IL). Generic arguments and element types count too.
/// </summary>
internal static class TypeReferences
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value. One-byte opcodes are 0 to 255, while two-byte
    /// ones start with 0xFE and are negative: ceq, bytes FE 01, is -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IEnumerable<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null) return;
            // Arrays, by-ref and pointer types count as their element: List<Foo>[] becomes
            // List<Foo>, which then adds List<> and Foo separately.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            if (t.IsConstructedGenericType)
            {
                Add(t.GetGenericTypeDefinition());
                foreach (Type a in t.GetGenericArguments()) Add(a);
                return;
            }
            found.Add(t);
        }

        Add(type.BaseType);
        // GetInterfaces also returns the interfaces inherited from the base type, unlike the
        // member queries below, which stop at declared members.
        foreach (Type i in type.GetInterfaces()) Add(i);
        foreach (FieldInfo f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (PropertyInfo p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (EventInfo e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        // GetMethods covers property and event accessors but leaves out constructors, hence the
        // Concat. Static in the flags brings in the type initializer, where static field
        // initializers are compiled.
        foreach (MethodBase m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (ParameterInfo p in m.GetParameters()) Add(p.ParameterType);
            foreach (Type t in BodyReferences(m)) Add(t);
        }
        return found;
    }

    private static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        // Abstract and extern methods have no IL body and yield nothing.
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        Module module = method.Module;
        // Tokens inside generic code may refer to type parameters, so resolving them needs the
        // arguments of the declaring type and of the method.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            short code = il[at++];
            // 0xFE announces a two-byte opcode. The cast has to wrap to a negative short to match
            // the table's key.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il[at++]));
            OpCode op = s_opCodes[code];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, at);
                    at += 4;
                    MemberInfo? member = Resolve(module, token, typeArgs, methodArgs);
                    if (member is Type t) yield return t;
                    else if (member?.DeclaringType is { } owner)
                    {
                        // A member counts as a use of its declaring type and of its field or
                        // return type; a constructor adds only its declaring type.
                        yield return owner;
                        if (member is FieldInfo f) yield return f.FieldType;
                        if (member is MethodInfo m) yield return m.ReturnType;
                    }
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a 4-byte count followed by that many 4-byte targets: with
                    // three cases, 4 + 12 = 16 bytes are skipped.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                default:
                    at += OperandSize(op.OperandType);
                    break;
            }
        }
    }

    private static MemberInfo? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        // A token that cannot be resolved in this module gives null, and the walk goes on with the
        // next instruction.
        try { return module.ResolveMember(token, typeArgs, methodArgs); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>
    /// Bytes to skip after the opcode. One wrong size would make the walk read operand bytes as
    /// opcodes from there on. The default of 4 covers long branches, 32-bit integers, short floats,
    /// and string and signature tokens; switch is handled by the caller because its length varies.
    /// </summary>
    private static int OperandSize(OperandType type) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
