using Korvane.Engine;
using Korvane.Engine.Headless;
using RL = Raylib_cs.Raylib;

namespace Korvane.BareStart;

/// <summary>
/// "headless": makes the headless back end and runs one engine frame. "window": opens a raylib window of the
/// game's size and presents one frame. Both then end, as the game does with --frames 1. "idle N": a Raylib-cs
/// loop at 60 frames per second drawing a picture like the game's login scene (sky, band, a CJK font's title,
/// welcome line, button and three help lines); it prints "measure start" after 60 frames and "measure end" N
/// frames later, then runs 30 frames more and ends.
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
            case "idle":
                return Idle(args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 600);
            default:
                Console.Error.WriteLine("usage: Korvane.BareStart headless|window|idle [N]");
                return 2;
        }
    }

    private const string Title = "KORVANE", Welcome = "欢迎来到 Korvane", Button = "登录";
    private static readonly string[] Help = ["` 日志控制台", "F9 工具面板", "F10 GM 面板"];

    private static int Idle(int measured)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
        RL.InitWindow(1280, 720, "bare idle");
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        RL.SetTargetFPS(60);
        byte[] ttf = File.ReadAllBytes(Korvane.Engine.Raylib.FontLocator.Find() ?? throw new InvalidOperationException("no CJK font"));
        if (Korvane.Engine.Raylib.TrueTypeCollection.IsCollection(ttf)) Korvane.Engine.Raylib.TrueTypeCollection.SelectFace(ttf, 0);
        int[] codepoints = string.Concat(Title, Welcome, Button, string.Concat(Help)).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var font = RL.LoadFontFromMemory(".ttf", ttf, 48, codepoints, codepoints.Length);
        var sky = new Raylib_cs.Color(13, 26, 41, 255);
        var band = new Raylib_cs.Color(23, 43, 66, 255);
        var gold = new Raylib_cs.Color(232, 186, 92, 255);
        var teal = new Raylib_cs.Color(71, 196, 191, 255);
        var light = new Raylib_cs.Color(230, 235, 245, 255);
        void Centred(string text, float size, float y, Raylib_cs.Color c)
        {
            var m = RL.MeasureTextEx(font, text, size, 0);
            RL.DrawTextEx(font, text, new System.Numerics.Vector2(640 - m.X / 2, y), size, 0, c);
        }
        for (int frame = 0; frame < 60 + measured + 30 && !RL.WindowShouldClose(); frame++)
        {
            if (frame == 60) { Console.WriteLine("measure start"); Console.Out.Flush(); }
            if (frame == 60 + measured) { Console.WriteLine("measure end"); Console.Out.Flush(); }
            RL.BeginDrawing();
            RL.ClearBackground(sky);
            RL.DrawRectangle(0, 270, 1280, 260, band);
            Centred(Title, 96, 150, gold);
            Centred(Welcome, 36, 350, light);
            RL.DrawRectangle(480, 420, 320, 80, teal);
            Centred(Button, 34, 443, sky);
            for (int i = 0; i < Help.Length; i++) RL.DrawTextEx(font, Help[i], new System.Numerics.Vector2(12, 12 + 22 * i), 18, 0, light);
            RL.EndDrawing();
        }
        RL.UnloadFont(font);
        RL.CloseWindow();
        return 0;
    }
}
