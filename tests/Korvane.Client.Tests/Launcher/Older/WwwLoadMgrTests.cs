using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;

namespace Korvane.Client.Tests.Launcher.Older;

public class WwwLoadMgrTests
{
    // A served archive (made with the launcher's password), a served text file and a body that is no archive.
    private static void Serve(string android)
    {
        string source = Path.Combine(Path.GetDirectoryName(android)!, "zipsrc");
        Directory.CreateDirectory(Path.Combine(source, "inner"));
        File.WriteAllText(Path.Combine(source, "inner", "C.lua"), "return 'c'");
        Directory.CreateDirectory(android);
        Assert.True(ToolsZipOperation.Zip([Path.Combine(source, "inner")], Path.Combine(android, "pack.zip"), GameConfig.ArchivePassword));
        File.WriteAllText(Path.Combine(android, "plain.lua"), "return 'plain'");
    }

    private static (bool Success, int Calls) Run(OlderRig rig, string name, string target, bool unzip)
    {
        int calls = 0;
        bool success = false;
        var slot = new WwwLoadMgr();
        rig.Host.StartRoutine(slot.WwwAssetOperationIEnumerator(name, target, rig.LuaServerUrl + name, p =>
        {
            calls++;
            success = (bool)p[0];
            Assert.Equal([rig.LuaServerUrl + name, target, name], p[1..]);
        }, unzip));
        Assert.True(slot.IsWww);
        Assert.Equal(0, calls); // the result always comes on a later frame
        rig.RunUntil(() => calls > 0, "the slot's result");
        rig.F.Frame(5);
        return (success, calls);
    }

    [Theory]
    [InlineData("plain.lua", false, true, "plain")]        // written to the target, its folder made
    [InlineData("pack.zip", true, true, "unpacked")]       // unpacked beside the target; the target itself never written
    [InlineData("plain.lua", true, false, "nothing")]      // a body that is no archive does not unpack: failure
    [InlineData("missing.lua", false, false, "nothing")]   // 404
    [InlineData("status204.lua", false, false, "nothing")] // a success status other than 200
    public void A_slot_calls_back_once_with_the_outcome_and_writes_only_what_arrived(string name, bool unzip, bool success, string expect)
    {
        using var rig = new OlderRig(Serve, new FaultRule { Action = FaultAction.Status, Path = "/res/Android/status204.lua", StatusCode = 204 });
        string target = Path.Combine(rig.ScriptFolder, "new", "folder", "target.lua");
        var result = Run(rig, name, target, unzip);
        Assert.Equal((success, 1), result);
        switch (expect)
        {
            case "plain":
                Assert.Equal("return 'plain'", File.ReadAllText(target));
                break;
            case "unpacked":
                Assert.False(File.Exists(target));
                Assert.Equal("return 'c'", File.ReadAllText(Path.Combine(rig.ScriptFolder, "new", "folder", "inner", "C.lua")));
                break;
            default:
                Assert.False(File.Exists(target));
                break;
        }
    }
}
