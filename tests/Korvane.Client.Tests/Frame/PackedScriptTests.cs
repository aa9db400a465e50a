/*
 * Checks that a script manager given a dictionary of scripts loads from it alone, both at start
 * and when a script requires another by name.
 */
using System.Text;
using Korvane.Client.Frame;

namespace Korvane.Client.Tests.Frame;

/// <summary>Scripts served from memory (the demo start runs the package's scripts without writing them).</summary>
public sealed class PackedScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Packed_scripts_are_found_by_require_and_do_file_and_the_script_folder_is_not_read()
    {
        // A real script on disk, so that the failing require at the end proves the folder is not
        // searched.
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllText(Path.Combine(Util.DataPath, "OnDisk.lua"), "return 'disk'");
        // Handed over before InitStart, which runs Main.New from the packed Main.lua. Keys carry
        // the .lua ending that require leaves out.
        _host.Lua.UsePackedScripts(new Dictionary<string, byte[]>
        {
            ["Main.lua"] = Encoding.UTF8.GetBytes("Main = { New = function() started = require('Demo/Part').value end }"),
            ["Demo/Part.lua"] = Encoding.UTF8.GetBytes("return { value = 'packed' }"),
        });
        _host.Lua.InitStart();
        Assert.Equal("packed", _host.Run("return started")[0]);
        var error = Assert.Throws<Korvane.Lua.LuaException>(() => _host.Run("return require('OnDisk')"));
        Assert.Contains("OnDisk", error.Message);
    }
}
