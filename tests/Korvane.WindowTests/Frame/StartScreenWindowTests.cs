/*
 * Boots the real program in a window under a fake clock and checks by pixel colour that the two
 * start logos come and go in turn. The test copies the package folder into a temporary folder,
 * points its check-in list at a port that refuses connections, and boots from the copy. It then
 * steps the engine to four rising times, saving a screenshot at each, and judges the pictures once
 * all four exist. The socket and the folder belong to the test object and last until Dispose.
 */
using System.Net;
using System.Net.Sockets;
using Korvane.App;
using Korvane.Client.Account;
using Korvane.Client.Account.Native;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.EndToEnd;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Frame;

public sealed class StartScreenWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-start-").FullName;

    // Bound and never listening: the check-in after the hand-over is refused here instead of reaching a dev server
    // that someone runs on this machine at its fixed port.
    private readonly Socket _refusing = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public void Dispose()
    {
        // The socket stays bound through the whole test, so no other program can take the port and
        // answer the check-in.
        _refusing.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A copy of the program's package folder whose check-in list names the refusing port.</summary>
    private string PackageWithRefusingCheckIn()
    {
        string from = PathHelper.PackageDirPath, to = Path.Combine(_dir, "package");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Port 0 lets the system pick a free port, so the number can be read from LocalEndPoint
        // only after Bind.
        _refusing.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        RoadHost.WriteCheckInList(to, [$"http://127.0.0.1:{((IPEndPoint)_refusing.LocalEndPoint!).Port}/"]);
        return to;
    }

    // The logos' own colours: the studio mark's gold ring and the publisher mark's teal hexagon.
    private static int Near(Screenshot image, Rect r, (int R, int G, int B) colour, int tolerance = 40) => image.CountNear(r, colour, tolerance);

    private static readonly (int, int, int) Gold = (232, 186, 92), Teal = (72, 196, 190);
    /// <summary>
    /// Ring covers 12 x 16 = 192 pixels and Hexagon 20 x 20 = 400, so the limits of 100 and 200
    /// below each ask for more than half of the area.
    /// </summary>
    private static readonly Rect Ring = new(640 - 114, 304, 12, 16), Hexagon = new(550, 320, 20, 20);

    [Fact]
    public void The_real_boot_shows_the_studio_logo_then_the_publisher_logo_and_then_hands_over()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        string package = PackageWithRefusingCheckIn();
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions
        {
            Platform = RaylibPlatform.Create(1280, 720, "Korvane start screen", BootText.AllText),
            Clock = clock,
            DataDirectory = Path.Combine(_dir, "data"),
        });
        try
        {
            // The path is static and PackageWithRefusingCheckIn copies from its earlier value, so
            // it is redirected after the copy and before Boot.
            PathHelper.PackageDirPath = package;
            Assert.True(Program.Boot(engine));
            // Time runs forward only, so calls must come in rising order; a time already passed
            // still adds one frame.
            Screenshot At(double seconds, string name)
            {
                // The small margin absorbs the rounding error of summed sixtieths, which could
                // otherwise cost an extra frame.
                while (engine.Time.RealTimeSinceStartup < seconds - 1e-9)
                {
                    clock.Advance(1 / 60.0);
                    engine.Step();
                }
                string file = Path.Combine(_dir, name + ".png");
                // The request is served by the step that follows, so the picture shows one frame
                // after the time asked for.
                engine.RequestScreenshot(file);
                clock.Advance(1 / 60.0);
                engine.Step();
                return new Screenshot(file);
            }

            var fadingIn = At(0.5, "fading-in");
            var studio = At(1.0, "studio");
            var publisher = At(2.6, "publisher");
            var gone = At(4.0, "gone");

            Assert.Equal(0, Near(fadingIn, Ring, Gold, 30));
            // Half way through the fade the ring is a dimmed gold: no pixel may be within 30 of
            // full gold, while more than 20 must lie near the darker tone.
            Assert.True(Near(fadingIn, Ring, (150, 130, 80), 60) > 20, "the studio logo is not half faded in");
            Assert.True(Near(studio, Ring, Gold) > 100, "no studio logo");
            Assert.Equal(0, Near(studio, Hexagon, Teal));
            Assert.True(Near(publisher, Hexagon, Teal) > 200, "no publisher logo");
            Assert.Equal(0, Near(publisher, Ring, Gold));
            Assert.Equal(0, Near(gone, Ring, Gold) + Near(gone, Hexagon, Teal));
            Assert.Null(engine.Find("UIStart"));
            Assert.NotNull(Main.Instance!.MusicObj!.Transform.Find("MusicAudioSource"));
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
