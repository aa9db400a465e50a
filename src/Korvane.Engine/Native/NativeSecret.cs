namespace Korvane.Engine.Native;

/// <summary>
/// A call argument that is a secret (an app key, a signature): the native side receives the plain text,
/// the transcript shows it masked.
/// </summary>
public sealed class NativeSecret(string? value)
{
    /// <summary>The plain text.</summary>
    public string Value { get; } = value ?? "";

    /// <summary>The masked form.</summary>
    public override string ToString() => SecretMask.Mask(Value);

    /// <summary>The arguments with every secret replaced by its plain text (the same array when there is none).</summary>
    public static object?[] Reveal(object?[] args)
    {
        object?[]? plain = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not NativeSecret secret) continue;
            plain ??= (object?[])args.Clone();
            plain[i] = secret.Value;
        }
        return plain ?? args;
    }
}
