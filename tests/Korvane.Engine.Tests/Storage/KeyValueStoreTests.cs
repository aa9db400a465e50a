/*
 * Exercises the key-value store through a real file in a temporary folder. Setters and deletes
 * change only memory, and Save writes the result to disk, so the tests stand in for a killed
 * process by opening a second store on the same path and reading what it finds. The remaining
 * tests cover skipped writes, replacement of the file, lookups by kind, a broken file and the save
 * on engine shutdown.
 */
namespace Korvane.Engine.Tests;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one works in its own folder,
    /// and Dispose removes it with whatever the store left there.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-kv-").FullName;
    private string FilePath => Path.Combine(_dir, KeyValueStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_are_visible_at_once_and_on_disk_only_after_save()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("Login_IsFirst", 0);
        store.SetFloat("Volume", 0.75f);
        store.SetString("Account", "玩家 one");
        // The default of 1 differs from the stored 0, so a lost value cannot pass for a stored
        // one.
        Assert.Equal(0, store.GetInt("Login_IsFirst", 1));
        Assert.Equal(0.75f, store.GetFloat("Volume"));
        Assert.Equal("玩家 one", store.GetString("Account"));
        Assert.False(File.Exists(FilePath));

        // A kill before the save: a new process sees nothing.
        Assert.False(new KeyValueStore(FilePath).HasKey("Volume"));

        store.Save();
        var reopened = new KeyValueStore(FilePath);
        Assert.Equal(0, reopened.GetInt("Login_IsFirst", 1));
        Assert.Equal(0.75f, reopened.GetFloat("Volume"));
        Assert.Equal("玩家 one", reopened.GetString("Account"));
    }

    [Fact]
    public void Storing_the_values_a_store_holds_leaves_its_file_alone_and_any_change_is_saved()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("i", 1);
        store.SetFloat("f", 0f);
        store.SetString("s", "x");
        store.Save();
        string saved = File.ReadAllText(FilePath);
        // The file is altered behind the store's back. If the Save below wrote anything, "marked"
        // would turn back into "x", so its survival shows that setting equal values leaves nothing
        // to save.
        File.WriteAllText(FilePath, saved.Replace("\"x\"", "\"marked\""));

        store.SetInt("i", 1);
        store.SetFloat("f", 0f);
        store.SetString("s", "x");
        store.Save();
        Assert.Equal("marked", new KeyValueStore(FilePath).GetString("s"));

        // Each change looks close to no change: -0f equals 0f under ==, and 1f has the same number
        // as the int 1 but another kind. A comparison by numeric value alone would miss both and
        // skip the save.
        foreach (Action change in new Action[] { () => store.SetFloat("f", -0f), () => store.SetFloat("i", 1f), () => store.SetString("s", "y") })
        {
            // Only the file is reset; the store keeps the changes of earlier rounds.
            File.WriteAllText(FilePath, saved);
            change();
            store.Save();
            Assert.NotEqual(saved, File.ReadAllText(FilePath));
        }
    }

    [Fact]
    public void Unsaved_changes_after_a_save_are_lost_on_a_kill_and_the_saved_file_stays_whole()
    {
        var store = new KeyValueStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        // None of these three edits reaches the disk, so the reopened store must still answer 1
        // for "a" and know nothing of "b".
        store.SetInt("a", 2);
        store.DeleteKey("a");
        store.SetInt("b", 3);
        var afterKill = new KeyValueStore(FilePath);
        Assert.Equal(1, afterKill.GetInt("a"));
        Assert.False(afterKill.HasKey("b"));
    }

    [Fact]
    public void Saving_replaces_the_file_atomically_and_leaves_no_temporary_file()
    {
        var store = new KeyValueStore(FilePath);
        store.SetString("k", new string('x', 10_000));
        store.Save();
        long before = new FileInfo(FilePath).Length;
        // Sharing with Delete lets the file be replaced while this handle is open; without it,
        // Windows would refuse the rename.
        using (var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            store.SetString("k", "short");
            store.Save();
            // The handle opened before still reads the old, complete file: the new one was renamed over it.
            Assert.Equal(before, reader.Length);
        }
        Assert.Equal("short", new KeyValueStore(FilePath).GetString("k"));
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("text")]
    public void A_value_of_another_kind_answers_the_default(string kind)
    {
        // A store with a null path works in memory, which is enough here as nothing is saved.
        var store = new KeyValueStore(null);
        switch (kind)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }
        // The number is 5 in every kind, so a store that converted between kinds would answer 5
        // instead of the default.
        Assert.Equal(kind == "int" ? 5 : -1, store.GetInt("k", -1));
        Assert.Equal(kind == "float" ? 5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(kind == "text" ? "5" : "d", store.GetString("k", "d"));
    }

    [Fact]
    public void Absent_keys_answer_the_given_default_or_zero_and_delete_all_empties_the_store()
    {
        var store = new KeyValueStore(FilePath);
        Assert.Equal(0, store.GetInt("none"));
        Assert.Equal(7, store.GetInt("none", 7));
        Assert.Equal("", store.GetString("none"));
        store.SetInt("a", 1);
        store.DeleteAll();
        Assert.False(store.HasKey("a"));
    }

    [Fact]
    public void A_broken_file_starts_an_empty_store_and_is_kept_aside()
    {
        File.WriteAllText(FilePath, "{ not json");
        var log = new EngineLog { Output = null };
        var errors = new List<string>();
        // Every logged message is collected, so Assert.Single below also fails if the broken file
        // is reported twice.
        log.MessageLogged += e => errors.Add(e.Message);
        var store = new KeyValueStore(FilePath, log);
        Assert.Empty(store.Keys);
        Assert.Single(errors);
        Assert.True(File.Exists(FilePath + ".unreadable"));
    }

    [Fact]
    public void The_engine_saves_the_store_when_it_quits()
    {
        // The data folder is the test's own, so the engine's store and FilePath name the same
        // file.
        var host = new TestHost(dataDir: _dir);
        host.Engine.Store.SetInt("x", 42);
        host.Frame();
        // Running a frame must not write the store; only the shutdown below does.
        Assert.False(File.Exists(FilePath));
        host.Engine.Shutdown();
        Assert.Equal(42, new KeyValueStore(FilePath).GetInt("x"));
    }
}
