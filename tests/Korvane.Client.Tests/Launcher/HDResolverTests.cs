/*
 * Checks the static file helpers of HDResolver against real files in a temporary folder. The tests
 * write a file, call the helper and compare the exact text left on disk, because the launcher's
 * journal, version text and list names depend on single characters. The last test covers the check
 * that keeps listed names inside a folder.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvane.Client.Launcher;

namespace Korvane.Client.Tests.Launcher;

/// <summary>The hot update's file toolbox: whole-file texts, the unpack journal, names and digests.</summary>
public sealed class HDResolverTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts with an empty folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-hdresolver-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void The_journal_is_read_first_line_first_and_ends_empty()
    {
        string journal = PathOf("unzip.list");
        HDResolver.WriteFileLine(journal, "data/extra.asset");
        HDResolver.WriteFileLine(journal, "lua.asset");
        // Each write appends its name and a line feed, so the journal keeps the order of the
        // calls.
        Assert.Equal("data/extra.asset\nlua.asset\n", File.ReadAllText(journal));
        Assert.Equal("data/extra.asset", HDResolver.ReadFileLine(journal));
        // Reading leaves the line in place; only this call removes it, so the same entry can be
        // read again until it is deleted.
        HDResolver.DeleteFileLine(journal);
        Assert.Equal("lua.asset", HDResolver.ReadFileLine(journal));
        HDResolver.DeleteFileLine(journal);
        Assert.Equal("", File.ReadAllText(journal));
        // An empty journal reads as an empty string rather than failing, which is how a reader
        // sees the end.
        Assert.Equal("", HDResolver.ReadFileLine(journal));
        // No temporary file may stay beside the journal after the rewrites.
        Assert.Empty(Directory.GetFiles(_dir, "*.kvtmp"));
    }

    /// <summary>
    /// In the first row "\r\n" counts as one ending: the rest is "b\r\n", not "\nb\r\n". A text
    /// without an ending is one whole line, and a leading line feed gives an empty first line.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\r\n", "a", "b\r\n")]
    [InlineData("a\rb", "a", "b")]
    [InlineData("only", "only", "")]
    [InlineData("\nb", "", "b")]
    public void Lines_end_at_carriage_return_line_feed_or_both(string text, string first, string rest)
    {
        string file = PathOf("lines");
        File.WriteAllText(file, text);
        Assert.Equal(first, HDResolver.ReadFileLine(file));
        HDResolver.DeleteFileLine(file);
        Assert.Equal(rest, File.ReadAllText(file));
    }

    [Fact]
    public void Write_file_replaces_the_whole_text_with_nothing_added()
    {
        string file = PathOf("version.txt");
        // The first text is longer on purpose: overwriting it without cutting the file would leave
        // its tail behind "1.0.1".
        HDResolver.WriteFile(file, "1.0.0-a much longer text than the next one");
        HDResolver.WriteFile(file, "1.0.1");
        Assert.Equal("1.0.1", File.ReadAllText(file));
        Assert.Equal("1.0.1", HDResolver.ReadFile(file));
        Assert.Equal(["version.txt"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_file_hash_writes_each_byte_without_zero_padding()
    {
        // find a content whose digest holds a byte below 16
        byte[] data = Enumerable.Range(0, 256).Select(i => Encoding.UTF8.GetBytes("x" + i)).First(d => MD5.HashData(d).Any(b => b < 16));
        File.WriteAllBytes(PathOf("f"), data);
        // The format "x" gives a byte below 16 a single digit, so 10 becomes "a" and not "0a".
        string expected = string.Concat(MD5.HashData(data).Select(b => b.ToString("x", CultureInfo.InvariantCulture)));
        Assert.Equal(expected, HDResolver.GetFileHash(PathOf("f")));
        // Makes sure the chosen content really exercises the short form; a padded MD5 text has 32
        // digits.
        Assert.True(expected.Length < 32);
        Assert.Equal("", HDResolver.GetFileHash(PathOf("missing")));
    }

    [Fact]
    public void List_names_carry_the_version_verbatim()
    {
        Assert.Equal("v1.0.1_manifest", HDResolver.GetManifestName("1.0.1"));
        Assert.Equal("v1.0.1_verify.json", HDResolver.GetVerifyListName("1.0.1"));
        // The line feed stays in the name, which shows that the version isn't trimmed.
        Assert.Equal("v1.0.1\n_modify.json", HDResolver.GetModifyListName("1.0.1\n"));
    }

    /// <summary>
    /// What counts is where the name ends up: "a/../b.txt" climbs but lands inside, while
    /// "a/../../b.txt" ends one level above. The empty name and "." mean the folder itself and are
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("plain.ab", true)]
    [InlineData("GameLua/Main.lua", true)]
    [InlineData("a/../b.txt", true)]
    [InlineData("../b.txt", false)]
    [InlineData("a/../../b.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData(".", false)]
    public void Names_from_downloaded_lists_must_stay_inside_the_folder(string name, bool inside)
    {
        string? full = HDResolver.ResolveInside(_dir, name);
        Assert.Equal(inside, full is not null);
        // The added slash keeps a sibling folder whose name merely begins with this one from
        // passing.
        if (full is not null) Assert.StartsWith(_dir + "/", full);
    }
}
