using System.Security.Cryptography;
using System.Text.Json;
using Korvane.Client.Launcher;

namespace Korvane.Bench.HotUpdate;

/// <summary>
/// The served tree of the hot-update benchmarks: a number of bundle files of mixed sizes (log-uniform between
/// 8 KiB and 5 MiB, scaled to the total asked for, incompressible bytes) under "Android/", the remote version
/// text and the verify list of version 2.0.1 under "Android_Data/". Built once per set of parameters in the
/// temporary folder and kept there for later runs.
/// </summary>
internal sealed class HotUpdateData
{
    public const string Version = "2.0.1";

    private HotUpdateData(string root, VerifyUnit[] units)
    {
        Root = root;
        Units = units;
    }

    /// <summary>The served root.</summary>
    public string Root { get; }

    public VerifyUnit[] Units { get; }

    public long TotalBytes => Units.Sum(u => u.size);

    public string BundleFolder => Path.Combine(Root, "Android");

    public static HotUpdateData Create(int files, long totalBytes)
    {
        string root = Path.Combine(Path.GetTempPath(), $"korvane-bench-hotupdate-{files}-{totalBytes}");
        string list = Path.Combine(root, "Android_Data", "v" + Version + "_verify.json");
        if (File.Exists(list))
            return new HotUpdateData(root, VerifyData.FromJson(File.ReadAllText(list)).datas!);

        Directory.CreateDirectory(Path.Combine(root, "Android"));
        Directory.CreateDirectory(Path.Combine(root, "Android_Data"));
        var random = new Random(files);
        double[] weights = Enumerable.Range(0, files).Select(_ => Math.Exp(Math.Log(8 << 10) + random.NextDouble() * Math.Log(640))).ToArray();
        double scale = totalBytes / weights.Sum();
        var units = new VerifyUnit[files];
        var buffer = new byte[1 << 20];
        for (int i = 0; i < files; i++)
        {
            long size = Math.Max(1, (long)(weights[i] * scale));
            string name = $"b{i:000}_{Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(i)))}.ab";
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var fs = File.Create(Path.Combine(root, "Android", name)))
            {
                for (long left = size; left > 0;)
                {
                    int n = (int)Math.Min(buffer.Length, left);
                    random.NextBytes(buffer.AsSpan(0, n));
                    fs.Write(buffer, 0, n);
                    md5.AppendData(buffer, 0, n);
                    left -= n;
                }
            }
            units[i] = new VerifyUnit { name = name, packName = $"bench/b{i:000}.asset", size = size, md5Hash = Convert.ToHexStringLower(md5.GetHashAndReset()) };
        }
        File.WriteAllText(Path.Combine(root, "Android_Data", "version.txt"), Version);
        File.WriteAllText(list, JsonSerializer.Serialize(new VerifyData { datas = units }, new JsonSerializerOptions { IncludeFields = true }));
        return new HotUpdateData(root, units);
    }
}
