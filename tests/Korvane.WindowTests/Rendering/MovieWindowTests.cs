using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;
using Korvane.Engine.Video;

namespace Korvane.WindowTests.Rendering;

/// <summary>
/// A movie frame in the window: the picture the player wrote into its render texture is uploaded and drawn by a
/// texture widget upright, pixel for pixel as the texture holds it.
/// </summary>
public sealed class MovieWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-movie-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_frame_shows_upright_in_a_texture_widget()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var tools = VideoTools.Find(null, out string? missing) ?? throw new InvalidOperationException("the movie tests need ffmpeg: " + missing);
        string movie = Path.Combine(_dir, "clip.mp4");
        MovieMaker.Make(tools, movie, 1, 160, 68, 10, toneHz: 0);
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions
        {
            Platform = RaylibPlatform.Create(1280, 720, "Korvane movie"),
            Clock = clock,
            DataDirectory = Path.Combine(_dir, "data"),
            BuiltinResourcesRoot = SceneShots.Builtin(),
        });
        try
        {
            var ui = new SceneObject("UICamera") { Layer = Layers.UI };
            var camera = ui.AddComponent<Camera>();
            (camera.Orthographic, camera.OrthographicSize, camera.CullingMask) = (true, 360f, Layers.Mask(Layers.UI));
            var screen = new SceneObject("MovieScreen", ui.Transform) { Layer = Layers.UI };
            var widget = screen.AddComponent<TextureWidget>();
            var target = new RenderTexture(320, 136, 0) { Name = "MovieTarget" };
            (widget.Width, widget.Height, widget.RenderTexture) = (320, 136, target);
            var player = screen.AddComponent<VideoPlayer>();
            (player.PlayOnAwake, player.TargetTexture, player.Url) = (false, target, "file:" + movie);
            player.Play();
            var guard = System.Diagnostics.Stopwatch.StartNew();
            while (player.Frame < 0 && guard.Elapsed.TotalSeconds < 20) { engine.Step(); Thread.Sleep(2); }
            Assert.Equal(0, player.Frame);
            player.Pause();

            var shot = SceneShots.Shot(engine, _dir, "frame");
            // The widget sits at the screen's centre: 480..800 across, 292..428 down. Points high and low tell a
            // picture drawn upside down from an upright one (the test picture's lower band differs from its top).
            foreach (var (u, v) in new[] { (0.06f, 0.15f), (0.06f, 0.82f), (0.5f, 0.3f), (0.94f, 0.15f), (0.94f, 0.92f), (0.3f, 0.82f) })
            {
                int tx = (int)(u * target.Width), ty = (int)(v * target.Height);
                var want = target.GetPixel(tx, ty);
                var got = shot.ColorAt(480 + tx, 292 + ty);
                float diff = Math.Abs(want.R - got.R) + Math.Abs(want.G - got.G) + Math.Abs(want.B - got.B);
                Assert.True(diff < 0.35f, $"at ({u}, {v}) the texture holds {want} but the window shows {got}");
            }
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
