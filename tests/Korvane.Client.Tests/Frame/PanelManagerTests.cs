/*
 * Checks from Lua that the panel manager finds tier parents by number and that its switch acts on
 * the same root object the C# side sees.
 */
using Korvane.Client.Frame;
using Korvane.Client.Tests.Config;

namespace Korvane.Client.Tests.Frame;

/// <summary>The scripts reach the UI root's tier parents and switch the root through the panel manager.</summary>
public sealed class PanelManagerTests : IDisposable
{
    private readonly ScriptHost _s = new(builtinRoot: RepoContent.Builtin);

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Tier_parents_come_from_the_root_built_on_first_use_and_the_root_can_be_hidden_and_shown()
    {
        // Tiers 6 and 7 exist, while 0 and 8 lie just outside the range. The comparison with nil
        // is made in Lua, so it shows what a script would see.
        Assert.Equal(new object?[] { "Network", "ToolsGm", true, true },
            _s.Run("""
                local m = Util.GetManager("PanelManager")
                return m:GetPanelParent(6).Name, m:GetPanelParent(7).Name, m:GetPanelParent(0) == nil, m:GetPanelParent(8) == nil
                """));
        _s.Run("Util.GetManager('PanelManager'):SetUIRootActive(false)");
        Assert.False(PanelRoot.Instance!.SceneObject.ActiveSelf);
        _s.Run("Util.GetManager('PanelManager'):SetUIRootActive(true)");
        Assert.True(PanelRoot.Instance!.SceneObject.ActiveSelf);
    }
}
