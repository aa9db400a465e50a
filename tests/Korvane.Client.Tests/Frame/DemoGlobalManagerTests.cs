/*
 * Runs GlobalManager.lua with a stubbed SdkDemo and a replaced os.getenv, and counts how often
 * OnLoginInit calls SdkDemo.Run.
 */
using Korvane.Client.Tests.Config;

namespace Korvane.Client.Tests.Frame;

/// <summary>The demo scripts' GlobalManager: the login scene's start runs the SDK demo only when asked for.</summary>
public sealed class DemoGlobalManagerTests : IDisposable
{
    private readonly ScriptHost _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData(null, false)]
    public void OnLoginInit_runs_the_sdk_demo_when_KORVANE_SDK_DEMO_is_1(string? value, bool runs)
    {
        string file = Path.Combine(RepoContent.Root, "content", "game", "Lua", "GlobalManager.lua");
        // The package.loaded entry makes a require of "Sdk/SdkDemo" return at once, so the stub
        // stays in place. Both stubs must exist before the source is run.
        var r = _s.Run("""
            local source, value = ...
            local runs = 0
            package.loaded["Sdk/SdkDemo"] = true
            SdkDemo = { Run = function() runs = runs + 1 end }
            local getenv = os.getenv
            os.getenv = function(name) if name == "KORVANE_SDK_DEMO" then return value end return getenv(name) end
            assert(loadstring(source, "=GlobalManager"))()
            GlobalManager.OnLoginInit(1, false)
            os.getenv = getenv
            return runs
            """, File.ReadAllText(file), value);
        // Lua numbers arrive as doubles, hence 1.0 and 0.0.
        Assert.Equal(runs ? 1.0 : 0.0, r[0]);
    }
}
