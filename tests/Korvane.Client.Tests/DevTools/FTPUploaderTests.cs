/*
 * Tests FTPUploader end to end against a loopback FTP server that the constructor starts on its
 * own folder. UploadFiles returns before the transfer is done, so the tests count FTPOverEvent,
 * wait in RunUntil for the first one, and in several cases run five more frames so that a second
 * would be noticed. Outcomes are read from the server's stored names and commands, from
 * FailedUploads and from the captured log, which must not show the password.
 */
using Korvane.Client.DevTools;
using Korvane.Client.DevTools.Demo;
using Korvane.Client.Tests.Frame;

namespace Korvane.Client.Tests.DevTools;

/// <summary>The file upload tool against the loopback FTP server on a free port.</summary>
public sealed class FTPUploaderTests : IDisposable
{
    private const string User = "devupload";
    private const string Password = "s3cr3t-Pw";

    private readonly FrameFixture _fx = new();
    private readonly string _local;
    private readonly string _served;
    private readonly LoopbackFtpServer _server;

    public FTPUploaderTests()
    {
        _local = Path.Combine(_fx.DataDir, "local");
        _served = Path.Combine(_fx.DataDir, "served");
        Directory.CreateDirectory(Path.Combine(_local, "deep", "er"));
        Directory.CreateDirectory(Path.Combine(_served, "drop"));
        _server = new LoopbackFtpServer(_served, User, Password);
        _server.Start();
    }

    public void Dispose()
    {
        // Dispose is synchronous, so it blocks until the server's asynchronous shutdown is
        // complete. The server goes first because it serves a folder inside the fixture's data
        // folder.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _fx.Dispose();
    }

    private string Local(string relative, int size)
    {
        string path = Path.Combine(_local, relative);
        // The content depends on the position and on the length of the relative name, so a mix-up
        // between files with names of different lengths shows. For "a.bin", length 5, the bytes
        // start 5, 12, 19; the cast wraps them at 256.
        File.WriteAllBytes(path, Enumerable.Range(0, size).Select(i => (byte)(i * 7 + relative.Length)).ToArray());
        return path;
    }

    /// <summary>
    /// The folder is joined to the root address as it stands, with no separator added. A null
    /// password selects the right one.
    /// </summary>
    private FTPUploader Uploader(string? password = null, string? folder = "drop/") =>
        new(_server.RootAddress + folder, User, password ?? Password, "unused");

    private void RunUntil(Func<bool> done) => RealTime.RunUntil(_fx, done, () => "log: " + string.Join(" | ", _fx.Log.Select(l => l.Message)));

    /// <summary>
    /// The messages stay in log order whatever prefix they match, so a call with two prefixes shows
    /// how the two kinds alternate.
    /// </summary>
    private List<string> Lines(params string[] prefixes) =>
        _fx.Log.Select(l => l.Message).Where(m => prefixes.Any(p => m.StartsWith(p, StringComparison.Ordinal))).ToList();

