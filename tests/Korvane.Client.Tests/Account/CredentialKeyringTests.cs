using Korvane.Client.Account;

namespace Korvane.Client.Tests.Account;

/// <summary>The saved-password key in a keyring: where it goes, a key file of an earlier start moving in, a keyring that refuses.</summary>
public sealed class CredentialKeyringTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-keyring-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class MemoryKeyring(bool refuse = false) : IKeyring
    {
        public readonly Dictionary<string, string> Items = new();
        public string? Lookup(string folder) => Items.GetValueOrDefault(folder);
        public bool Store(string folder, string secret)
        {
            if (refuse) return false;
            Items[folder] = secret;
            return true;
        }
    }

    [Fact]
    public void A_new_key_lives_in_the_keyring_and_no_key_file_is_written()
    {
        var keyring = new MemoryKeyring();
        new ProtectedCredentialStore(_dir, keyring).Set("pw", "secret-1");

        Assert.False(File.Exists(Path.Combine(_dir, ProtectedCredentialStore.KeyFileName)));
        Assert.Equal(32, Convert.FromBase64String(Assert.Single(keyring.Items).Value).Length);
        Assert.Equal(Path.GetFullPath(_dir), keyring.Items.Keys.Single());
        Assert.Equal("secret-1", new ProtectedCredentialStore(_dir, keyring).Get("pw"));
        // without the keyring the value cannot be read: the store says so in its engine's log (an engine of this
        // test's own, or the line would reach whichever engine bound the log sink last)
        using var host = new Korvane.TestHarness.HeadlessHost(noData: true);
        Assert.Null(new ProtectedCredentialStore(_dir).Get("pw"));
        Assert.Contains(host.Log.Errors, e => e.Contains("credential store unreadable (the key file is missing)"));
    }

    [Fact]
    public void A_key_file_of_an_earlier_start_moves_into_the_keyring()
    {
        new ProtectedCredentialStore(_dir).Set("pw", "secret-2");
        string keyFile = Path.Combine(_dir, ProtectedCredentialStore.KeyFileName);
        byte[] key = File.ReadAllBytes(keyFile);

        var keyring = new MemoryKeyring();
        Assert.Equal("secret-2", new ProtectedCredentialStore(_dir, keyring).Get("pw"));
        Assert.False(File.Exists(keyFile));
        Assert.Equal(key, Convert.FromBase64String(keyring.Items[Path.GetFullPath(_dir)]));
        Assert.Equal("secret-2", new ProtectedCredentialStore(_dir, keyring).Get("pw"));
    }

    [Fact]
    public void A_keyring_that_refuses_leaves_the_key_in_its_owner_only_file()
    {
        // The refusal is logged as an error: an engine of this test's own takes it (a line from a thread without
        // one would reach whichever engine bound the log last, another test's).
        using var host = new Korvane.TestHarness.HeadlessHost(noData: true);
        var store = new ProtectedCredentialStore(_dir, new MemoryKeyring(refuse: true));
        store.Set("pw", "secret-3");
        string keyFile = Path.Combine(_dir, ProtectedCredentialStore.KeyFileName);
        Assert.True(File.Exists(keyFile));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Equal("secret-3", new ProtectedCredentialStore(_dir).Get("pw"));
        Assert.Contains(host.Log.Errors, e => e.Contains("the secret service refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_secret_service_is_not_used_where_the_tests_switch_it_off()
    {
        Assert.Null(SecretServiceKeyring.Open(out string? why));
        Assert.Contains(SecretServiceKeyring.Variable, why);
    }
}
