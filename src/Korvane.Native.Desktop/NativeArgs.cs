/*
 * Unpacks the loosely typed arguments of a native call: a method checks the count through Expect
 * or Count, then reads each argument by zero-based index, and a mismatch raises a
 * NativeCallException naming the class and method.
 */
using Korvane.Engine.Native;

namespace Korvane.Native.Desktop;

/// <summary>Typed reads of a native call's arguments; a wrong count or type fails the call as on the phone.</summary>
internal readonly struct NativeArgs(string className, string methodName, object?[] args)
{
    public int Count => args.Length;

    /// <summary>
    /// Returns the same value, so a read can be chained onto the check.
    /// </summary>
    public NativeArgs Expect(int count)
    {
        if (args.Length != count)
            throw new NativeCallException($"{className}.{methodName} takes {count} arguments, not {args.Length}.");
        return this;
    }

    /// <summary>
    /// Null passes through here, while the readers below reject it.
    /// </summary>
    public string? Text(int i) => args[i] switch
    {
        null => null,
        string s => s,
        var v => throw Mismatch(i, "a text", v),
    };

    public bool Bool(int i) => args[i] is bool b ? b : throw Mismatch(i, "a boolean", args[i]);

    /// <summary>
    /// The boxed type must match exactly: a long holding 5 is refused.
    /// </summary>
    public int Int(int i) => args[i] is int n ? n : throw Mismatch(i, "a 32-bit integer", args[i]);

    public long Long(int i) => args[i] is long n ? n : throw Mismatch(i, "a 64-bit integer", args[i]);

    public NativeObject Object(int i) => args[i] is NativeObject o ? o : throw Mismatch(i, "an object", args[i]);

    /// <summary>
    /// Positions in the message count from one, so index 0 is reported as argument 1.
    /// </summary>
    private NativeCallException Mismatch(int i, string wanted, object? got) =>
        new($"{className}.{methodName}: argument {i + 1} must be {wanted}, not {(got is null ? "null" : got.GetType().Name)}.");
}
