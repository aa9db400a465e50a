/*
 * Checks ToolsZipOperation and FileHelper against real files in a temporary folder. Archive builds
 * zip bytes in memory, Unzip sends them through the path, stream or byte overload, and the two
 * recorder classes log the callbacks so that tests can assert their order and count. The test
 * runner creates a new instance per test case, so each case starts with its own empty root, which
 * Dispose removes. One test changes the current directory, which belongs to the whole process, and
 * has to put it back.
 */
using ICSharpCode.SharpZipLib.Zip;
using Korvane.Client.Config;

namespace Korvane.Client.Tests.Config;

public class ZipTests : IDisposable
{
    private const string LauncherPassword = "58wolpi3";
    private readonly string root = Directory.CreateTempSubdirectory("korvane-zip").FullName;

    /// <summary>
    /// The recursive flag is needed because the tests leave archives and unpacked trees behind. On
    /// Windows an open handle would make this delete fail, which is why the tests dispose the
    /// ZipFile objects they read from.
    /// </summary>
    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// The trailing slash lets tests write Out + "x.txt". The property does not create the folder,
    /// so a test that needs it beforehand has to do so itself.
    /// </summary>
    private string Out => Path.Combine(root, "out") + "/";

    /// <summary>An archive written entry by entry, names taken as given (no cleaning).</summary>
    private static byte[] Archive(string? password, int aesKeySize, params (string Name, string? Content)[] entries)
    {
        var ms = new MemoryStream();
        // With IsStreamOwner off, disposing the zip stream leaves ms open.
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            // The password has to be set before an entry is opened to take effect on it. Null
            // leaves the archive unencrypted.
            if (password != null)
                zip.Password = password;
            foreach (var (name, content) in entries)
            {
                var entry = new ZipEntry(name);
                // A key size of 0 combined with a password gives traditional zip encryption, while
                // 128 or 256 selects AES. Entries without content are folders and get no AES
                // setting.
                if (aesKeySize > 0 && content != null)
                    entry.AESKeySize = aesKeySize;
                zip.PutNextEntry(entry);
                if (content != null)
                    zip.Write(System.Text.Encoding.UTF8.GetBytes(content));
                zip.CloseEntry();
            }
        }
        // The zip's central directory is written when the using block ends, so taking the bytes
        // any earlier would yield an archive that cannot be read.
        return ms.ToArray();
    }

    private sealed class Recorder : ToolsZipOperation.UnzipCallback
    {
        public readonly List<string> Events = [];
        public Func<ZipEntry, bool> Filter = _ => true;
        /// <summary>
        /// The event is logged before the filter decides, so a skipped entry still shows up as
        /// "pre" but is expected to have no "post".
        /// </summary>
        public override bool OnPreUnzip(ZipEntry entry) { Events.Add("pre " + entry.Name); return Filter(entry); }
        public override void OnPostUnzip(ZipEntry entry) => Events.Add("post " + entry.Name);
        public override void OnFinished(bool result) => Events.Add("finished " + result);
    }

    /// <summary>
    /// Public because it is a parameter type of public test methods, and C# rejects a parameter
    /// type less accessible than its method.
    /// </summary>
    public enum Form { Path, Stream, Bytes }

    private bool Unzip(Form form, byte[] archive, string output, string? password = null, ToolsZipOperation.UnzipCallback? callback = null)
    {
        switch (form)
        {
            case Form.Path:
                // A fresh name per call keeps several unzips in one test from overwriting each
                // other's archive. The file sits in root, outside the output folder, so it does
                // not disturb checks on the output's contents.
                var file = Path.Combine(root, Guid.NewGuid().ToString("N") + ".zip");
                File.WriteAllBytes(file, archive);
                return ToolsZipOperation.UnzipFile(file, output, password, callback);
            case Form.Stream:
                return ToolsZipOperation.UnzipFile(new MemoryStream(archive), output, password, callback);
            default:
                return ToolsZipOperation.UnzipFile(archive, output, password, callback);
        }
    }

    [Fact]
    public void A_tree_packed_with_the_launcher_password_unpacks_to_identical_bytes()
    {
        var src = Path.Combine(root, "res");
        Directory.CreateDirectory(Path.Combine(src, "sub", "deeper"));
        var big = new byte[300_000];
        // The fixed seed gives the same bytes on every run, and random data hardly compresses, so
        // the archive entry stays about as large as the file.
        new Random(3).NextBytes(big);
        File.WriteAllBytes(Path.Combine(src, "a.bin"), big);
        File.WriteAllText(Path.Combine(src, "sub", "b.txt"), "文本 text");
        File.WriteAllBytes(Path.Combine(src, "sub", "deeper", "empty"), []);
        var single = Path.Combine(root, "single.txt");
        File.WriteAllText(single, "top");
        var archive = Path.Combine(root, "pack.zip");

        Assert.True(ToolsZipOperation.Zip([src, single], archive, LauncherPassword));

        using (var zip = new ZipFile(archive))
        {
            var names = zip.Cast<ZipEntry>().Select(e => e.Name).ToList();
            // Names start at the last part of each packed path, so src gives "res/..." and the
            // single file just "single.txt". Folder entries come before their contents, an order
            // that UnzipFile depends on when it unpacks.
            Assert.Equal(["res/", "res/a.bin", "res/sub/", "res/sub/b.txt", "res/sub/deeper/", "res/sub/deeper/empty", "single.txt"], names);
            // Folder entries carry no data, so only file entries are checked for encryption.
            Assert.All(zip.Cast<ZipEntry>().Where(e => e.IsFile), e => Assert.True(e.IsCrypted));
        }
        // The wrong password goes first and into the same folder, so the correct attempt after it
        // also shows that a failed run does not block a later one.
        Assert.False(ToolsZipOperation.UnzipFile(archive, Out, "wrong"));
        Assert.True(ToolsZipOperation.UnzipFile(archive, Out, LauncherPassword));
        Assert.Equal(big, File.ReadAllBytes(Out + "res/a.bin"));
        Assert.Equal("文本 text", File.ReadAllText(Out + "res/sub/b.txt"));
        Assert.Empty(File.ReadAllBytes(Out + "res/sub/deeper/empty"));
        Assert.Equal("top", File.ReadAllText(Out + "single.txt"));
    }

    [Theory]
    [InlineData(Form.Path)]
    [InlineData(Form.Stream)]
    [InlineData(Form.Bytes)]
    public void Aes_and_traditional_archives_unpack_in_every_form(Form form)
    {
        // "d/" stands before "d/x.txt" because UnzipFile fails on a file whose folder does not
        // exist yet.
        var entries = new[] { ("d/", (string?)null), ("d/x.txt", "aes content"), ("y.txt", "second") };
        foreach (var aes in new[] { 0, 128, 256 })
        {
            // A separate folder for each form and key size keeps files from an earlier pass of the
            // loop from satisfying the assertions of a later one.
            var output = Path.Combine(root, $"out-{form}-{aes}") + "/";
            Assert.True(Unzip(form, Archive(LauncherPassword, aes, entries), output, LauncherPassword));
            Assert.Equal("aes content", File.ReadAllText(output + "d/x.txt"));
            Assert.Equal("second", File.ReadAllText(output + "y.txt"));
        }
    }

    // Archives the fuzzer damaged: the path form answers false and says so once; the stream and byte forms
    // hand the reader's error to their caller, say nothing and write nothing.
    public static TheoryData<Form, string> DamagedArchives()
    {
        var data = new TheoryData<Form, string>();
        string[] archives =
        [
            "AAGc", // three bytes: no end record
            "UEsDBBQQAAAIAK27m10DimL/BgAAADIAAAAHAAAAYy9kLnR4dKuoGhVAAFBLAQIUAxQH3gAIAK27m1BLAwQUAAAACACtu5tdA4pirAYAAAAyAAAABwD/FAMUAAAACACtu5tdAw==", // directory not found
            "UEsDBBQBAAAAAAcAAABjL2QudHh0q6ggFQAAUEsBAhQDFAAAAAgArbubfQOscKwGAAAAMgAAAAcAAAAAAAAAAAAeAIABAAAAAGMvZC5ZeHRQSwUGAAAAAAEAAQA1AAAAKwAAAAoA", // an entry that ends early
            "UEsDBBQAAAAIAK27m10DimKsBgAAADIYAAAHAAAAYy9kLnR4dKuoIBUAAFBLAQIUAAcAAABjL2QudHh0q6ggFQAAUEsBAhQDAAAAAAAAAAAAAACAAQAAAABjL2QudHh0UEsFBgAAAAABAAEANQAAACsAAAAAAA==", // a directory past the end
        ];
        // Pairs three forms with four archives, giving twelve cases.
        foreach (Form form in Enum.GetValues<Form>())
            foreach (string archive in archives)
                data.Add(form, archive);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedArchives))]
    public void A_damaged_archive_fails_on_the_road_of_its_form(Form form, string archive)
    {
        var recorder = new Recorder();
        if (form == Form.Path)
        {
            Assert.False(Unzip(form, Convert.FromBase64String(archive), Out, null, recorder));
            // The predicate counts just the finishing event, so entry events logged before the
            // damage was reached do not matter here.
            Assert.Single(recorder.Events, e => e == "finished False");
        }
        else
        {
            Assert.ThrowsAny<Exception>(() => Unzip(form, Convert.FromBase64String(archive), Out, null, recorder));
            Assert.DoesNotContain(recorder.Events, e => e.StartsWith("finished", StringComparison.Ordinal));
        }
        // Searching from root instead of Out also catches a partial file left beside the output
        // folder, and it works when Out was never created, where GetFiles on Out would throw.
        Assert.Empty(Directory.GetFiles(root, "*.part", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(Form.Path, "../evil.txt")]
    [InlineData(Form.Stream, "../evil.txt")]
    [InlineData(Form.Bytes, "../evil.txt")]
    [InlineData(Form.Path, "..\\evil.txt")]
    [InlineData(Form.Stream, "sub\\..\\..\\evil.txt")]
    [InlineData(Form.Bytes, "sub/../../evil.txt")]
    [InlineData(Form.Path, "/tmp/evil.txt")]
    [InlineData(Form.Bytes, "\\tmp\\evil.txt")]
    [InlineData(Form.Stream, "C:/evil.txt")]
    public void Entries_that_leave_the_output_folder_are_refused(Form form, string name)
    {
        // The output lies two levels down so that an escape would still land under root, where the
        // search below can find it: "../evil.txt" would end up as root/a/evil.txt.
        var output = Path.Combine(root, "a", "b") + "/";
        var recorder = new Recorder();
        // The harmless entry comes first to show that it survives the refusal. Replace redirects
        // "/tmp/evil.txt" to an absolute path inside root, so a leak would be found and cleaned
        // up; names without "/tmp/" pass through unchanged.
        var archive = Archive(null, 0, ("ok.txt", "fine"), (name.Replace("/tmp/", root + "/"), "evil"));

        Assert.False(Unzip(form, archive, output, null, recorder));

        Assert.Equal("fine", File.ReadAllText(output + "ok.txt"));
        // Listing folders as well as files shows that refusing "sub/../../evil.txt" does not leave
        // a "sub" folder behind.
        Assert.Equal(["ok.txt"], Directory.GetFileSystemEntries(output).Select(p => Path.GetFileName(p)));
        Assert.Empty(Directory.GetFiles(root, "evil.txt", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(root, "*.part", SearchOption.AllDirectories));
        Assert.Equal("finished False", recorder.Events[^1]);
        Assert.Single(recorder.Events, e => e.StartsWith("finished", StringComparison.Ordinal));
    }

    [Fact]
    public void An_output_folder_without_its_trailing_separator_still_receives_the_entries()
    {
        var output = Path.Combine(root, "plain");
        Assert.True(ToolsZipOperation.UnzipFile(Archive(null, 0, ("x.txt", "x")), output));
        Assert.True(File.Exists(Path.Combine(output, "x.txt")));
        // Plain string concatenation of folder and entry name would have produced "plainx.txt"
        // next to the folder, which is what this rules out.
        Assert.False(File.Exists(output + "x.txt"));
    }

    [Fact]
    public void An_empty_archive_creates_the_output_folder_and_succeeds()
    {
        var recorder = new Recorder();
        Assert.True(ToolsZipOperation.UnzipFile(Archive(null, 0), Out, null, recorder));
        Assert.True(Directory.Exists(Out));
        // With no entries there is nothing to announce before or after, so the finishing event
        // stands alone.
        Assert.Equal(["finished True"], recorder.Events);
    }

    [Fact]
    public void A_file_entry_without_an_earlier_folder_entry_fails_and_earlier_entries_stay()
    {
        var recorder = new Recorder();
        // The second entry names a folder that has no entry of its own and does not exist in the
        // output. Unpacking stops there, so the third entry is not even offered to OnPreUnzip.
        var archive = Archive(null, 0, ("first.txt", "1"), ("nofolder/second.txt", "2"), ("third.txt", "3"));
        Assert.False(ToolsZipOperation.UnzipFile(archive, Out, null, recorder));
        Assert.True(File.Exists(Out + "first.txt"));
        Assert.False(File.Exists(Out + "third.txt"));
        Assert.Equal(["pre first.txt", "post first.txt", "pre nofolder/second.txt", "finished False"], recorder.Events);
    }

    [Fact]
    public void Skipping_a_folder_entry_still_unpacks_its_files_when_the_folder_exists()
    {
        var archive = Archive(null, 0, ("f/", null), ("f/a.txt", "a"), ("g/", null), ("g/b.txt", "b"));
        // The folder is created by hand because the filter rejects "f/", leaving nothing else to
        // make it. "g/" is accepted and is created by the unpacking.
        Directory.CreateDirectory(Out + "f");
        var recorder = new Recorder { Filter = e => e.Name != "f/" };
        Assert.True(ToolsZipOperation.UnzipFile(archive, Out, null, recorder));
        Assert.Equal("a", File.ReadAllText(Out + "f/a.txt"));
        Assert.Equal("b", File.ReadAllText(Out + "g/b.txt"));
        Assert.DoesNotContain("post f/", recorder.Events);

        var again = new Recorder { Filter = e => e.Name != "f/" };
        // In a fresh output folder the skipped "f/" does not exist, so "f/a.txt" has nowhere to go
        // and the run fails.
        Assert.False(ToolsZipOperation.UnzipFile(archive, Path.Combine(root, "fresh") + "/", null, again));
    }

    [Fact]
    public void A_wrong_password_or_damaged_entry_leaves_an_existing_file_untouched()
    {
        Directory.CreateDirectory(Out);
        File.WriteAllText(Out + "keep.txt", "stored data");
        Assert.False(ToolsZipOperation.UnzipFile(Archive(LauncherPassword, 0, ("keep.txt", "replacement")), Out, "not-it"));
        Assert.Equal("stored data", File.ReadAllText(Out + "keep.txt"));
        // One file in the folder means the failed attempt left no partial output beside keep.txt.
        Assert.Single(Directory.GetFiles(Out));
    }

    [Fact]
    public void Missing_inputs_answer_false_and_report_once()
    {
        var recorder = new Recorder();
        // The casts choose the overload, since a bare null would be ambiguous between string, byte
        // array and stream.
        Assert.False(ToolsZipOperation.UnzipFile((string)null!, Out, null, recorder));
        Assert.False(ToolsZipOperation.UnzipFile((byte[]?)null, Out, null, recorder));
        Assert.False(ToolsZipOperation.UnzipFile((Stream?)null, Out, null, recorder));
        Assert.False(ToolsZipOperation.UnzipFile(Path.Combine(root, "missing.zip"), Out, null, recorder));
        Assert.False(ToolsZipOperation.UnzipFile(new MemoryStream(Archive(null, 0)), "", null, recorder));
        // One recorder serves all five calls, so this list shows both that every call reports
        // exactly once and that no entry event is raised.
        Assert.Equal(Enumerable.Repeat("finished False", 5), recorder.Events);
    }

    [Fact]
    public void A_broken_archive_fails_in_the_path_form_and_throws_to_the_caller_in_the_other_forms()
    {
        var garbage = "this is not a zip archive"u8.ToArray();
        var recorder = new Recorder();
        Assert.False(Unzip(Form.Path, garbage, Out, null, recorder));
        Assert.Equal(["finished False"], recorder.Events);
        var stream = new MemoryStream(garbage);
        Assert.ThrowsAny<Exception>(() => ToolsZipOperation.UnzipFile(stream, Out));
        // A disposed MemoryStream reports CanRead as false, so UnzipFile closes the stream it was
        // handed even when it throws. Callers cannot reuse the stream afterwards.
        Assert.False(stream.CanRead);
        Assert.ThrowsAny<Exception>(() => ToolsZipOperation.UnzipFile(garbage, Out));
    }

    [Fact]
    public void Zip_stops_at_a_path_that_is_neither_file_nor_folder_and_leaves_no_readable_archive()
    {
        var file = Path.Combine(root, "a.txt");
        File.WriteAllText(file, "a");
        var archive = Path.Combine(root, "broken.zip");
        var finished = new List<bool>();
        // The valid file comes first, so packing has already begun when it meets the path that
        // does not exist.
        Assert.False(ToolsZipOperation.Zip([file, Path.Combine(root, "missing")], archive, null, new FinishedRecorder(finished)));
        Assert.Equal([false], finished);
        // Either outcome passes here: no file at all, or a file the reader cannot open.
        Assert.ThrowsAny<Exception>(() => new ZipFile(archive).Count);
        Assert.False(ToolsZipOperation.Zip(null, archive));
        Assert.False(ToolsZipOperation.Zip([file], ""));
    }

    /// <summary>
    /// Writes results into a list owned by the test, so they can be read after Zip returns. It also
    /// rejects names ending in ".skip", which matters just to the filtering test.
    /// </summary>
    private sealed class FinishedRecorder(List<bool> finished) : ToolsZipOperation.ZipCallback
    {
        public override bool OnPreZip(ZipEntry entry) => !entry.Name.EndsWith(".skip", StringComparison.Ordinal);
        public override void OnPostZip(ZipEntry entry) { }
        public override void OnFinished(bool result) => finished.Add(result);
    }

    [Fact]
    public void OnPreZip_can_leave_entries_out()
    {
        var src = Path.Combine(root, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "in.txt"), "in");
        File.WriteAllText(Path.Combine(src, "out.skip"), "out");
        var archive = Path.Combine(root, "filtered.zip");
        var finished = new List<bool>();
        Assert.True(ToolsZipOperation.Zip([src], archive, null, new FinishedRecorder(finished)));
        using var zip = new ZipFile(archive);
        Assert.Equal(["src/", "src/in.txt"], zip.Cast<ZipEntry>().Select(e => e.Name));
        Assert.Equal([true], finished);
    }

    [Fact]
    public void FileHelper_packs_a_filtered_tree_and_a_single_file()
    {
        var src = Path.Combine(root, "tree");
        Directory.CreateDirectory(Path.Combine(src, "Skip", "Skip"));
        Directory.CreateDirectory(Path.Combine(src, "keep"));
        File.WriteAllText(Path.Combine(src, "a.lua"), "a");
        File.WriteAllText(Path.Combine(src, "a.meta"), "m");
        File.WriteAllText(Path.Combine(src, "keep", "b.lua"), "b");
        File.WriteAllText(Path.Combine(src, "Skip", "c.lua"), "c");
        File.WriteAllText(Path.Combine(src, "Skip", "Skip", "d.lua"), "d");

        var archive = Path.Combine(root, "tree.zip");
        // Entry names are relative to the packed folder, with no "tree/" in front and no folder
        // entries. The ".meta" file is dropped, and "skip" excludes the "Skip" folder with its
        // nested namesake, so case is ignored.
        FileHelper.CreateZipFile(src, archive, "", ".meta", "skip");
        // Sorting the names keeps the test independent of the order in which files are found on
        // disk.
        using (var zip = new ZipFile(archive))
            Assert.Equal(["a.lua", "keep/b.lua"], zip.Cast<ZipEntry>().Select(e => e.Name).Order());

        var single = Path.Combine(root, "single.zip");
        FileHelper.CreateZipSingleFile(Path.Combine(src, "keep"), "b.lua", single);
        Assert.True(ToolsZipOperation.UnzipFile(single, Out));
        Assert.Equal("b", File.ReadAllText(Out + "b.lua"));

        // A source folder that does not exist must neither throw nor leave an archive file.
        FileHelper.CreateZipFile(Path.Combine(root, "missing"), Path.Combine(root, "none.zip"), null, null, null);
        Assert.False(File.Exists(Path.Combine(root, "none.zip")));
    }

    [Fact]
    public void FileHelper_unzip_writes_into_the_current_folder_creating_entry_folders()
    {
        var archive = Path.Combine(root, "plain.zip");
        // "deep/er/file.txt" comes without folder entries. Unlike ToolsZipOperation.UnzipFile,
        // FileHelper.UnZipFile is expected to create the folders itself.
        File.WriteAllBytes(archive, Archive(null, 0, ("top.txt", "t"), ("deep/er/file.txt", "d"), ("only/", null)));
        var cwd = Directory.CreateDirectory(Path.Combine(root, "cwd")).FullName;
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = cwd;
        try
        {
            FileHelper.UnZipFile(archive);
        }
        finally
        {
            // The current directory is shared by the whole process. Without this restore, later
            // relative paths would resolve inside cwd, and deleting root could fail while it is in
            // use.
            Environment.CurrentDirectory = previous;
        }
        Assert.Equal("t", File.ReadAllText(Path.Combine(cwd, "top.txt")));
        Assert.Equal("d", File.ReadAllText(Path.Combine(cwd, "deep/er/file.txt")));
        Assert.True(Directory.Exists(Path.Combine(cwd, "only")));
    }

    [Fact]
    public void FileHelper_unzip_into_the_current_folder_refuses_escaping_entries()
    {
        var archive = Path.Combine(root, "evil.zip");
        // The name climbs eight levels and then appends the absolute root path. From a Unix
        // working folder no deeper than that, it resolves to root/escaped.txt, exactly where the
        // assertion looks.
        File.WriteAllBytes(archive, Archive(null, 0, ("../../../../../../../.." + root + "/escaped.txt", "evil")));
        FileHelper.UnZipFile(archive);
        Assert.False(File.Exists(Path.Combine(root, "escaped.txt")));
        // An empty path just has to return quietly; an exception would fail the test.
        FileHelper.UnZipFile("");
    }
}
