/*
 * Pins down the file, folder and path helpers of FileHelper, ToolsFileOperation and PathHelper on
 * real files under a temporary root. Tests build their trees with Write, address them with P, and
 * Dispose removes the root afterwards. Much of what is checked is how the helpers answer missing
 * input, which differs from method to method: an empty text, null, zero, -1, false or an
 * exception. Callers depend on these differences, so keep them when changing a helper.
 */
using Korvane.Client.Config;

namespace Korvane.Client.Tests.Config;

public class FileHelperTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("korvane-files").FullName;

    public void Dispose() => Directory.Delete(root, true);

    private string P(string relative) => Path.Combine(root, relative);

    private void Write(string relative, string text = "x")
    {
        // File.WriteAllText does not create folders, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    /// <summary>
    /// Halving runs after the backslashes are replaced, so mixed separators collapse too. It is a
    /// single pass, so a result may still contain "//".
    /// </summary>
    [Theory]
    [InlineData("a\\\\b", "a/b")] // two backslashes become one "/"
    [InlineData("a///b", "a//b")] // three slashes become two: one pass
    [InlineData("a////b", "a//b")]
    [InlineData("a\\b/c", "a/b/c")]
    [InlineData("", "")]
    public void Normalising_replaces_backslashes_then_halves_double_slashes_once(string input, string expected)
    {
        Assert.Equal(expected, FileHelper.PathNormalize(input));
    }

    [Fact]
    public void Path_text_helpers()
    {
        Assert.Equal("res/ui/panel", FileHelper.PathNormalizeToLower("Res\\UI//Panel"));
        Assert.Equal("c.txt", FileHelper.GetFileName("a\\b\\c.txt"));
        Assert.Equal("plain", FileHelper.GetFileName("plain"));
        Assert.Equal("a/b", FileHelper.GetDirectoryName("a\\b\\c.txt"));
        // A name without a separator has no folder part to return, and the helper throws;
        // GetFileName above returns such a name unchanged.
        Assert.ThrowsAny<ArgumentException>(() => FileHelper.GetDirectoryName("plain"));
        Assert.Equal("dir.v2/file", FileHelper.GetFilePathWithoutExtention("dir.v2/file.txt"));
        Assert.Equal("dir", FileHelper.GetFilePathWithoutExtention("dir.v2/file")); // the only point lies in a folder name
        Assert.Equal("archive.tar", FileHelper.GetFileNameWithoutExtention("x/archive.tar.gz"));
    }

    [Fact]
    public void Load_and_save()
    {
        // A missing file reads as an empty text but as null bytes, so callers of the two loaders
        // need different checks.
        Assert.Equal("", FileHelper.LoadFile(P("missing.txt")));
        Assert.Null(FileHelper.LoadByteFile(P("missing.bin")));

        FileHelper.SaveText(P("new/dir/t.txt"), "文本");
        Assert.Equal("文本"u8.ToArray(), File.ReadAllBytes(P("new/dir/t.txt"))); // no byte-order mark
        // The backslash path finds the file that was saved with slashes, so loading has to
        // normalise its path.
        Assert.Equal("文本", FileHelper.LoadFile(P("new\\dir\\t.txt")));
        // Two bytes replace the six of the earlier text, which shows that saving overwrites and
        // does not append.
        FileHelper.SaveBytes(P("new/dir/t.txt"), [1, 2]);
        Assert.Equal(new byte[] { 1, 2 }, FileHelper.LoadByteFile(P("new/dir/t.txt")));
        Assert.True(FileHelper.FileIsExists(P("new/dir/t.txt")));

        Write("m.txt");
        Write("m.txt.meta");
        FileHelper.DelFileAndMeta(P("m.txt"));
        Assert.False(File.Exists(P("m.txt")) || File.Exists(P("m.txt.meta")));
        // The file is already gone here; deleting it again must not throw.
        FileHelper.DeleteFile(P("m.txt"));
    }

    [Fact]
    public void Folders_and_sizes()
    {
        FileHelper.CreateFolder(P("f/g"));
        File.WriteAllBytes(P("f/g/a"), new byte[3000]);
        File.WriteAllBytes(P("f/b"), new byte[2047]);
        // 3000 / 1024 gives 2 and 2047 / 1024 gives 1, so the sum is 3. Adding the bytes first
        // would give 5047 / 1024 = 4.
        Assert.Equal(2 + 1, FileHelper.GetAllFileSize(P("f"))); // truncated per file
        Assert.Equal(0, FileHelper.GetAllFileSize(P("none")));
        Assert.Equal(2, FileHelper.GetFileSize(P("f/g/a")));
        // A missing folder yields 0, whereas a missing file inside an existing folder throws.
        Assert.Equal(0, FileHelper.GetFileSize(P("none/a")));
        Assert.ThrowsAny<IOException>(() => FileHelper.GetFileSize(P("f/none")));

        FileHelper.EmptyFolder(P("f"));
        Assert.True(Directory.Exists(P("f")));
        Assert.Empty(Directory.GetFileSystemEntries(P("f")));
        FileHelper.EmptyFolder(P("none"));
        FileHelper.DeleteFolder(P("none"));
        FileHelper.DeleteFolder(P("f"));
        Assert.False(Directory.Exists(P("f")));

        Assert.False(FileHelper.MakeDirValid(""));
        Assert.True(FileHelper.MakeDirValid(P("made/here")));
        Assert.True(FileHelper.MakeDirValid(P("made/here")));
        // A regular file stands where the parent folder would have to be, so creation fails and
        // the helper answers false without throwing.
        File.WriteAllText(P("afile"), "");
        Assert.False(FileHelper.MakeDirValid(P("afile/sub")));
    }

    [Fact]
    public void CopyFolder_replaces_the_text_from_the_last_point_with_the_new_extension()
    {
        Write("src/a.lua");
        Write("src/b.min.lua");
        Write("src/noext");
        Write("src/Sub/C.txt");
        FileHelper.CopyFolder(P("src"), P("dst"), ".bytes");
        // Ordinal order puts upper-case "Sub" before the lower-case names; the expected lists
        // depend on it.
        Assert.Equal(["Sub/C.bytes", "a.bytes", "b.min.bytes", "noext.bytes"], Listing(P("dst")));

        FileHelper.CopyFolder(P("src"), P("same"));
        Assert.Equal(["Sub/C.txt", "a.lua", "b.min.lua", "noext"], Listing(P("same")));

        // The whole target path is lower-cased, so this one lives under a lower-case root.
        var lowerRoot = Path.Combine(Path.GetTempPath(), "korvane-lower-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The given extension is lower-cased along with the folders and names: Sub/C.txt with
            // ".Txt" becomes sub/c.txt.
            FileHelper.CopyFolderToLower(P("src"), Path.Combine(lowerRoot, "Lower"), ".Txt");
            Assert.Equal(["a.txt", "b.min.txt", "noext.txt", "sub/c.txt"], Listing(Path.Combine(lowerRoot, "lower")));
        }
        finally
        {
            // This folder lies outside the shared root, so Dispose would not remove it; the
            // finally block does so even when an assertion fails.
            Directory.Delete(lowerRoot, true);
        }
    }

    private static IEnumerable<string> Listing(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).Order(StringComparer.Ordinal);

    [Fact]
    public void CopyFile_of_a_missing_source_only_logs()
    {
        FileHelper.CopyFile(P("missing"), P("to"), true);
        Assert.False(File.Exists(P("to")));
        Write("from", "v");
        FileHelper.CopyFile(P("from"), P("to"), false);
        Assert.Equal("v", File.ReadAllText(P("to")));
    }

    [Fact]
    public void GetAllFiles_filters_by_extension_and_skips_the_excluded_top_level_folder_only()
    {
        Write("t/a.lua");
        Write("t/b.LUA");
        Write("t/c.meta");
        Write("t/noext");
        Write("t/Temp/d.lua");
        Write("t/keep/temp/e.lua");

        var only = new List<string>();
        // The extension and the excluded folder both match regardless of case: b.LUA is kept and
        // Temp is skipped. The temp folder below keep stays because exclusion applies to the first
        // level. The return value is the full path of the searched folder.
        var full = FileHelper.GetAllFiles(P("t"), only, ".lua", null, "temp");
        Assert.Equal(Path.GetFullPath(P("t")), full);
        Assert.Equal(["a.lua", "b.LUA", "keep/temp/e.lua"], only.Select(f => Path.GetRelativePath(full, f)).Order(StringComparer.Ordinal));

        var except = new List<string>();
        // An empty wanted extension means no filter, so files without an extension are listed and
        // just .meta is left out.
        FileHelper.GetAllFiles(P("t"), except, "", ".meta", null);
        Assert.Equal(["Temp/d.lua", "a.lua", "b.LUA", "keep/temp/e.lua", "noext"], except.Select(f => Path.GetRelativePath(full, f)).Order(StringComparer.Ordinal));

        Assert.Equal("", FileHelper.GetAllFiles(P("none"), except, null, null, null));
    }

    [Fact]
    public void GetAllFiles_by_pattern_lists_matching_files_and_folders_level_by_level()
    {
        Write("p/x.txt");
        Write("p/sub.txt/y.txt");
        Write("p/other/z.bin");
        var found = FileHelper.GetAllFiles(P("p"), "*.txt");
        var full = FileHelper.PathNormalize(Path.GetFullPath(P("p")));
        // A folder whose name matches is listed beside its matching contents. Results are
        // normalised paths, so the prefix to cut is measured on the normalised root, plus one for
        // the slash.
        Assert.Equal(["sub.txt", "sub.txt/y.txt", "x.txt"], found.Select(f => f[(full.Length + 1)..]).Order(StringComparer.Ordinal));
        Assert.Empty(FileHelper.GetAllFiles(P("none"), "*"));
    }

    [Fact]
    public void FilesDeleteAll_deletes_trees_but_leaves_a_single_file_and_answers_true()
    {
        Write("del/a");
        Write("del/s/b");
        Assert.True(ToolsFileOperation.FilesDeleteAll(P("del")));
        Assert.False(Directory.Exists(P("del")));

        Write("single");
        // True does not prove that the path is gone: a single file gives true and stays on disk.
        Assert.True(ToolsFileOperation.FilesDeleteAll(P("single")));
        Assert.True(File.Exists(P("single")));

        Assert.False(ToolsFileOperation.FilesDeleteAll(P("missing")));
    }

    [Fact]
    public void Older_launcher_listing_and_sizes()
    {
        Write("l/a.zip");
        Write("l/b.txt");
        Write("l/s/c.zip");
        // Two zip files times two equal ".zip" entries make 4 results; ".ZIP" adds none. The same
        // file can therefore appear more than once.
        var found = ToolsFileOperation.FilesNameGetAllToFileInfo([], P("l"), [".zip", ".zip", ".ZIP"])!;
        Assert.Equal(4, found.Count); // once per equal suffix, exact case
        Assert.Null(ToolsFileOperation.FilesNameGetAllToFileInfo([], P("none"), [".zip"]));

        Assert.Equal(3, ToolsFileOperation.FilesNameGetAll(P("l")).Count);
        // Given a file instead of a folder, the listing holds that one file by its full path.
        Assert.Equal([Path.GetFullPath(P("l/b.txt"))], ToolsFileOperation.FilesNameGetAll(P("l/b.txt")));
        Assert.ThrowsAny<IOException>(() => ToolsFileOperation.FilesNameGetAll(P("none")));

        // The name is cut at its first point, unlike FileHelper.GetFileNameWithoutExtention, which
        // cuts at the last. A name without a point throws unless the second argument is false.
        Assert.Equal("name", ToolsFileOperation.GetFileName("a/b/name.tar.gz"));
        Assert.Equal("name.tar.gz", ToolsFileOperation.GetFileName("a/b/name.tar.gz", false));
        Assert.ThrowsAny<ArgumentException>(() => ToolsFileOperation.GetFileName("a/noext"));

        File.WriteAllBytes(P("l/k"), new byte[5000]);
        // 5000 / 1024 truncates to 4. A missing file or a null FileInfo gives -1, so an error can
        // be told from a file under 1024 bytes.
        Assert.Equal(4, ToolsFileOperation.FilesSize(P("l/k")));
        Assert.Equal(-1, ToolsFileOperation.FilesSize(P("l/none")));
        Assert.Equal(-1, ToolsFileOperation.FilesSize((FileInfo?)null));

        ToolsFileOperation.WriteLogText(P("l/log.txt"), "one");
        ToolsFileOperation.WriteLogText(P("l/log.txt"), "两");
        Assert.Equal("one两"u8.ToArray(), File.ReadAllBytes(P("l/log.txt")));
        // The folder does not exist, and the text is dropped without an exception.
        ToolsFileOperation.WriteLogText(P("nofolder/x/log.txt"), "lost");
    }

    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("sub/a.txt", true)]
    [InlineData("sub/../a.txt", true)]
    [InlineData("../a.txt", false)]
    [InlineData("sub/../../a.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    public void Names_joined_under_a_root_must_stay_inside_it(string name, bool inside)
    {
        // The verdict depends on the resolved path: sub/../a.txt comes back inside and passes,
        // while "." resolves to the root itself and is refused.
        Assert.Equal(inside, PathHelper.TryResolveInside(P("base"), name, out var full));
        if (inside)
            Assert.StartsWith(Path.GetFullPath(P("base")) + "/", full);
        // The sibling's path also begins with the text of the root, so a comparison without the
        // trailing separator would let it through.
        Assert.False(PathHelper.TryResolveInside(P("base"), P("base-sibling/x"), out _));
        Assert.True(PathHelper.TryResolveInside(P("base"), P("base/x"), out _));
    }
}
