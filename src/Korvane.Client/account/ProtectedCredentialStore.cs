using System.Security.Cryptography;
using System.Text.Json;
using Korvane.Client.State;

namespace Korvane.Client.Account;

/// <summary>
/// The protected store of saved credentials: one file of values encrypted with AES-GCM, whose
/// 256-bit key lives in the desktop's keyring where one runs (<see cref="SecretServiceKeyring"/>),
/// else in a separate file that only the user may read. A key file left from a start without a
/// keyring moves into the keyring (the file is deleted once the keyring holds the key). Files are
/// replaced atomically; a damaged value file is set aside (never overwritten unread) and reads as empty.
/// </summary>
public sealed class ProtectedCredentialStore
{
    public const string KeyFileName = "credentials.key";
    public const string DataFileName = "credentials.dat";

    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly byte[] Context = "korvane.credentials.v1"u8.ToArray();

    private readonly string _folder;
    private readonly IKeyring? _keyring;
    private readonly object _lock = new();
    private Dictionary<string, string>? _values;

    /// <param name="folder">The folder of the value file (and of the key file without a keyring).</param>
    /// <param name="keyring">Where the key lives; null: the owner-only key file.</param>
    public ProtectedCredentialStore(string folder, IKeyring? keyring = null)
    {
        _folder = folder;
        _keyring = keyring;
    }

    /// <summary>The store in the current persistent data folder.</summary>
    public static ProtectedCredentialStore Default
    {
        get
        {
            var folder = Config.PathHelper.PersistentPath;
            var store = s_default;
            if (store is null || store._folder != folder)
            {
                var keyring = SecretServiceKeyring.Shared(out string? why);
                Frame.MyDebugger.AddLog("Login", keyring is not null
                    ? "the saved-password key lives in the desktop's secret service"
                    : $"the saved-password key lives in an owner-only file ({why})", false, false);
                s_default = store = new ProtectedCredentialStore(folder, keyring);
            }
            return store;
        }
    }

    private static readonly ClientField<ProtectedCredentialStore> s_defaultField = new();
    private static ProtectedCredentialStore? s_default { get => s_defaultField.Value; set => s_defaultField.Value = value; }

    /// <summary>The folder holding the two files.</summary>
    public string Folder => _folder;

    public string KeyPath => Path.Combine(_folder, KeyFileName);

    /// <summary>Whether the key lives in a keyring rather than in the key file.</summary>
    public bool KeyInKeyring => _keyring is not null;
    public string DataPath => Path.Combine(_folder, DataFileName);

    /// <summary>The value under <paramref name="key"/>, or null.</summary>
    public string? Get(string key)
    {
        lock (_lock)
            return Load().GetValueOrDefault(key);
    }

    public bool Has(string key) => Get(key) is not null;

    public void Set(string key, string value)
    {
        lock (_lock)
        {
            var values = Load();
            values[key] = value;
            Save(values);
        }
    }

    public void Remove(string key)
    {
        lock (_lock)
        {
            var values = Load();
            if (values.Remove(key))
                Save(values);
        }
    }

    private Dictionary<string, string> Load()
    {
        if (_values is not null)
            return _values;

        _values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(DataPath))
            return _values;

        try
        {
            var key = ReadKey(create: false);
            if (key is null)
                throw new CryptographicException("the key file is missing");
            var blob = File.ReadAllBytes(DataPath);
            if (blob.Length < NonceSize + TagSize)
                throw new CryptographicException("the value file is truncated");
            var plain = new byte[blob.Length - NonceSize - TagSize];
            using (var aes = new AesGcm(key, TagSize))
                aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain, Context);
            _values = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? _values;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection; later saves start from an empty store.
            var aside = DataPath + ".bad";
            Frame.MyDebugger.AddLog("Login", $"credential store unreadable ({e.Message}); set aside as {aside}", true, false);
            try
            {
                File.Move(DataPath, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }

        return _values;
    }

    private void Save(Dictionary<string, string> values)
    {
        var key = ReadKey(create: true)!;
        var plain = JsonSerializer.SerializeToUtf8Bytes(values);
        var blob = new byte[NonceSize + TagSize + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Context);
        CryptographicOperations.ZeroMemory(plain);
        WriteAtomically(DataPath, blob);
    }

    private byte[]? ReadKey(bool create)
    {
        if (_keyring is not null)
        {
            string folder = Path.GetFullPath(_folder);
            if (_keyring.Lookup(folder) is { } kept)
            {
                var key = DecodeKey(kept);
                if (key is not null) return key;
            }
            // A key file of an earlier start moves into the keyring; a new key goes there at once.
            var fromFile = ReadKeyFile(create: false);
            var moving = fromFile ?? (create ? RandomNumberGenerator.GetBytes(32) : null);
            if (moving is null) return null;
            if (_keyring.Store(folder, Convert.ToBase64String(moving)))
            {
                if (fromFile is not null) File.Delete(KeyPath);
                return moving;
            }
            Frame.MyDebugger.AddLog("Login", "the secret service refused the saved-password key; it stays in an owner-only file", true, false);
            if (fromFile is not null) return fromFile;
            WriteAtomically(KeyPath, moving);
            return moving;
        }
        return ReadKeyFile(create);
    }

    // A key the keyring holds: 32 bytes in Base64; anything else counts as none (a new one replaces it).
    private static byte[]? DecodeKey(string text)
    {
        try
        {
            var key = Convert.FromBase64String(text);
            return key.Length == 32 ? key : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private byte[]? ReadKeyFile(bool create)
    {
        if (File.Exists(KeyPath))
        {
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(KeyPath);
                if ((mode & ~OwnerOnly) != 0)
                    File.SetUnixFileMode(KeyPath, OwnerOnly);
            }

            var key = File.ReadAllBytes(KeyPath);
            if (key.Length != 32)
                throw new CryptographicException($"the key file holds {key.Length} bytes, not 32");
            return key;
        }

        if (!create)
            return null;

        var fresh = RandomNumberGenerator.GetBytes(32);
        WriteAtomically(KeyPath, fresh);
        return fresh;
    }

    private void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(_folder);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }

        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, OwnerOnly); // an older temp file may have kept wider rights
        File.Move(temp, path, overwrite: true);
    }
}
