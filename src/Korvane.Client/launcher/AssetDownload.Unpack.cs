using System.Collections;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Launcher;

// Unpacking: the packed-file bundles named in the unpack journal and the script bundle "lua.asset".
// A packed-file bundle holds stem + "_binaryData.txt", its list of relative paths, and for each path the
// text asset "assets/" + lower-case path + ".bytes". Every listed path must stay inside the persistent
// bundle folder; a list that names anything else is refused before a single file is written. Each file
// is written beside its target and renamed over it.
public partial class AssetDownload
{
    /// <summary>
    /// Unpacks the journal's bundles, first line first, one bundle a frame; a line is removed once its
    /// bundle is unpacked, and an empty first line ends the journal, which is then deleted.
    /// </summary>
    public IEnumerator IEUnzipBinary(Action? callBack)
    {
        yield return null;
        AssetBundlePathResolver resolver = AssetBundlePathResolver.instance;
        List<AssetBundleRule> rules = ReadRules(name => resolver.GetBundleFileRuntime(name, false), out BundleManifest manifest);
        string folder = PersistentBundleFolder;
        string journal = UnzipJournalPath;
        RepairJournal(journal, folder, rules);
        while (true)
        {
            string name = File.Exists(journal) ? HDResolver.ReadFileLine(journal) : "";
            if (name.Length > 0)
            {
                if (HDResolver.ResolveInside(folder, name) is null)
                    throw new InvalidDataException("The unpack journal names a bundle outside the bundle folder: " + name);
                foreach (AssetBundleRule rule in rules)
                {
                    if (!string.Equals(rule.packName, name, StringComparison.Ordinal) || !rule.IsBinaryUnzip) continue;
                    UnzipCell(name, AssetBundlePathResolver.GetBundleUniqueHashName(name, manifest.GetAssetBundleHash(name).ToString()));
                    yield return null;
                }
            }
            if (File.Exists(journal)) HDResolver.DeleteFileLine(journal);
            if (name.Length == 0) break;
        }
        FileHelper.DeleteFile(journal);
        callBack?.Invoke();
    }

    /// <summary>The name a journal that failed its checks is set aside under, beside the journal.</summary>
    public const string RejectedJournalName = UnzipJournalName + ".rejected";

    // A journal that names a bundle outside the bundle folder would stop every later update at the same line:
    // it is set aside and written again from the server's list of this run (every bundle of the package's
    // rules on a run without one), and the unpacking goes on. Nothing it names is touched.
    private void RepairJournal(string journal, string folder, List<AssetBundleRule> rules)
    {
        if (!File.Exists(journal)) return;
        string? bad = HDResolver.SplitLines(HDResolver.ReadFile(journal)).FirstOrDefault(line => HDResolver.ResolveInside(folder, line) is null);
        if (bad is null) return;
        File.Move(journal, Path.Combine(folder, RejectedJournalName), overwrite: true);
        IEnumerable<string> packs = _listedUnits is { } units
            ? units.Select(u => u.packName)
            : rules.Where(r => r.IsBinaryUnzip).Select(r => r.packName);
        HDResolver.WriteFileLines(journal, packs.Distinct(StringComparer.Ordinal));
        Engine.Log.Error("The unpack journal names a bundle outside the bundle folder (" + bad + "): it is set aside as "
            + RejectedJournalName + " and taken again from the " + (_listedUnits is null ? "package's rules" : "server's list"));
    }

