using Korvane.Engine;
using Korvane.Engine.Headless;
using RL = Raylib_cs.Raylib;

namespace Korvane.BareStart;

/// <summary>
/// "headless": makes the headless back end and runs one engine frame. "window": opens a raylib window of the
/// game's size and presents one frame. Both then end, as the game does with --frames 1.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "headless":
                var engine = new GameEngine(new EngineOptions { Platform = HeadlessPlatform.Create(1280, 720) });
                engine.Step();
                engine.Shutdown();
                return 0;
            case "window":
                RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
                RL.InitWindow(1280, 720, "bare");
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                RL.EndDrawing();
                RL.CloseWindow();
                return 0;
            default:
                Console.Error.WriteLine("usage: Korvane.BareStart headless|window");
                return 2;
        }
    }
}
