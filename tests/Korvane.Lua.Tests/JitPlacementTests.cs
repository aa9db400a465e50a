using Korvane.Lua.Native;

namespace Korvane.Lua.Tests;

/// <summary>Runs alone: it takes the free address space near the Lua core from the whole process for a moment.</summary>
[CollectionDefinition(nameof(CrowdedCodeSpace), DisableParallelization = true)]
public sealed class CrowdedCodeSpaceCollection;

[Collection(nameof(CrowdedCodeSpace))]
public class JitPlacementTests
{
    private const string HotLoop = "local x = 0 for i = 1, 100000 do x = x + i % 7 end return x";

    [Fact]
    public void Without_room_for_machine_code_the_jit_is_switched_off_instead_of_retrying_on_every_hot_path()
    {
        LuaLibrary.EnsureLoaded();
        var log = new List<string>();
        using var crowded = new CrowdedCodeSpace();
        using var s = LuaStateTests.NewState(log);
        for (int i = 0; i < 20; i++) Assert.Equal(300000.0, s.DoString(HotLoop)![0]);
        // Either some room turned up after all and code was placed, or the JIT gave up (and said so).
        object?[] r = s.DoString("return (jit.status()), require('jit.util').traceinfo(1) ~= nil")!;
        bool on = (bool)r[0]!, placed = (bool)r[1]!;
        Assert.True(placed || !on, "the JIT keeps retrying without room for its code");
        Assert.Equal(!on, log.Contains("LuaJIT finds no room for machine code near its library: scripts run interpreted"));
    }
}