    /// <summary>Writes every file of one packed-file bundle into the persistent bundle folder.</summary>
    public void UnzipCell(string assetName, string fileName)
    {
        string file = AssetBundlePathResolver.instance.GetBundleFileRuntime(fileName, false);
        BundleArchive bundle = BundleArchive.LoadFromFile(file, HDResolver.BundleOffset(assetName))
            ?? throw new InvalidDataException("The packed-file bundle " + assetName + " cannot be opened: " + file);
        try
        {
            WriteListedFiles(bundle, assetName, skipUnreplaceable: false);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    // ---------------------------------------------------------------- 19: script files

    private void ForceCheckLua(string version)
    {
        AssetBundlePathResolver resolver = AssetBundlePathResolver.instance;
        WriteScriptFiles(name => resolver.GetBundleFileRuntime(name, false));
        // the scripts now are the verified bundle's
        FileHelper.DeleteFile(VerifyMarkPath);
        UpdateProcess(EHotDownloadProgress.FinishDownload, [version]);
    }

    // Writes the script files of "lua.asset" from the manifest and bundle where locate puts them. The
    // package's copy is trusted; a downloaded one must be the file the verify list names.
    private void WriteScriptFiles(Func<string, string> locate)
    {
        AssetBundlePathResolver resolver = AssetBundlePathResolver.instance;
        BundleManifest manifest = OpenManifest(locate(BundleLoadHelper.GetPlatformValue()));
        string fileName = AssetBundlePathResolver.GetBundleUniqueHashName(ScriptBundleName, manifest.GetAssetBundleHash(ScriptBundleName).ToString());
        string file = locate(fileName);
        if (string.Equals(file, resolver.GetBundlePersistentFile(fileName, false), StringComparison.Ordinal))
            CheckListed(file, fileName);
        BundleArchive bundle = BundleArchive.LoadFromFile(file, HDResolver.BundleOffset(ScriptBundleName))
            ?? throw new InvalidDataException("The script bundle cannot be opened: " + file);
        try
        {
            WriteListedFiles(bundle, ScriptBundleName, skipUnreplaceable: true);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private void CheckListed(string file, string fileName)
    {
        VerifyUnit? unit = _listedUnits?.FirstOrDefault(u => string.Equals(u.name, fileName, StringComparison.Ordinal));
        if (unit is null)
            throw new InvalidDataException("The script bundle " + fileName + " in persistent storage is not in the verify list");
        long length = new FileInfo(file).Length;
        if (length != unit.size || !string.Equals(ToolsMd5.HashFileHex(file), unit.md5Hash, StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException("The script bundle " + fileName + " in persistent storage does not match the verify list");
    }

    // Writes the files a packed-file bundle lists. With skipUnreplaceable a file that cannot be replaced is
    // logged and left as it is; otherwise that failure ends the unpacking.
    private void WriteListedFiles(BundleArchive bundle, string bundleName, bool skipUnreplaceable)
    {
        string stem = bundleName[(bundleName.LastIndexOf('/') + 1)..];
        int dot = stem.LastIndexOf('.');
        if (dot > 0) stem = stem[..dot];
        TextResource list = bundle.LoadAsset<TextResource>(stem + "_binaryData.txt")
            ?? throw new InvalidDataException("The packed-file bundle " + bundleName + " has no list " + stem + "_binaryData.txt");
        string folder = PersistentBundleFolder;
        string[] paths = HDResolver.SplitLines(list.Text);
        var targets = new string[paths.Length];
        for (int i = 0; i < paths.Length; i++)
            targets[i] = HDResolver.ResolveInside(folder, paths[i])
                ?? throw new InvalidDataException("The packed-file bundle " + bundleName + " lists a file outside the bundle folder: " + paths[i]);
        for (int i = 0; i < paths.Length; i++)
        {
            string asset = "assets/" + paths[i].ToLowerInvariant() + ".bytes";
            TextResource content = bundle.LoadAsset<TextResource>(asset)
                ?? throw new InvalidDataException("The packed-file bundle " + bundleName + " lacks " + asset);
            Directory.CreateDirectory(Path.GetDirectoryName(targets[i])!);
            try
            {
                HDResolver.ReplaceFile(targets[i], content.Bytes, durable: false);
            }
            catch (Exception e) when (skipUnreplaceable && e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error("The file cannot be replaced and keeps its old content: " + targets[i] + " (" + e.Message + ")");
            }
        }
    }
}
