/*
 * Checks the preference store: defaults for absent keys, the moment at which values reach the
 * disk, and objects kept as XML text. Writes go to memory first, and a flush, by the isSave flag
 * or by Save, puts them in the file. The tests tell the two apart by opening a second store on the
 * same file.
 */
using Korvane.Client.Config;
using Korvane.Engine;

namespace Korvane.Client.Tests.Frame;

public sealed class PreferenceTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private string StoreFile => Path.Combine(_fx.DataDir, KeyValueStore.FileName);

    [Fact]
    public void Reads_answer_the_default_for_absent_keys()
    {
        Assert.Equal(0, ToolsPlayerPrefs.GetInt("never"));
        Assert.Equal(5, ToolsPlayerPrefs.GetInt("never", 5));
        Assert.Equal(0f, ToolsPlayerPrefs.GetFloat("never"));
        Assert.Equal(1f, ToolsPlayerPrefs.GetFloat("never", 1f));
        Assert.Equal("", ToolsPlayerPrefs.GetString("never"));
        Assert.Null(ToolsPlayerPrefs.GetObject<Sample>("never"));
    }

    [Fact]
    public void Writes_are_visible_at_once_and_reach_the_disk_only_when_flushed()
    {
        ToolsPlayerPrefs.SetString("name", "玩家");
        ToolsPlayerPrefs.SetFloat("SETTING_MUSIC", 0.25f);
        Assert.Equal("玩家", ToolsPlayerPrefs.GetString("name"));
        Assert.Equal(0.25f, ToolsPlayerPrefs.GetFloat("SETTING_MUSIC"));
        Assert.False(File.Exists(StoreFile));

        // The flag flushes the whole store and not just this key, so the name set earlier is in
        // the file too.
        ToolsPlayerPrefs.SetInt("Login_IsFirst", 0, isSave: true);
        Assert.True(File.Exists(StoreFile));
        var reread = new KeyValueStore(StoreFile);
        // The default of 1 differs from the stored 0, so a 0 can only come from the file.
        Assert.Equal(0, reread.GetInt("Login_IsFirst", 1));
        Assert.Equal("玩家", reread.GetString("name"));

        ToolsPlayerPrefs.DeleteKey("name");
        Assert.Equal("", ToolsPlayerPrefs.GetString("name"));
        ToolsPlayerPrefs.DeleteAll();
        ToolsPlayerPrefs.Save();
        Assert.Empty(new KeyValueStore(StoreFile).Keys);
    }

    [Fact]
    public void Objects_round_trip_as_xml_and_a_wrong_type_fails()
    {
        ToolsPlayerPrefs.SetObject("account", new Sample { Id = 7, Name = "x", Values = [1, 2] });
        var back = ToolsPlayerPrefs.GetObject<Sample>("account")!;
        Assert.Equal((7, "x"), (back.Id, back.Name));
        Assert.Equal([1, 2], back.Values);
        Assert.StartsWith("<?xml", ToolsPlayerPrefs.GetString("account"));

        // Other also has an Id, but the stored text's root element is Sample, so reading it as
        // Other fails instead of giving a half-filled object.
        Assert.Throws<InvalidOperationException>(() => ToolsPlayerPrefs.GetObject<Other>("account"));
        ToolsPlayerPrefs.SetString("broken", "<Sample><Id>");
        Assert.Throws<InvalidOperationException>(() => ToolsPlayerPrefs.GetObject<Sample>("broken"));
    }

    /// <summary>
    /// Public with a parameterless constructor and settable properties, as .NET's XmlSerializer
    /// demands.
    /// </summary>
    public sealed class Sample
    {
        public int Id { get; set; }
        public string Name { get; set; } = "";
        public List<int> Values { get; set; } = new();
    }

    public sealed class Other
    {
        public int Id { get; set; }
    }
}
