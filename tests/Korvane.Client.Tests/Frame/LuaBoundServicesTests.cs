/*
 * Calls the services bound for Lua from real script chunks and compares what comes back with the
 * native result. Run hands values to a chunk as its varargs and returns the chunk's results as an
 * array, where Lua numbers arrive as doubles. Native exceptions surface as LuaException, or as a
 * false from pcall inside the script. Each test has its own script host; the static package path
 * is the one setting saved and put back by hand.
 */
using System.Security.Cryptography;
using System.Text;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;
using Korvane.Lua;

namespace Korvane.Client.Tests.Frame;

/// <summary>Scripts call the bound configuration, file, cipher, preference, device and manager services.</summary>
public sealed class LuaBoundServicesTests : IDisposable
{
    private readonly ScriptHost _s = new();
    /// <summary>
    /// Read when the instance is built, before a test can change the static path, so Dispose can
    /// put the old value back.
    /// </summary>
    private readonly string _previousPackage = PathHelper.PackageDirPath;
    private FrameFixture _f => _s.Fx;

    public void Dispose()
    {
        PathHelper.PackageDirPath = _previousPackage;
        _s.Dispose();
    }

    private object?[] Run(string chunk, params object?[] args) => _s.Run(chunk, args);

    [Fact]
    public void File_helpers_answer_as_their_native_side()
    {
        string dir = Path.Combine(_f.DataDir, "files");
        // The normalised path shows a single pass over pairs: two backslashes become one slash,
        // but three slashes leave two. CopyFolder appends ".bak" to the copied file, so each of
        // the two searches finds exactly one. A missing file reads as an empty text, but as nil
        // when bytes are asked for.
        object?[] r = Run("""
            local dir = ...
            FileHelper.SaveText(dir .. "/sub/a.txt", "héllo")
            FileHelper.SaveBytes(dir .. "/b.bin", "\0\1\2")
            FileHelper.CopyFolder(dir .. "/sub", dir .. "/copy", ".bak")
            local listed = FileHelper.GetAllFiles(dir, "*.bak"):ToArray()
            local into = StringList.New()
            FileHelper.GetAllFiles(dir, into, ".txt", nil, nil)
            return FileHelper.PathNormalize("a\\\\b///c"), FileHelper.GetFileNameWithoutExtention("x/y/name.tar.gz"),
                   FileHelper.LoadFile(dir .. "/sub/a.txt"), FileHelper.LoadFile(dir .. "/missing.txt"),
                   FileHelper.FileIsExists(dir .. "/b.bin"), FileHelper.LoadByteFile(dir .. "/b.bin"),
                   FileHelper.LoadByteFile(dir .. "/missing.bin"), #listed, into.Count,
                   FileHelper.GetMD5HashFromFile(dir .. "/sub/a.txt"), ToolsMd5.MD5_File(dir .. "/sub/a.txt"), ToolsMd5.Md5_Encrypt("abc")
            """, dir);
        // The expected hash covers the bare UTF-8 bytes, so it also proves that SaveText writes no
        // byte order mark.
        string md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("héllo")));
        Assert.Equal(new object?[] { "a/b//c", "name.tar", "héllo", "", true, "\0\u0001\u0002", null, 1.0, 1.0, md5, md5, ToolsMd5.Md5_Encrypt("abc") }, r);
        // One digit short of the usual 32: the MD5 of "abc" starts 90 01 50, and the byte 01
        // written as a single 1 accounts for it.
        Assert.Equal(31, ((string)r[11]!).Length);
        var e = Assert.Throws<LuaException>(() => Run("return FileHelper.GetMD5HashFromFile(...)", Path.Combine(dir, "none")));
        Assert.Contains("GetMD5HashFromFile() fail,error:", e.Message);
    }

    [Fact]
    public void Ciphers_round_trip_and_agree_with_the_native_helpers()
    {
        // Only the public half goes into the script; the private half stays here to open what the
        // script sealed.
        RSAHelper.RSAKEY key = new RSAHelper().GetKey();
        // Comparing the sealed bytes with a native result only works because equal text and key
        // give equal output. A check code of length 0 is an empty text.
        object?[] r = Run("""
            local publicKey, expected = ...
            local plain = ToolsDESPassword.StringToByte("秘密 text")
            local sealed = ToolsDESPassword.DESEncrypt(plain, "k3y4Test")
            return ToolsDESPassword.ByteToString(ToolsDESPassword.DESDecrypt(sealed, "k3y4Test")), sealed == expected,
                   ToolsDESPassword.GenerateCheckCode(8), ToolsDESPassword.GenerateCheckCode(0),
                   ToolsDESPassword.RSAEncrypt("to the server", publicKey)
            """, key.PublicKey, ToolsDESPassword.DESEncrypt(Encoding.UTF8.GetBytes("秘密 text"), "k3y4Test"));
        Assert.Equal("秘密 text", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Matches("^[A-Z0-9]{8}$", (string)r[2]!);
        Assert.Equal("", r[3]);
        // Opening the script's output natively proves the padding and text encoding fit, which
        // comparing ciphertexts could not.
        Assert.Equal("to the server", new RSAHelper().DecryptByPrivateKey((string)r[4]!, key.PrivateKey));
        // The key has five characters where DES needs eight bytes, and the native failure must
        // reach the script as an error that names the operation.
        var e = Assert.Throws<LuaException>(() => Run("ToolsDESPassword.DESEncrypt('x', 'short')"));
        Assert.Contains("DESEncrypt", e.Message);
    }

    [Fact]
    public void Preferences_take_two_or_three_arguments_and_keep_the_unbound_operations_out()
    {
        // Without a default, a missing int reads as 0; with one, the default comes back, as it
        // does for a deleted key. The operations left unbound read as nil on the type, so the
        // script can test for them without an error.
        object?[] r = Run("""
            ToolsPlayerPrefs.SetInt("lua.int", 7)
            ToolsPlayerPrefs.SetFloat("lua.float", 0.5, true)
            ToolsPlayerPrefs.SetString("lua.text", "v")
            local before = ToolsPlayerPrefs.GetString("lua.text")
            ToolsPlayerPrefs.DeleteKey("lua.text")
            return ToolsPlayerPrefs.GetInt("lua.int"), ToolsPlayerPrefs.GetInt("never"), ToolsPlayerPrefs.GetInt("never", 3),
                   ToolsPlayerPrefs.GetFloat("lua.float"), before, ToolsPlayerPrefs.GetString("lua.text", "gone"),
                   ToolsPlayerPrefs.Save == nil and ToolsPlayerPrefs.SetObject == nil and ToolsPlayerPrefs.GetObject == nil
            """);
        Assert.Equal(new object?[] { 7.0, 0.0, 3.0, 0.5, "v", "gone", true }, r);
        // The value set by the script lies in the engine's store under the same key, with no
        // prefix.
        Assert.Equal(7, _f.Engine.Store.GetInt("lua.int"));
    }

    [Fact]
    public void Device_hint_texts_and_the_package_root()
    {
        // The id is stored as text while the script looks it up as the number 90005, so the
        // binding has to bridge the two.
        TextsHintXml.Instance.TextDataList = [new TextsHintXmlData { Id = "90005", Desc = "提示" }];
        string package = Path.Combine(_f.DataDir, "pkg");
        PathHelper.PackageDirPath = package;
        // The order matters: the text is looked up while the prepared list is in place, then Init
        // fails inside pcall, and after RefreshInstance the same id gives an empty text.
        object?[] r = Run("""
            local fresh = TextsHintXml.New()
            local found = TextsHintXml.GetTextHintDesc(90005)
            local initOk, initError = pcall(function() TextsHintXml.Instance:Init() end)
            TextsHintXml.RefreshInstance()
            return GameDeviceConfig.DeviceType, GameDeviceConfig.DeviceModel, GameDeviceConfig.New() ~= nil,
                   GameDeviceConfig.DeviceUniqueIdentifier == GameDeviceConfig.DeviceUniqueIdentifier,
                   found, TextsHintXml.GetTextHintDesc(90005), fresh ~= TextsHintXml.Instance, initOk, initError,
                   Util.AppContentPath()
            """);
        // The first eight results are compared by value; the error text and the path that follow
        // are checked separately.
        Assert.Equal(new object?[] { "Desktop", "", true, true, "提示", "", true, false }, r[..8]);
        Assert.Contains("TextsHintXml_CN", (string)r[8]!); // Init reached the built-in table this engine lacks
        Assert.Equal(PathHelper.PackageDirPath + "/", r[9]);
        Assert.Equal(package + "/", Util.AppContentPath());
    }

    [Fact]
    public void Managers_are_reached_by_name_with_just_their_bound_members()
    {
        _f.Frame();
        MyDebugger.AddLog("LuaTest", "native", false, false);
        // Both AddLog forms are called, so the binding must choose by argument type: flags then
        // values, or text then flags. An unknown manager name gives nil, but an unbound member of
        // a manager raises an error, hence the pcalls.
        object?[] r = Run("""
            local gm = Util.GetManager("GameManager")
            MyDebugger.AddLog("LuaTest", false, false, "a", 1)
            MyDebugger.AddLog("LuaTest", "b", false, false)
            return gm.CurrentWidth, gm.CurrentHeight, Util.GetManager("NoSuchManager"),
                   MyDebugger.BindMainThread == nil, MyDebugger.GetLogCache == nil, not pcall(function() return Util.GetManager("TimeManager").Run end),
                   pcall(function() return gm.Name end)
            """);
        Assert.Equal(new object?[] { 1280.0, 720.0, null, true, true, true, false }, r[..7]);
        Assert.Contains("does not exist in GameManager", (string)r[7]!);
        string text = MyDebugger.GetLogCache("LuaTest")!.GetAllLog();
        Assert.Contains("a1", text);
        Assert.Contains("b", text);
    }

    [Fact]
    public void A_script_queues_a_thread_event_and_its_callback_gets_the_report_on_the_main_thread()
    {
        _f.Frame(); // the event thread starts with the manager
        // The report is collected in a Lua global, so later chunks can poll it.
        Run("""
            reports = {}
            local ev = ThreadEvent.New()
            ev.Key = "UpdateExtract"
            ev.evParams:Add("archive.zip")
            ev.evParams:Add(3)
            Util.GetManager("ThreadManager"):AddEvent(ev, function(data)
              reports[#reports + 1] = data.evName .. "|" .. tostring(data.evParam)
            end)
            """);
        // The callback only runs during a frame, so waiting alone would never see it. The loop
        // stops at the first report or after 500 rounds, which keeps a lost event from hanging the
        // test.
        for (int i = 0; i < 500 && Run("return #reports")[0] is 0.0; i++)
        {
            Thread.Sleep(2);
            _f.Frame();
        }
        // The report carries the name UpdateDownload although the queued key was UpdateExtract.
        Assert.Equal("UpdateDownload|nil", Run("return reports[1]")[0]);
        // The 2 is the number of parameters added by the script, not one of their values.
        Assert.Contains(_f.Log, e => e.Message == "Thread evParams: >>2");
    }

    [Fact]
    public void The_culling_mask_services_read_and_change_the_cameras_mask()
    {
        var camera = new SceneObject("MainCamera").AddComponent<Camera>();
        // 5 is binary 101, so the camera shows layers 0 and 2, and the search for layer 2 finds
        // it.
        camera.CullingMask = 5;
        object?[] r = Run("""
            local cam, m = Camera.FindForLayer(2), LuaManager.Instance
            local before = { m:GetMaskShow(cam, 2), m:GetMaskShow(cam, 3), m:GetMaskShow(cam, 0) }
            m:DistableCullingMask(cam, 3, true)
            m:DistableCullingMask(cam, 32, false)
            return before[1], before[2], before[3], cam.CullingMask, m:GetMaskShow(cam, 3), pcall(function() return m:GetMaskShow(cam, 32) end)
            """);
        // Adding layer 3 turns 5 into 13, and clearing layer 32, taken as 0, leaves 12. Reading
        // layer 32 does not wrap but fails, and the slice drops the error text after that false.
        Assert.Equal(new object?[] { "1", "0", "1", 12.0, "1", false }, r[..6]); // 32 wraps to layer 0
        Assert.Equal(12, camera.CullingMask);
    }
}