    [Fact]
    public void Three_files_go_in_order_under_their_bare_names_and_the_end_comes_once_after_the_third()
    {
        // The sizes cover a large, a small and an empty file. The second lies two folders deep and
        // must still be stored as drop/b.txt.
        string a = Local("a.bin", 300_000), b = Local(Path.Combine("deep", "er", "b.txt"), 10), c = Local("c.bin", 0);
        var uploader = Uploader();
        int over = 0;
        uploader.FTPOverEvent += () => over++;
        uploader.UploadFiles([a, b, c]);
        Assert.True(uploader.IsUploading);
        RunUntil(() => over > 0);
        _fx.Frame(5);

        Assert.Equal(1, over);
        Assert.Equal(["drop/a.bin", "drop/b.txt", "drop/c.bin"], _server.StoredFiles);
        foreach (string f in new[] { a, b, c })
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(_served, "drop", Path.GetFileName(f))));
        Assert.Empty(uploader.FailedUploads);
        // each file: its path, its progress, then its end, the next file only after it
        List<string> steps = Lines("Path: ", "File Uploaded");
        Assert.Equal(["Path: " + a, "File Uploaded", "Path: " + b, "File Uploaded", "Path: " + c, "File Uploaded"], steps);
        Assert.Contains("Uploading Progreess: 100", Lines("Uploading Progreess: "));
        Assert.DoesNotContain(_fx.Log, l => l.Message.Contains(Password, StringComparison.Ordinal) || l.Message.Contains(User, StringComparison.Ordinal));
        // The server's command record masks the password, so this shows that a login was sent, not
        // which password it carried.
        Assert.Contains("PASS ***", _server.Commands);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_list_or_an_empty_one_starts_nothing_and_raises_nothing(bool missing)
    {
        var uploader = Uploader();
        int over = 0;
        uploader.FTPOverEvent += () => over++;
        uploader.UploadFiles(missing ? null : []);
        _fx.Frame(10);
        Assert.Equal(0, over);
        Assert.False(uploader.IsUploading);
        // An empty record means that no FTP command was sent, not even a login.
        Assert.Empty(_server.Commands);
    }

    // Each failure: the file is named with its reason, the others still arrive and the end comes once.
    public static TheoryData<string, string, string> Failures => new()
    {
        { "wrong password", "wrong", "refused the login (530)" },
        { "refused store", "refuse", "refused to store the file (550" },
        { "missing file", "missing", "the file does not exist" },
        { "line break in the name", "newline", "the file name holds a line break" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_upload_is_logged_with_its_file_and_reason_the_queue_goes_on_and_the_owner_reads_it(string why, string fault, string reason)
    {
        // The text only labels the case in the test results; the discard counts as its use.
        _ = why;
        string first = Local("first.bin", 1000), last = Local("last.bin", 1000);
        // Neither the missing file nor the one with the line break exists on disk, so the
        // line-break reason shows that the name is checked before the file is looked for. Sent
        // raw, that name would put a DELE command on a line of its own, which is why the test ends
        // by checking that no DELE arrived.
        string bad = fault switch
        {
            "missing" => Path.Combine(_local, "nothing-here.bin"),
            "newline" => Path.Combine(_local, "evil\r\nDELE first.bin"),
            _ => Local("bad.bin", 5000),
        };
        // The rule tests the end of the name, so it matches with or without the folder in front
        // and leaves first.bin and last.bin alone.
        if (fault == "refuse") _server.RefuseStore = name => name.EndsWith("bad.bin", StringComparison.Ordinal);
        var uploader = Uploader(fault == "wrong" ? "not-the-password" : null);
        int over = 0;
        uploader.FTPOverEvent += () => over++;
        uploader.UploadFiles([first, bad, last]);
        RunUntil(() => over > 0);
        _fx.Frame(5);

        Assert.Equal(1, over);
        // A wrong password fails all three files, so the bad one is at index 1. In the other cases
        // Single also proves that its two neighbours did not fail.
        FailedUpload failed = fault == "wrong" ? uploader.FailedUploads[1] : Assert.Single(uploader.FailedUploads);
        Assert.Equal(bad, failed.FilePath);
        Assert.Contains(reason, failed.Reason);
        Assert.Contains(_fx.Log, l => l.Message == "File Upload Failed: " + bad + " (" + failed.Reason + ")");
        if (fault == "wrong")
        {
            Assert.Equal(3, uploader.FailedUploads.Count);
            Assert.Empty(_server.StoredFiles);
        }
        else
        {
            Assert.Equal(["drop/first.bin", "drop/last.bin"], _server.StoredFiles);
            Assert.Equal(2, Lines("File Uploaded").Count);
        }
        Assert.DoesNotContain(_server.Commands, c => c.StartsWith("DELE", StringComparison.Ordinal));
        Assert.DoesNotContain(_fx.Log, l => l.Message.Contains(Password, StringComparison.Ordinal) || l.Message.Contains("not-the-password", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_that_needs_escaping_is_stored_under_itself_and_an_address_with_an_account_in_it_is_never_shown()
    {
        // Unescaped in an address, # would start a fragment and % an escape sequence, so the
        // stored name would be cut or changed.
        string odd = Local("sp ace#1%.txt", 42);
        var uploader = Uploader();
        int over = 0;
        uploader.FTPOverEvent += () => over++;
        uploader.UploadFiles([odd]);
        RunUntil(() => over > 0);
        Assert.Equal(["drop/sp ace#1%.txt"], _server.StoredFiles);

        // a folder address that is not FTP fails with the address shown without its user part
        var wrong = new FTPUploader("http://" + User + ":" + Password + "@127.0.0.1/drop/", User, Password, "");
        // The first run left the counter at 1; without this reset the wait below would end at
        // once.
        over = 0;
        wrong.FTPOverEvent += () => over++;
        wrong.UploadFiles([odd]);
        RunUntil(() => over > 0);
        FailedUpload failed = Assert.Single(wrong.FailedUploads);
        Assert.Contains("http://***@127.0.0.1/drop/", failed.Reason);
        Assert.DoesNotContain(_fx.Log, l => l.Message.Contains(Password, StringComparison.Ordinal));
    }

    [Fact]
    public void Files_queued_while_a_run_goes_join_it_and_the_run_ends_once()
    {
        string a = Local("one.bin", 200_000), b = Local("two.bin", 10);
        var uploader = Uploader();
        int over = 0;
        uploader.FTPOverEvent += () => over++;
        uploader.UploadFiles([a]);
        // No frame runs between the two calls, so this file arrives while the first is still being
        // handled. A run of its own would raise the end event a second time.
        uploader.UploadFiles([b]);
        RunUntil(() => over > 0);
        _fx.Frame(5);
        Assert.Equal(1, over);
        Assert.Equal(["drop/one.bin", "drop/two.bin"], _server.StoredFiles);
    }
}
