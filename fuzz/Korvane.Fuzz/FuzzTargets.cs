using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Bundles;
using Korvane.Engine.Data;
using Korvane.Lua;

namespace Korvane.Fuzz;

/// <summary>
/// One entry per reader of outside bytes. Each feeds the whole input to the real reader and lets through
/// only the reader's own documented error; anything else escaping is a finding (afl-fuzz counts it as a
/// crash). Every entry also checks that it allocated no more than a bound on the input's size, and the
/// entries that write files check that nothing appeared outside their folder.
/// </summary>
public static class FuzzTargets
{
    private static readonly (string Name, Action<byte[]> Run)[] s_table =
    [
        ("bundle", Bundle),
        ("manifest", Manifest),
        ("rules", Rules),
        ("configxml", ConfigXmlReaders),
        ("checkin", CheckIn),
        ("login", LoginAnswers),
        ("verifylist", VerifyList),
        ("journal", Journal),
        ("packedlist", PackedList),
        ("version", Versions),
        ("frames", Frames),
        ("bytebuffer", ByteBufferReads),
        ("pbdecode", PbDecode),
        ("zip", Zip),
        ("scenejson", SceneJson),
        ("cutscene", Cutscene),
        ("skeleton", Skeleton),
    ];

    public static IEnumerable<string> Names => s_table.Select(t => t.Name);

    public static bool TryGet(string name, [NotNullWhen(true)] out Action<byte[]>? run)
    {
        foreach (var (n, r) in s_table)
        {
            if (n != name) continue;
            run = input => Bounded(n, r, input);
            return true;
        }
        run = null;
        return false;
    }

    /// <summary>The readers' error roads log; the fuzz loop keeps the terminal for afl-fuzz.</summary>
    public static void Quiet()
    {
        EngineLog.Current.Output = TextWriter.Null;
        EngineLog.Current.Enabled = false;
    }

