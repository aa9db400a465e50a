/*
 * Builds a small content folder with the bundle tool, serves the result with a dev server on free
 * ports and follows it from check-in to the downloaded bundles. Build writes the inputs through
 * Put and returns the server folder that becomes the host's root. The test takes each address or
 * name from the answer before it, so its steps can't be reordered. One download is cut off on
 * purpose, and DownloadWithResumeAsync has to complete it with a range request.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Korvane.DevServer;
using Korvane.DevServer.Faults;

namespace Korvane.Tools.Tests.DevServer;

/// <summary>The dev server over a tree that the bundle tool builds, walked as the launcher walks it.</summary>
public sealed class BuiltTreeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-devserver-built-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private void Put(string rel, byte[] bytes)
    {
        string path = Path.Combine(_dir, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private string Build(string version)
    {
        Put("bundle.rule", "assets/res/data/([a-z]+)/.* => data/{0}\nassets/res/packed/.* => data/packed : binary|unzip\n"u8.ToArray());
        Put("Assets/Res/Data/Big/blob.wav", Enumerable.Range(0, 300_000).Select(i => (byte)(i * 13 % 253)).ToArray());
        Put("Assets/Res/Data/Small/note.txt", "a small text"u8.ToArray());
        Put("Assets/Res/Packed/inner.txt", "packed"u8.ToArray());
        string outDir = Path.Combine(_dir, "out");
        var errors = new StringWriter();
        int code = Korvane.BundleTool.Program.Run(["build", "--content", Path.Combine(_dir, "content"), "--out", outDir, "--version", version], new StringWriter(), errors);
        // The tool's own error text becomes the assertion message, so a failed build tells why.
        Assert.True(code == 0, errors.ToString());
        return Path.Combine(outDir, "server");
    }

    [Fact]
    public async Task Check_in_version_verify_list_bundles_with_a_resume_and_manifest_agree()
    {
        string server = Build("1.0.7");
        await using var host = new DevServerHost(DevServerOptions.WithFreePorts(server));
        await host.StartAsync();
        using var http = ServerFixture.NewClient(TimeSpan.FromSeconds(30));

        using var checkIn = await http.PostAsync(host.CheckInUrl, new FormUrlEncodedContent([new("request", "{}")]));
        var answer = JsonDocument.Parse(await checkIn.Content.ReadAsStringAsync()).RootElement;
        string root = answer.GetProperty("clientResServerURLs")[0].GetString()!;
        string version = await http.GetStringAsync($"{root}/Android_Data/{answer.GetProperty("resourceVersion").GetString()}.txt");
        Assert.Equal("1.0.7", version);

        var verify = JsonDocument.Parse(await http.GetStringAsync($"{root}/Android_Data/v{version}_verify.json")).RootElement;
        var units = verify.GetProperty("datas").EnumerateArray().ToList();
        Assert.NotEmpty(units);
        var first = units.MaxBy(u => u.GetProperty("size").GetInt64());
        string firstName = first.GetProperty("name").GetString()!;
        // The rule can be set only now, because its path needs a bundle name from the verify list.
        // Nth = 1 limits it to the first request, so the resume gets through: a bundle of 300
        // bytes would break off after 100.
        host.Faults.Set([new FaultRule { Action = FaultAction.DropAfter, Path = $"/res/Android/{firstName}", Nth = 1, Bytes = first.GetProperty("size").GetInt64() / 3 }]);

        foreach (var unit in units)
        {
            string name = unit.GetProperty("name").GetString()!;
            byte[] bytes = await DownloadWithResumeAsync(http, $"{root}/Android/{name}");
            Assert.Equal(unit.GetProperty("size").GetInt64(), bytes.LongLength);
            Assert.Equal(unit.GetProperty("md5Hash").GetString(), Convert.ToHexStringLower(MD5.HashData(bytes)));
        }
        // A full GET that is broken off and then one range request are expected. Starting again
        // from zero would show a second 200 instead of the 206.
        var ranged = host.Requests.Snapshot().Where(r => r.Path == $"/res/Android/{firstName}").ToList();
        Assert.Equal([200, 206], ranged.Select(r => r.Status));
        Assert.True(ranged[0].Aborted);

        using var manifest = await http.GetAsync($"{root}/Android_Data/v{version}_manifest");
        Assert.Equal(HttpStatusCode.OK, manifest.StatusCode);
        Assert.NotEmpty(await manifest.Content.ReadAsByteArrayAsync());
    }

    /// <summary>GET, and when the answer breaks off, GET the rest from where it stopped.</summary>
    private static async Task<byte[]> DownloadWithResumeAsync(HttpClient http, string url)
    {
        // Kept across the attempts: its length is also the offset of the next range, so with 100
        // bytes in, the next request asks for bytes=100-.
        var file = new MemoryStream();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (file.Length > 0)
                request.Headers.TryAddWithoutValidation("Range", $"bytes={file.Length}-");
            try
            {
                // Waiting only for the headers leaves the body to CopyToAsync, which stores bytes
                // as they come. With the default buffering a broken body would throw inside
                // SendAsync and the part already received would be lost.
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync();
                await body.CopyToAsync(file);
                return file.ToArray();
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
            }
        }
        throw new IOException($"{url} did not come in three attempts");
    }
}
