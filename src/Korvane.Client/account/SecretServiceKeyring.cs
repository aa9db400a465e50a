using System.Runtime.InteropServices;

namespace Korvane.Client.Account;

/// <summary>Where the credential store's key can be kept apart from the data folder: a keyring of the desktop.</summary>
public interface IKeyring
{
    /// <summary>The secret kept for the folder, or null when there is none.</summary>
    string? Lookup(string folder);

    /// <summary>Keeps a secret for the folder; false when the keyring refused it.</summary>
    bool Store(string folder, string secret);
}

/// <summary>
/// The desktop's secret service (the freedesktop Secret Service over D-Bus, through libsecret): the credential
/// store's key is kept there, one item per data folder, instead of in a key file. <see cref="Open"/> answers it
/// only where the library loads and a secret service answers on the session bus; elsewhere the store keeps its
/// owner-only key file.
/// </summary>
public sealed class SecretServiceKeyring : IKeyring
{
    private const string Secret = "libsecret-1.so.0", GLib = "libglib-2.0.so.0";

    /// <summary>The environment variable that, set to "file", keeps the key in its file whatever runs (tests set it).</summary>
    public const string Variable = "KORVANE_KEYRING";

    /// <summary>The schema of the items: one attribute naming the data folder.</summary>
    public const string SchemaName = "korvane.credentials.key";

    private const string FolderAttribute = "folder";
    private const string Label = "Korvane saved-password key";

    // A SecretSchema: name, flags, 32 attributes (name, type), then reserved fields; 592 bytes on 64-bit.
    private const int SchemaSize = 8 + 8 + 32 * 16 + 8 + 7 * 8;

    private static readonly Lazy<(SecretServiceKeyring? Keyring, string? Why)> s_shared = new(() =>
    {
        var keyring = Open(out string? why);
        return (keyring, why);
    });

    private readonly IntPtr _schema, _strHash, _strEqual, _folderName;

    private SecretServiceKeyring(IntPtr glib)
    {
        _strHash = NativeLibrary.GetExport(glib, "g_str_hash");
        _strEqual = NativeLibrary.GetExport(glib, "g_str_equal");
        _folderName = Marshal.StringToCoTaskMemUTF8(FolderAttribute);
        _schema = Marshal.AllocHGlobal(SchemaSize);
        Marshal.Copy(new byte[SchemaSize], 0, _schema, SchemaSize);
        Marshal.WriteIntPtr(_schema, 0, Marshal.StringToCoTaskMemUTF8(SchemaName));
        Marshal.WriteInt32(_schema, 8, 0);           // SECRET_SCHEMA_NONE
        Marshal.WriteIntPtr(_schema, 16, _folderName); // attributes[0].name
        Marshal.WriteInt32(_schema, 24, 0);          // SECRET_SCHEMA_ATTRIBUTE_STRING; attributes[1] stays empty: the end
    }

    /// <summary>The keyring of this process (opened once), or null; <paramref name="why"/> says why not.</summary>
    public static SecretServiceKeyring? Shared(out string? why)
    {
        var (keyring, reason) = s_shared.Value;
        why = reason;
        return keyring;
    }

    /// <summary>
    /// The secret service, or null with the reason: KORVANE_KEYRING=file, no session bus named in the environment
    /// (a lookup would start one of its own), no libsecret, or no service answering on the bus.
    /// </summary>
    public static SecretServiceKeyring? Open(out string? why)
    {
        if (Environment.GetEnvironmentVariable(Variable) == "file")
        {
            why = Variable + "=file";
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))
            && !(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } runtime && File.Exists(Path.Combine(runtime, "bus"))))
        {
            why = "no session bus";
            return null;
        }
        if (!NativeLibrary.TryLoad(Secret, out _)) { why = Secret + " is not installed"; return null; }
        if (!NativeLibrary.TryLoad(GLib, out IntPtr glib)) { why = GLib + " is not installed"; return null; }
        var keyring = new SecretServiceKeyring(glib);
        // A lookup that finds nothing answers null without an error only when a secret service runs.
        if (!keyring.TryLookup("", out _, out string? error))
        {
            why = "no secret service answers (" + error + ")";
            return null;
        }
        why = null;
        return keyring;
    }

    /// <inheritdoc />
    public string? Lookup(string folder) => TryLookup(folder, out string? secret, out _) ? secret : null;

    /// <inheritdoc />
    public bool Store(string folder, string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        IntPtr attributes = Attributes(folder, out IntPtr value);
        IntPtr label = Marshal.StringToCoTaskMemUTF8(Label);
        IntPtr password = Marshal.StringToCoTaskMemUTF8(secret);
        try
        {
            IntPtr error = IntPtr.Zero;
            bool ok = secret_password_storev_sync(_schema, attributes, IntPtr.Zero, label, password, IntPtr.Zero, ref error);
            return ok && Consume(error) is null;
        }
        finally
        {
            // the native copy of the secret is wiped before it is freed
            Marshal.Copy(new byte[System.Text.Encoding.UTF8.GetByteCount(secret)], 0, password, System.Text.Encoding.UTF8.GetByteCount(secret));
            Marshal.FreeCoTaskMem(password);
            Marshal.FreeCoTaskMem(label);
            Release(attributes, value);
        }
    }

    private bool TryLookup(string folder, out string? secret, out string? failure)
    {
        IntPtr attributes = Attributes(folder, out IntPtr value);
        try
        {
            IntPtr error = IntPtr.Zero;
            IntPtr found = secret_password_lookupv_sync(_schema, attributes, IntPtr.Zero, ref error);
            failure = Consume(error);
            secret = null;
            if (found != IntPtr.Zero)
            {
                secret = Marshal.PtrToStringUTF8(found);
                secret_password_free(found);
            }
            return failure is null;
        }
        finally
        {
            Release(attributes, value);
        }
    }

    private IntPtr Attributes(string folder, out IntPtr value)
    {
        IntPtr table = g_hash_table_new(_strHash, _strEqual);
        value = Marshal.StringToCoTaskMemUTF8(folder);
        g_hash_table_insert(table, _folderName, value);
        return table;
    }

    private static void Release(IntPtr table, IntPtr value)
    {
        g_hash_table_unref(table);
        Marshal.FreeCoTaskMem(value);
    }

    // The message of a GError (freed here), or null when there is none.
    private static string? Consume(IntPtr error)
    {
        if (error == IntPtr.Zero) return null;
        string message = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(error, 8)) ?? "unknown error";
        g_error_free(error);
        return message;
    }

    [DllImport(Secret)]
    private static extern IntPtr secret_password_lookupv_sync(IntPtr schema, IntPtr attributes, IntPtr cancellable, ref IntPtr error);

    [DllImport(Secret)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool secret_password_storev_sync(IntPtr schema, IntPtr attributes, IntPtr collection, IntPtr label,
        IntPtr password, IntPtr cancellable, ref IntPtr error);

    [DllImport(Secret)]
    private static extern void secret_password_free(IntPtr password);

    [DllImport(GLib)]
    private static extern IntPtr g_hash_table_new(IntPtr hash, IntPtr equal);

    [DllImport(GLib)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool g_hash_table_insert(IntPtr table, IntPtr key, IntPtr value);

    [DllImport(GLib)]
    private static extern void g_hash_table_unref(IntPtr table);

    [DllImport(GLib)]
    private static extern void g_error_free(IntPtr error);
}
