/*
 * Checks that offering the desktop side to a bridge only registers a factory, and that the factory
 * reads its settings from the engine's data folder.
 */
using Korvane.Engine;
using Korvane.Engine.Native;

namespace Korvane.Native.Desktop.Tests;

public sealed class DesktopNativeSideTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-native-side-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Offered_to_a_bridge_it_is_made_only_when_asked_for_the_channel_with_the_settings_of_the_data_folder()
    {
        // The file has to sit under the folder passed as DataDirectory, since that is where the
        // factory's settings come from.
        Directory.CreateDirectory(Path.Combine(_dir, DesktopSideSettings.FolderName));
        File.WriteAllText(Path.Combine(_dir, DesktopSideSettings.FolderName, "channel-401.json"), "{ \"mode\": \"fail\" }");
        var engine = new GameEngine(new EngineOptions { DataDirectory = _dir });
        try
        {
            var bridge = NativeBridge.For(engine);
            DesktopNativeSide.OfferTo(bridge);
            // OfferTo creates no side; one exists only after SideFactory is called with a channel.
            Assert.Null(bridge.Side);
            var side = Assert.IsType<DesktopNativeSide>(bridge.SideFactory!(401));
            Assert.Equal(401, side.Settings.ChannelId);
            Assert.Equal(SideOutcome.Fail, side.Settings.OutcomeOf("login"));
            // Channel 100 has no file and gets Succeed, which shows that Fail came from
            // channel-401.json.
            Assert.Equal(SideOutcome.Succeed, Assert.IsType<DesktopNativeSide>(bridge.SideFactory(100)).Settings.Mode);
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
