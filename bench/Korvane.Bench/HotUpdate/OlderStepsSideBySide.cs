using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Bundles;
using Korvane.Engine.Headless;

using static Korvane.Bench.HotUpdate.SideBySideReport;

namespace Korvane.Bench.HotUpdate;

/// <summary>
/// Two steps of the older launcher against the reference tools on the same files, in one run, alternating rounds:
/// <list type="number">
/// <item>the hash check over bundle files of mixed sizes (pad + incompressible bytes, listed in a manifest) on its
/// 16 workers, from its start to its hand-over, against <c>md5sum -c</c> over as many lists as workers at once;
/// goal: at most 1.0 times the reference;</item>
/// <item>the unzip step over password archives of scripts in the script folder (one at a time off the main
/// thread), from its start to its full bar, against Debian's <c>unzip -P</c> over copies of the same archives in
/// turn; goal: at most 2 times.</item>
/// </list>
/// The game loop runs unpaced; one turn of each side before the counted rounds warms the page cache and the
/// client's code. The bundle files are kept in the temporary folder for later runs.
/// <code>Korvane.Bench oldersteps [--files 600] [--mib 440] [--archives 200] [--rounds 3]</code>
/// </summary>
internal static class OlderStepsSideBySide
{
    public const string Command = "oldersteps";
    private const int Workers = 16;

