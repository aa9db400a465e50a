/*
 * Checks that ChannelSettings.Load fills in built-in values for whatever its file leaves out,
 * throws on a vantor entry it does not accept, and agrees with the settings file shipped in the
 * package.
 */
using Korvane.Client.Account.Native;

namespace Korvane.Client.Tests.Account.Sdk;

public sealed class ChannelSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-sdk-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Channel_account_settings_come_from_the_file_with_the_defaults_for_the_rest_and_keep_their_keys_out_of_text()
    {
        string path = Path.Combine(_dir, ChannelSettings.FileName);
        // No file has been written yet, so Load must not fail on a missing file and both values
        // below are the built-in ones.
        var defaults = ChannelSettings.Load(path);
        Assert.Equal("7c6135ed9c1083d17f9537b79616dfe0", defaults.VantorAndroidAppKey);
        Assert.Equal("2483", defaults.VantorAndroidAppId);
        File.WriteAllText(path, "{ \"vantor\": { \"androidAppKey\": \"00112233445566778899aabbccddeeff\", \"serverName\": \"测试区\" } }");
        var read = ChannelSettings.Load(path);
        Assert.Equal("00112233445566778899aabbccddeeff", read.VantorAndroidAppKey);
        Assert.Equal("测试区", read.VantorServerName);
        Assert.Equal("2b3d1099898d12e429c7150e778a93ec", read.VantorIOSAppKey);
        Assert.DoesNotContain("00112233", read.ToString());
        // Unlike androidAppKey above, this entry is not skipped in favour of the defaults: Load
        // throws.
        File.WriteAllText(path, "{ \"vantor\": { \"appKey\": \"x\" } }");
        Assert.Throws<FormatException>(() => ChannelSettings.Load(path));
    }

    [Fact]
    public void The_shipped_channel_settings_hold_the_default_values()
    {
        var shipped = ChannelSettings.Load(Path.Combine(RepoPath.Root, "content", "package", ChannelSettings.FileName));
        var defaults = ChannelSettings.Load(Path.Combine(_dir, "absent.json"));
        // Reflection brings a newly added string setting into the comparison by itself; properties
        // of other types are not compared.
        foreach (var p in typeof(ChannelSettings).GetProperties().Where(p => p.PropertyType == typeof(string)))
            Assert.Equal(p.GetValue(defaults), p.GetValue(shipped));
    }
}
