using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Frame;

/// <summary>A headless engine with the facade started on channel 100 and its script host, for scripts run by tests.</summary>
internal sealed class ScriptHost : IDisposable
{
    public ScriptHost(int width = 1280, int height = 720, string? builtinRoot = null)
    {
        Fx = new FrameFixture(width: width, height: height, builtinRoot: builtinRoot);
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = "1", ChannelId = "100" };
        TextsHintXml.RefreshInstance();
        _ = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        Lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    public FrameFixture Fx { get; }
    public LuaManager Lua { get; }

    /// <summary>Runs a chunk with arguments and answers its results (an empty array for none).</summary>
    public object?[] Run(string chunk, params object?[] args) => Lua.Lua!.DoFunctionChunk(chunk, "=test", args) ?? [];

    public void Dispose()
    {
        TextsHintXml.RefreshInstance();
        Fx.Dispose();
    }
}