    // A reader bounds every length by its input: more than this many bytes allocated for one input is a finding.
    private static void Bounded(string name, Action<byte[]> run, byte[] input)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run(input);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        long bound = (64L << 20) + 1024L * input.Length;
        if (used > bound) throw new FuzzFinding($"{name}: allocated {used} bytes for an input of {input.Length} bytes");
    }

    private static string Text(byte[] input) => Encoding.UTF8.GetString(input);

    // ------------------------------------------------------------ bundles

    private static void Bundle(byte[] input)
    {
        string file = Scratch.File("fuzz.bundle", input);
        BundleArchive? bundle = BundleArchive.LoadFromFile(file);
        if (bundle is null) return;
        try
        {
            foreach (BundleEntry entry in bundle.Entries)
            {
                _ = bundle.Contains(entry.ShortName);
                _ = bundle.LoadAsset(entry.Name);
            }
            _ = bundle.LoadAllAssets();
            _ = bundle.GetAllAssetNames();
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static void Manifest(byte[] input)
    {
        BundleManifest? manifest = BundleManifest.Deserialize(input);
        if (manifest is null) return;
        foreach (string name in manifest.GetAllAssetBundles())
        {
            _ = manifest.GetAssetBundleHash(name);
            _ = manifest.GetDirectDependencies(name);
            _ = manifest.GetAllDependencies(name);
        }
        // what was read writes back and reads again the same
        BundleManifest again = BundleManifest.Deserialize(manifest.Serialize()) ?? throw new FuzzFinding("manifest: a read manifest does not read back");
        if (!again.GetAllAssetBundles().SequenceEqual(manifest.GetAllAssetBundles()))
            throw new FuzzFinding("manifest: the bundle names differ after writing back");
    }

    private static readonly string[] s_rulePaths =
    [
        "assets/art/scenes/town.scene", "assets/art/scenes/town", "assets/res/ui/icons/hero_01.png",
        "assets/res/prefabs/ui/uisystemnotice/box.prefab", "assets/res/ui/textures/bg/a.png", "assets/extradata/config/tips.json", "x", "",
    ];

    private static void Rules(byte[] input)
    {
        var rules = new List<AssetBundleRule>();
        try
        {
            AssetBundleBuildConfig.ResolveRule(rules, AssetBundleBuildConfig.SplitLines(Text(input)));
        }
        catch (FormatException)
        {
            // an unopened "}" ends the text; the rules before it stay
        }
        foreach (string path in s_rulePaths)
        {
            try
            {
                _ = AssetBundleBuildConfig.MatchFirst(rules, path);
                if (rules.Count > 0) _ = AssetBundleBuildConfig.MatchAssets(path, rules[0], false);
            }
            catch (FormatException)
            {
                // a pack name with braces that are no placeholders of the hit
            }
        }
    }

    // ------------------------------------------------------------ configuration

    // The first byte picks the reader: the base configuration and the check-in list read from the package
    // folder by their own readers, or a built-in resource's text (what the settings, bundle and hint readers
    // parse) through the same reading of the "objects" records.
    private static void ConfigXmlReaders(byte[] input)
    {
        if (input.Length == 0) return;
        byte[] rest = input[1..];
        PathHelper.PackageDirPath = Scratch.Root;
        try
        {
            switch (input[0] % 3)
            {
                case 0:
                    Scratch.Write(BaseConfigXml.FileName, rest);
                    BaseConfigXml.Instance.Init();
                    break;
                case 1:
                    Scratch.Write(IpConfigXml.FileName, rest);
                    IpConfigXml.Instance.Init();
                    _ = IpConfigXml.Instance.Unusable();
                    break;
                default:
                    System.Xml.XmlNode objects = ConfigXml.ParseText(new TextResource(rest).Text, "Xml/SettingConfigXml");
                    foreach (var record in ConfigXml.Records(objects)) _ = record.Get("Id");
                    _ = ConfigXml.FirstRecord(objects).Get("ImageQuality");
                    break;
            }
        }
        catch (ConfigFileException)
        {
            // the readers' documented error
        }
        finally
        {
            Scratch.Clean();
        }
    }

    // ------------------------------------------------------------ check-in and login answers

    private static void CheckIn(byte[] input)
    {
        string text = Text(input);
        _ = CheckInAnswer.ApplyLive(text);
        _ = CheckInAnswer.ResourceServers(GameConfig.ResServerUrlList);
    }

    // The check-in and server-state answers of the login road: an object whose "serverStatus" is an integer
    // and whose "clientResServerURLs" is an array, each read by its text form.
    private static void LoginAnswers(byte[] input)
    {
        JsonObject? answer;
        try
        {
            answer = LoginManager.ParseAnswer(Text(input));
        }
        catch (JsonException)
        {
            return;
        }
        if (answer is null) return;
        _ = LoginManager.TryReadInt(answer["serverStatus"], out _);
        if (answer["clientResServerURLs"] is JsonArray urls)
            _ = CheckInAnswer.ResourceServers(urls.Select(LoginManager.TextOf).ToList());
    }

    // ------------------------------------------------------------ launcher lists

    private static void VerifyList(byte[] input)
    {
        VerifyData data;
        try
        {
            data = VerifyData.FromJson(Text(input));
        }
        catch (JsonException)
        {
            return;
        }
        string folder = Scratch.Root;
        foreach (VerifyUnit unit in data.datas ?? [])
        {
            if (unit is null) return; // the launcher stops at an empty entry
            Scratch.MustStayInside(HDResolver.ResolveInside(folder, unit.name));
            Scratch.MustStayInside(HDResolver.ResolveInside(folder, unit.packName));
        }
    }

    // The unpack journal: lines read one by one from the file and removed, each name joined under the bundle folder.
    private static void Journal(byte[] input)
    {
        string journal = Path.Combine(Scratch.Root, AssetDownload.UnzipJournalName);
        File.WriteAllBytes(journal, input);
        try
        {
            foreach (string line in HDResolver.SplitLines(HDResolver.ReadFile(journal)))
                Scratch.MustStayInside(HDResolver.ResolveInside(Scratch.Root, line));
            for (int i = 0; i < 64 && File.Exists(journal); i++)
            {
                string name = HDResolver.ReadFileLine(journal);
                Scratch.MustStayInside(HDResolver.ResolveInside(Scratch.Root, name));
                HDResolver.DeleteFileLine(journal);
                if (name.Length == 0) break;
            }
        }
        finally
        {
            Scratch.Clean();
        }
    }

    // A packed-file bundle's list: every name is joined under the bundle folder, then written there.
    private static void PackedList(byte[] input)
    {
        try
        {
            string[] paths = HDResolver.SplitLines(Text(input));
            var targets = new List<string>();
            foreach (string p in paths)
                if (HDResolver.ResolveInside(Scratch.Root, p) is { } full) targets.Add(full);
            foreach (string target in targets.Take(16))
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    HDResolver.ReplaceFile(target, "x"u8, durable: false);
                }
                catch (IOException)
                {
                    // a name that is a folder already, or too long for the file system
                }
            }
        }
        finally
        {
            Scratch.Clean();
        }
    }

    // ------------------------------------------------------------ versions

    private static void Versions(byte[] input)
    {
        string text = Text(input);
        int cut = text.IndexOf('\n', StringComparison.Ordinal);
        string a = cut < 0 ? text : text[..cut];
        string b = cut < 0 ? "1.0.0.0" : text[(cut + 1)..];
        List<int> va = BundleLoadHelper.GetVersionToArray(a);
        List<int> vb = BundleLoadHelper.GetVersionToArray(b);
        _ = VersionPolicy.IsUsable(a);
        _ = VersionPolicy.IsUsable(b);
        // a component compares one way only
        for (int i = 0; i < Math.Min(va.Count, vb.Count); i++)
            if (va[i] > vb[i] && vb[i] > va[i]) throw new FuzzFinding("version: a component compares both ways");
    }

    private sealed class VersionPolicy : CustomHotDownload
    {
        private static readonly VersionPolicy s_one = new();

        public static bool IsUsable(string version) => s_one.IsUsableVersion(version);
    }

    // ------------------------------------------------------------ socket frames

    // The first bytes cut the rest into reads; the frames delivered must be the frames a single read gives.
    private static void Frames(byte[] input)
    {
        if (input.Length < 2) return;
        int cuts = input[0] % 16;
        int start = 1 + cuts;
        if (input.Length < start) return;
        byte[] stream = input[start..];
        const int max = 1 << 16;

        // bodies are read only after every read was cut: a delivered buffer must not change meanwhile
        var wholeBuffers = new List<ByteBuffer>();
        string? wholeFault = new FrameAssembler().Feed(stream, max, (_, b) => wholeBuffers.Add(b));

        var chunkedBuffers = new List<ByteBuffer>();
        Action<int, ByteBuffer> add = (_, b) => chunkedBuffers.Add(b);
        var assembler = new FrameAssembler();
        string? fault = null;
        int at = 0;
        for (int i = 1; i <= cuts && fault is null; i++)
        {
            int len = Math.Min(input[i], stream.Length - at);
            fault = assembler.Feed(stream.AsSpan(at, len), max, add);
            at += len;
        }
        if (fault is null) fault = assembler.Feed(stream.AsSpan(at), max, add);
        var whole = wholeBuffers.ConvertAll(b => b.ReadBytes());
        var chunked = chunkedBuffers.ConvertAll(b => b.ReadBytes());

        if ((fault is null) != (wholeFault is null)) throw new FuzzFinding("frames: a fault in one chunking only");
        if (fault is null && (chunked.Count != whole.Count || !chunked.Zip(whole).All(p => p.First.AsSpan().SequenceEqual(p.Second))))
            throw new FuzzFinding("frames: the chunked reads deliver other frames");
        if (fault is null && assembler.Pending > max + 4) throw new FuzzFinding("frames: more pending than one frame");
    }

    // The first byte of each step picks a read; a read past the end is the buffer's documented error.
    private static void ByteBufferReads(byte[] input)
    {
        var buffer = new ByteBuffer(input);
        try
        {
            for (int step = 0; step < 64 && buffer.Remaining > 0; step++)
            {
                switch (buffer.ReadByte() % 8)
                {
                    case 0: buffer.ReadShort(); break;
                    case 1: buffer.ReadInt(); break;
                    case 2: buffer.ReadLong(); break;
                    case 3: buffer.ReadFloat(); break;
                    case 4: buffer.ReadDouble(); break;
                    case 5: buffer.ReadString(); break;
                    case 6: _ = buffer.UnreadSpan.Length; break;
                    default: buffer.ReadBytes(); break;
                }
            }
        }
        catch (EndOfStreamException)
        {
        }
        if (buffer.Position > buffer.Length) throw new FuzzFinding("bytebuffer: read past the end");
        buffer.Close();
    }

    // ------------------------------------------------------------ pb through the script host

    private static LuaState? s_lua;
    private static LuaFunction? s_decode;

    private static void PbDecode(byte[] input)
    {
        if (s_lua is null)
        {
            s_lua = new LuaState(new LuaFileLoader()) { Log = _ => { }, LogError = _ => { } };
            LuaModules.OpenAll(s_lua);
            s_lua.SetGlobal("DESC", Korvane.Tests.Shared.PbDemoTypes.DescriptorSet());
            s_lua.DoString("assert(pb.load(DESC))");
            // the error text of a malformed message starts with "pb.decode:"; any other is an escaped exception
            s_lua.DoString("""
                function FUZZ_DECODE(b)
                  local ok, err = pcall(pb.decode, ".demo.Player", b)
                  if ok then return "" end
                  err = tostring(err)
                  if err:find("pb.decode:", 1, true) then return "" end
                  return err
                end
                """);
            s_decode = (LuaFunction)s_lua.GetGlobal("FUZZ_DECODE")!;
        }
        object? answer = s_decode!.Invoke1(input);
        if (answer is string { Length: > 0 } error) throw new FuzzFinding("pbdecode: " + error);
        if ((input.Length & 63) == 0) s_lua.Collect();
    }

    // ------------------------------------------------------------ zip entries

    // One form an input, picked by its length, so that the corpus stays plain zip files: the byte form, the
    // path form, and the helper that unpacks into the current folder.
    private static void Zip(byte[] input)
    {
        try
        {
            switch (input.Length % 3)
            {
                case 0:
                    var finished = new FinishCount();
                    try
                    {
                        _ = ToolsZipOperation.UnzipFile(input, Path.Combine(Scratch.Root, "a"), null, finished);
                        if (finished.Count != 1) throw new FuzzFinding($"zip: an answered unpacking reported {finished.Count} times");
                    }
                    catch (Exception e) when (e is not FuzzFinding)
                    {
                        // the byte form hands a damaged archive's error to its caller, and then reports nothing
                        if (finished.Count != 0) throw new FuzzFinding("zip: an unpacking that threw reported its end", e);
                    }
                    break;
                case 1:
                    // the path form catches everything
                    _ = ToolsZipOperation.UnzipFile(Scratch.File("fuzz.zip", input), Path.Combine(Scratch.Root, "a"));
                    break;
                default:
                    string file = Scratch.File("fuzz.zip", input);
                    string here = Environment.CurrentDirectory;
                    Directory.CreateDirectory(Path.Combine(Scratch.Root, "a"));
                    Environment.CurrentDirectory = Path.Combine(Scratch.Root, "a");
                    try
                    {
                        FileHelper.UnZipFile(file);
                    }
                    finally
                    {
                        Environment.CurrentDirectory = here;
                    }
                    break;
            }
        }
        finally
        {
            Scratch.Clean();
        }
    }

    // ------------------------------------------------------------ scene and template data

    private static bool s_kinds;

    private static void Cutscene(byte[] input)
    {
        if (!s_kinds)
        {
            Korvane.Engine.Timeline.TimelineKinds.RegisterAssembly(typeof(Korvane.Client.Frame.Main).Assembly);
            s_kinds = true;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(input);
        }
        catch (DecoderFallbackException)
        {
            return;
        }
        var file = Korvane.Engine.Timeline.CutsceneFile.TryParse(text, "fuzz.cutscene", out string? error);
        if (file is null && string.IsNullOrEmpty(error)) throw new FuzzFinding("a refused cutscene gave no reason");
    }

    // A skeleton file that loads poses, animates and turns into quads; a broken one is refused with its reason.
    private static void Skeleton(byte[] input)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(input);
        }
        catch (DecoderFallbackException)
        {
            return;
        }
        Korvane.Engine.Skeleton2D.SkeletonData data;
        try
        {
            data = Korvane.Engine.Skeleton2D.SkeletonData.Parse(text, null, "fuzz.json");
        }
        catch (InvalidDataException)
        {
            return;
        }
        var skeleton = new Korvane.Engine.Skeleton2D.Skeleton(data);
        var state = new Korvane.Engine.Skeleton2D.SkeletonAnimState(data);
        var quads = new Korvane.Engine.Skeleton2D.SkeletonQuad[data.Parts.Count];
        foreach (var animation in data.Animations)
        {
            state.SetAnimation(0, animation.Name, true);
            for (int i = 0; i < 3; i++)
            {
                state.Update(0.37f);
                state.Apply(skeleton);
                skeleton.UpdateWorld();
                skeleton.WriteQuads(quads);
            }
        }
    }

    private static void SceneJson(byte[] input)
    {
        try
        {
            _ = SceneData.Parse(input);
        }
        catch (JsonException)
        {
        }
        try
        {
            _ = Template.Parse(input);
        }
        catch (JsonException)
        {
        }
    }
}

/// <summary>A finding that is not an exception of the reader itself (a broken invariant, an allocation past the bound).</summary>
public sealed class FuzzFinding(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Counts the unpacking's end reports.</summary>
internal sealed class FinishCount : ToolsZipOperation.UnzipCallback
{
    public int Count { get; private set; }

    public override void OnPostUnzip(ICSharpCode.SharpZipLib.Zip.ZipEntry entry)
    {
    }

    public override void OnFinished(bool result) => Count++;
}
