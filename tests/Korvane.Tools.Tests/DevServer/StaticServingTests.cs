/*
 * Checks over real HTTP how the dev server serves files below "/res/": whole, in part, headers
 * only, or not at all. Each test starts its own ServerFixture, so settings, links and request
 * records of one test do not reach another. Expected bodies come from the fixture's generated
 * bundle bytes, which pins the exact offset of a slice as well as its length. Paths that a client
 * would tidy up are sent raw through RawStatusAsync.
 */
using System.Net;
using Korvane.DevServer;

namespace Korvane.Tools.Tests.DevServer;

public sealed class StaticServingTests
{
    /// <summary>
    /// A constant, because attribute arguments such as those of the HEAD test accept nothing else.
    /// </summary>
    private const int L = ServerFixture.BundleLength;

    /// <summary>
    /// Each row is the Range header, the status, and the first byte and length of the expected
    /// body. A range that runs past the end is cut: "bytes=99999-200000" gives one byte, and a
    /// suffix longer than the file gives all of it, still as 206. Reversed, multiple, unparsable
    /// and non-byte ranges are ignored, so the whole file comes back with 200.
    /// </summary>
    public static TheoryData<string?, int, long, long> Ranges => new()
    {
        { null, 200, 0, L },
        { "bytes=0-9", 206, 0, 10 },
        { "bytes=99990-", 206, 99_990, 10 },
        { "bytes=1234-", 206, 1234, L - 1234 },
        { "bytes=-16", 206, L - 16, 16 },
        { "bytes=-500000", 206, 0, L },
        { "bytes=99999-200000", 206, 99_999, 1 },
        { "bytes=5-2", 200, 0, L },
        { "bytes=0-1,5-6", 200, 0, L },
        { "items=0-5", 200, 0, L },
        { "bytes=abc-", 200, 0, L },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Range_requests_answer_the_asked_slice(string? range, int status, long start, long length)
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.GetAsync("/res/Android/a.bundle", range);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(ServerFixture.BundleA.AsSpan((int)start, (int)length).ToArray(), body);
        // Checked for whole answers too, since this header tells a client that it may ask for
        // ranges later.
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        var contentRange = response.Content.Headers.ContentRange;
        if (status == 206)
        {
            Assert.Equal(start, contentRange!.From);
            // The last position is inclusive: 10 bytes from 99,990 end at 99,999, hence the minus
            // one.
            Assert.Equal(start + length - 1, contentRange.To);
            Assert.Equal(L, contentRange.Length);
        }
        else
        {
            Assert.Null(contentRange);
        }
    }

