using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Korvane.DevServer.Login;

/// <summary>Accounts held in memory for the life of the server; passwords are kept only as salted PBKDF2 hashes.</summary>
public sealed class UserStore
{
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private sealed record Account(string Uid, string Name, byte[] Salt, byte[] Hash);

    private readonly ConcurrentDictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    private int _nextUid = 10000;

    public int Count => _accounts.Count;

    /// <summary>Creates the account and answers its user id, or null when the name is taken.</summary>
    public string? Register(string name, string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var account = new Account(Interlocked.Increment(ref _nextUid).ToString(System.Globalization.CultureInfo.InvariantCulture),
            name, salt, Hash(password, salt));
        return _accounts.TryAdd(name, account) ? account.Uid : null;
    }

    /// <summary>The user id when name and password match an account, else null.</summary>
    public string? Check(string name, string password)
    {
        if (!_accounts.TryGetValue(name, out var account))
        {
            // Same work as a real check, so an unknown name answers no faster than a wrong password.
            Hash(password, new byte[SaltBytes]);
            return null;
        }
        return CryptographicOperations.FixedTimeEquals(Hash(password, account.Salt), account.Hash) ? account.Uid : null;
    }

    private static byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
}