    public static int Run(string[] args)
    {
        int files = Option(args, "--files", 600);
        int mib = Option(args, "--mib", 440);
        int archives = Option(args, "--archives", 200);
        int rounds = Option(args, "--rounds", 3);
        string bundles = MakeBundles(files, (long)mib << 20);
        string root = Directory.CreateTempSubdirectory("korvane-bench-oldersteps-").FullName;
        try
        {
            Console.WriteLine($"older launcher steps side by side: hash check over {files} bundle files ({mib} MiB) on {Workers} workers, " +
                              $"unzip over {archives} password archives, {rounds} rounds; load average {LoadAverage()}");
            var md5sum = new List<double>();
            var check = new List<double>();
            // a turn of each side first, not counted: the files in the page cache and the client's code compiled
            Md5sum(bundles);
            HashCheck(bundles, files);
            for (int i = 0; i < rounds; i++)
            {
                md5sum.Add(Md5sum(bundles).TotalSeconds);
                check.Add(HashCheck(bundles, files));
                Console.WriteLine($"  round {i + 1}: md5sum -c over {Workers} lists {md5sum[^1]:0.000} s, hash check {check[^1]:0.000} s");
            }

            string zips = Path.Combine(root, "archives");
            MakeArchives(zips, archives);
            var unzip = new List<double>();
            var step = new List<double>();
            Unzip(zips, Fresh(root, "unzip"));
            UnzipStep(zips, Fresh(root, "step"), archives);
            for (int i = 0; i < rounds; i++)
            {
                unzip.Add(Unzip(zips, Fresh(root, "unzip")).TotalSeconds);
                step.Add(UnzipStep(zips, Fresh(root, "step"), archives));
                Console.WriteLine($"  round {i + 1}: unzip -P in turn {unzip[^1]:0.000} s, unzip step {step[^1]:0.000} s");
            }

            double hashRatio = Median(check) / Median(md5sum);
            double unzipRatio = Median(step) / Median(unzip);
            Console.WriteLine("load average " + LoadAverage());
            HotUpdateSideBySide.Value("oldersteps.hash.client", Median(check));
            HotUpdateSideBySide.Value("oldersteps.hash.md5sum", Median(md5sum));
            HotUpdateSideBySide.Value("oldersteps.unzip.client", Median(step));
            HotUpdateSideBySide.Value("oldersteps.unzip.unzip", Median(unzip));
            bool ok = Check($"hash check: ratio {hashRatio:0.00} (goal at most 1.0)", hashRatio <= 1.0);
            ok &= Check($"unzip step: ratio {unzipRatio:0.00} (goal at most 2)", unzipRatio <= 2);
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // A persistent folder whose bundle folder holds the files and the manifest; md5sum lists beside it.
    private static string MakeBundles(int files, long totalBytes)
    {
        string data = Path.Combine(Path.GetTempPath(), $"korvane-bench-hashcheck-{files}-{totalBytes}");
        if (Directory.Exists(data)) return data;
        // built beside and renamed, so that an interrupted build is never taken for a finished one
        string building = data + "." + Environment.ProcessId;
        string folder = Path.Combine(building, "AssetBundles", "Android");
        Directory.CreateDirectory(folder);
        var random = new Random(files);
        double[] weights = Enumerable.Range(0, files).Select(_ => Math.Exp(Math.Log(8 << 10) + random.NextDouble() * Math.Log(640))).ToArray();
        double scale = totalBytes / weights.Sum();
        var items = new List<BundleManifest.Item>();
        var sums = new List<string>[Workers];
        for (int w = 0; w < Workers; w++) sums[w] = [];
        var buffer = new byte[1 << 20];
        for (int i = 0; i < files; i++)
        {
            string name = $"m{i % 20:00}/b{i:000}.vexpak";
            long size = Math.Max(1, (long)(weights[i] * scale));
            int pad = (int)HDResolver.BundleOffset(name);
            using var bundle = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using var whole = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            Directory.CreateDirectory(Path.Combine(folder, Path.GetDirectoryName(name)!));
            using (var fs = File.Create(Path.Combine(folder, name)))
            {
                random.NextBytes(buffer.AsSpan(0, pad));
                fs.Write(buffer, 0, pad);
                whole.AppendData(buffer, 0, pad);
                for (long left = size; left > 0;)
                {
                    int n = (int)Math.Min(buffer.Length, left);
                    random.NextBytes(buffer.AsSpan(0, n));
                    fs.Write(buffer, 0, n);
                    bundle.AppendData(buffer, 0, n);
                    whole.AppendData(buffer, 0, n);
                    left -= n;
                }
            }
            items.Add(new BundleManifest.Item(name, BundleHash.FromBytes(bundle.GetHashAndReset()), [], []));
            sums[i % Workers].Add(Convert.ToHexStringLower(whole.GetHashAndReset()) + "  " + name);
        }
        var writer = new BundleWriter();
        writer.Add(BundleManifest.AssetName, BundleManifest.ObjectName, BundleManifest.Kind, BundleManifest.Create(items).Serialize());
        File.WriteAllBytes(Path.Combine(folder, "Android"), writer.ToArray());
        for (int w = 0; w < Workers; w++) File.WriteAllLines(Path.Combine(building, $"sums{w}.md5"), sums[w]);
        Directory.Move(building, data);
        return data;
    }

    // Every list checked at once in the bundle folder; any failing list fails the run.
    private static TimeSpan Md5sum(string data)
    {
        string folder = Path.Combine(data, "AssetBundles", "Android");
        string checks = "pids=(); " + string.Join(" ", Enumerable.Range(0, Workers).Select(w => $"md5sum -c --quiet '{data}/sums{w}.md5' & pids+=($!);"))
            + " for p in \"${pids[@]}\"; do wait \"$p\" || exit 1; done";
        return HotUpdateRunner.Shell($"cd '{folder}' && {checks}");
    }

    private static GameEngine Engine(string dataDir)
    {
        GameConfig.IsShowLog = 0;
        var engine = new GameEngine(new EngineOptions { DataDirectory = dataDir, Platform = HeadlessPlatform.Create(1280, 720) });
        engine.Log.Output = TextWriter.Null;
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        GameConfig.IsDown = true;
        return engine;
    }

    // The hash check from its start to its hand-over to the update step (taken before the host switches).
    private static double HashCheck(string data, int files)
    {
        GameEngine engine = Engine(data);
        bool done = false;
        Action<object[]> onNext = _ => done = true;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_FlowNext, onNext);
        var step = new BundleLoadHashCheck();
        double seconds = TimeStep(engine, step, GEnum.EventEnum.Event_Bundle_FlowNext, onNext, () => done);
        if (step.HashCheckMaxCount != files || step.FailedCount != 0)
            throw new InvalidOperationException($"the hash check saw {step.HashCheckMaxCount} files, {step.FailedCount} failed");
        return seconds;
    }

    // Archives of 12 scripts of 1 to 32 KiB of Lua-like text each, with the launcher's password.
    private static void MakeArchives(string folder, int count)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(count);
        for (int a = 0; a < count; a++)
        {
            using var zip = new ZipOutputStream(File.Create(Path.Combine(folder, $"pack{a:000}.zip")));
            zip.Password = GameConfig.ArchivePassword;
            zip.SetLevel(6);
            zip.PutNextEntry(new ZipEntry($"pack{a:000}/"));
            zip.CloseEntry();
            for (int s = 0; s < 12; s++)
            {
                var text = new StringBuilder("-- generated script\nreturn {\n");
                int size = random.Next(1024, 32 * 1024 + 1);
                while (text.Length < size) text.Append("  \"").Append(random.NextInt64().ToString("x16", CultureInfo.InvariantCulture)).Append("\",\n");
                byte[] bytes = Encoding.UTF8.GetBytes(text.ToString(0, size - 2) + "}\n");
                zip.PutNextEntry(new ZipEntry($"pack{a:000}/script{s:00}.lua") { Size = bytes.Length });
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }
    }

    // unzip -P over copies of the archives, one after another, each into its own folder.
    private static TimeSpan Unzip(string zips, string target)
    {
        HotUpdateRunner.Shell($"cp '{zips}'/*.zip '{target}/'");
        return HotUpdateRunner.Shell($"cd '{target}' && for f in *.zip; do unzip -qq -o -P '{GameConfig.ArchivePassword}' \"$f\" -d . || exit 1; rm \"$f\"; done");
    }

    // The unzip step over copies of the archives in a fresh script folder, from its start to its full bar.
    private static double UnzipStep(string zips, string dataDir, int count)
    {
        GameEngine engine = Engine(dataDir);
        string scripts = GameConfig.LuaLocalPath;
        Directory.CreateDirectory(scripts);
        foreach (string zip in Directory.GetFiles(zips, "*.zip")) File.Copy(zip, Path.Combine(scripts, Path.GetFileName(zip)));
        bool done = false;
        Action<object[]> onExtract = d => done |= (BundleSliderEnum)Convert.ToInt32(d[0], CultureInfo.InvariantCulture) == BundleSliderEnum.SLIDER_BUNDLE_UNZIP
                                                 && Convert.ToSingle(d[2], CultureInfo.InvariantCulture) == 100f;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, onExtract);
        var step = new BundleLoadUnZip();
        double seconds = TimeStep(engine, step, GEnum.EventEnum.Event_Bundle_ResourceExtract, onExtract, () => done);
        if (step.ZipMaxCount != count || step.FailedArchives.Count != 0)
            throw new InvalidOperationException($"the unzip step saw {step.ZipMaxCount} archives, {step.FailedArchives.Count} failed");
        return seconds;
    }

    // Runs the step from its start until done, paced by the game loop; unhooks the handler and ends the engine after.
    private static double TimeStep(GameEngine engine, BaseBundleLoad step, GEnum.EventEnum hooked, Action<object[]> handler, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        BundleLoadMain.Instance.BundleLoadFlowNext(step);
        HotUpdateRunner.RunPaced(engine, 0, done);
        double seconds = watch.Elapsed.TotalSeconds;
        EventDispatcher.RemoveEvent(hooked, handler);
        engine.Shutdown();
        AppFacade.Reset();
        return seconds;
    }
}