    /// <summary>
    /// Three ways to ask for nothing that exists: a start one past the last index (99,999), a
    /// suffix of zero bytes, and byte 0 of an empty file.
    /// </summary>
    [Theory]
    [InlineData("/res/Android/a.bundle", "bytes=100000-")]
    [InlineData("/res/Android/a.bundle", "bytes=-0")]
    [InlineData("/res/Android/empty.bundle", "bytes=0-")]
    public async Task Unsatisfiable_ranges_answer_416_with_the_length(string path, string range)
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.GetAsync(path, range);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        // Cutting "/res/" off the URL leaves the path below the root, so the expected length is
        // read from the disk: 100,000 for the bundle, 0 for the empty file.
        Assert.Equal(new FileInfo(Path.Combine(f.Root, path["/res/".Length..])).Length, response.Content.Headers.ContentRange!.Length);
        Assert.False(response.Content.Headers.ContentRange.HasRange);
    }

    /// <summary>
    /// Content-Length must state what GET would send although no body follows; 100 to 199 inclusive
    /// makes 100 bytes.
    /// </summary>
    [Theory]
    [InlineData(null, 200, L)]
    [InlineData("bytes=100-199", 206, 100)]
    public async Task Head_gives_the_headers_of_get_without_a_body(string? range, int status, long length)
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.GetAsync("/res/Android/a.bundle", range, HttpMethod.Head);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/res/Android_Data/version.txt", "text/plain", "1.0.2")]
    [InlineData("/res/Android_Data/v1.0.2_verify.json", "application/json", """{"datas":[]}""")]
    public async Task Small_files_are_served_whole_with_their_type(string path, string type, string text)
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out parameters such as a charset, so only the type itself is compared.
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(text, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_given_package_and_version_file_are_served_in_place_of_the_page_and_the_trees_version_file()
    {
        await using var f = await ServerFixture.StartAsync();
        string package = Path.Combine(f.Folder, "p.apk");
        string version = Path.Combine(f.Folder, "version.xml");
        File.WriteAllBytes(package, ServerFixture.BundleA);
        File.WriteAllText(version, "<objects version=\"1.1.0.0\" />");
        // Set on the host after its start, so the requests below pass only if the server looks at
        // the settings while it is running.
        f.Host.Settings.ApkPackageFile = package;
        f.Host.Settings.VersionXmlFile = version;

        using (var head = await f.GetAsync(DevServerPaths.ApkPage, null, HttpMethod.Head))
            Assert.Equal((HttpStatusCode.OK, (long?)L), (head.StatusCode, head.Content.Headers.ContentLength));
        // The header's end is inclusive and the C# range's end is exclusive: 40000-59999 and
        // 40_000..60_000 are the same 20,000 bytes.
        using (var part = await f.GetAsync(DevServerPaths.ApkPage, "bytes=40000-59999"))
        {
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(ServerFixture.BundleA[40_000..60_000], await part.Content.ReadAsByteArrayAsync());
        }
        // The default tree has no Android/version.xml, so this text can only come from the file
        // named in the settings.
        using (var xml = await f.GetAsync("/res/Android/version.xml"))
            Assert.Equal("<objects version=\"1.1.0.0\" />", await xml.Content.ReadAsStringAsync());

        // without a package file the page is the text page again
        f.Host.Settings.ApkPackageFile = null;
        using var page = await f.GetAsync(DevServerPaths.ApkPage);
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
    }

    /// <summary>
    /// Covers a missing file, folders, plain parent steps, steps with the dots, slash or backslash
    /// percent-encoded, a doubled slash and a path without the "/res/" prefix. All must answer
    /// alike with 404, so the status does not tell a refused path from a missing one.
    /// </summary>
    [Theory]
    [InlineData("/res/Android/missing.bundle")]
    [InlineData("/res/Android")]
    [InlineData("/res/")]
    [InlineData("/res/../secret.txt")]
    [InlineData("/res/Android/../../secret.txt")]
    [InlineData("/res/%2e%2e/secret.txt")]
    [InlineData("/res/..%2fsecret.txt")]
    [InlineData("/res/Android%2f..%2f..%2fsecret.txt")]
    [InlineData("/res/..%5csecret.txt")]
    [InlineData("/res//secret.txt")]
    [InlineData("/secret.txt")]
    public async Task Nothing_outside_the_root_or_missing_is_served(string target)
    {
        await using var f = await ServerFixture.StartAsync();

        Assert.Equal(404, await f.RawStatusAsync(target));
    }

    [Fact]
    public async Task A_symbolic_link_that_leads_out_of_the_root_is_not_followed()
    {
        await using var f = await ServerFixture.StartAsync();
        File.CreateSymbolicLink(Path.Combine(f.Root, "Android", "link.bundle"), Path.Combine(f.Folder, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(f.Root, "outside"), f.Folder);
        // The counter-case: this link stays inside the root and must answer 200, which shows that
        // the 404s come from where a link leads and not from its being a link.
        File.CreateSymbolicLink(Path.Combine(f.Root, "Android", "inside.bundle"), Path.Combine(f.Root, "Android", "b.bundle"));

        Assert.Equal(404, await f.RawStatusAsync("/res/Android/link.bundle"));
        Assert.Equal(404, await f.RawStatusAsync("/res/outside/secret.txt"));
        Assert.Equal(200, await f.RawStatusAsync("/res/Android/inside.bundle"));
    }

    [Fact]
    public async Task Requests_are_recorded_in_order_with_their_range_and_status()
    {
        // Each request is awaited before the next one starts; that fixes the order of the records
        // and keeps the peak of requests in flight at 1.
        await using var f = await ServerFixture.StartAsync();
        (await f.GetAsync("/res/Android_Data/version.txt")).Dispose();
        (await f.GetAsync("/res/Android/a.bundle", "bytes=10-")).Dispose();
        (await f.GetAsync("/res/Android/nope")).Dispose();

        // The answers arrive before their records are written, so reading the records at once
        // could miss the last one.
        var records = await f.RequestsAsync(3);
        Assert.Equal(["/res/Android_Data/version.txt", "/res/Android/a.bundle", "/res/Android/nope"], records.Select(r => r.Path));
        Assert.Equal([200, 206, 404], records.Select(r => r.Status));
        Assert.Equal("bytes=10-", records[1].Range);
        Assert.True(records[0].Sequence < records[1].Sequence);
        Assert.Equal(0, f.Host.Requests.InFlight);
        Assert.Equal(1, f.Host.Requests.PeakInFlight);
    }
}
