/*
 * Times two in-process MD5 helpers against the md5sum command on one generated file. Setup writes
 * the file and stops the run if ToolsMd5 disagrees with md5sum; the benchmarks then only read it.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Config;

namespace Korvane.Bench;

/// <summary>
/// The file digest helpers against md5sum on the same 256 MiB file, in one run. The goal is a
/// throughput of at least 0.8 × md5sum's, that is a Ratio column of at most 1.25.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class FileDigestBench
{
    /// <summary>
    /// 268,435,456 bytes, written in Setup as 256 chunks of 1 MiB.
    /// </summary>
    private const int FileSize = 256 << 20;
    private string dir = "";
    private string file = "";
    private string expected = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("korvane-bench-md5").FullName;
        file = Path.Combine(dir, "data.bin");
        var chunk = new byte[1 << 20];
        var random = new Random(42);
        // The block closes the stream, so the file is complete before md5sum opens it.
        using (var fs = File.Create(file))
        {
            for (int i = 0; i < FileSize / chunk.Length; i++)
            {
                random.NextBytes(chunk);
                fs.Write(chunk);
            }
        }
        expected = Md5sum();
        if (ToolsMd5.MD5_File(file) != expected)
            throw new InvalidOperationException("digest differs from md5sum");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    [Benchmark(Baseline = true)]
    public string Md5sum()
    {
        var info = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(file);
        using var process = Process.Start(info)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The digest is the 32 hex digits ahead of the file name; shorter output, as when md5sum
        // fails, throws here.
        return output[..32];
    }

    [Benchmark]
    public string ToolsMd5_MD5_File() => ToolsMd5.MD5_File(file);

    [Benchmark]
    public string FileHelper_GetMD5HashFromFile() => FileHelper.GetMD5HashFromFile(file);
}
