using System.Runtime.ExceptionServices;
using Korvane.Client.Assets;
using Korvane.Client.Config;

namespace Korvane.Client.Launcher;

/// <summary>
/// The size and digest check of a verify list, spread over worker threads (file work only). A unit is good
/// when its persistent file has the listed length and digest (hex compared without case), or when there is
/// no persistent file and the package ships one under that name. A file of the right length with another
/// digest is deleted; a file of another length is kept for the downloader to resume.
/// </summary>
internal static class BundleVerifier
{
    /// <summary>The units that failed the check, in list order.</summary>
    public static VerifyUnit[] Failing(VerifyUnit[] units, string folder, AssetBundlePathResolver resolver)
    {
        bool[] good = Check(units, folder, resolver);
        var failing = new List<VerifyUnit>();
        for (int i = 0; i < units.Length; i++)
            if (!good[i]) failing.Add(units[i]);
        return failing.ToArray();
    }

    /// <summary>One answer per unit, in list order.</summary>
    public static bool[] Check(IReadOnlyList<VerifyUnit> units, string folder, AssetBundlePathResolver resolver)
    {
        var good = new bool[units.Count];
        // the largest files first, each thread taking the next one left: the last to finish is a small file
        var sizes = new long[units.Count];
        var order = new int[units.Count];
        for (int i = 0; i < order.Length; i++)
        {
            sizes[i] = -units[i].size;
            order[i] = i;
        }
        Array.Sort(sizes, order);
        if (order.Length == 0) return good;
        int next = -1, finished = 0;
        ExceptionDispatchInfo? failure = null;
        using var allDone = new ManualResetEventSlim();
        void Work()
        {
            for (int k; (k = Interlocked.Increment(ref next)) < order.Length;)
            {
                int i = order[k];
                try
                {
                    good[i] = Check(units[i], folder, resolver);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
                }
                if (Interlocked.Increment(ref finished) == order.Length) allDone.Set();
            }
        }
        // every helper is queued at once and this thread starts at once: with few files the first threads take
        // them all, and a helper that starts late finds none left (threads of its own would start one by one)
        int helpers = Math.Min(Environment.ProcessorCount, order.Length) - 1;
        for (int t = 0; t < helpers; t++) ThreadPool.QueueUserWorkItem(static work => work(), Work, preferLocal: false);
        Work();
        allDone.Wait();
        failure?.Throw();
        return good;
    }

    private static bool Check(VerifyUnit unit, string folder, AssetBundlePathResolver resolver)
    {
        string? file = HDResolver.ResolveInside(folder, unit.name);
        if (file is null) return false;
        var info = new FileInfo(file);
        if (!info.Exists) return AndroidHelper.isFileExists(resolver.GetPackageDirFilePath(unit.name));
        if (info.Length != unit.size) return false;
        if (string.Equals(ToolsMd5.HashFileHex(file), unit.md5Hash, StringComparison.OrdinalIgnoreCase)) return true;
        File.Delete(file);
        return false;
    }
}
