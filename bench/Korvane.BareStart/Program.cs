using Korvane.Engine;
using Korvane.Engine.Headless;
using RL = Raylib_cs.Raylib;

namespace Korvane.BareStart;

/// <summary>
/// "headless": makes the headless back end and runs one engine frame. "window": opens a raylib window of the
/// game's size and presents one frame. Both then end, as the game does with --frames 1. "idle N": a Raylib-cs
/// loop at 60 frames per second drawing the picture of the game's login scene once its login road has ended (sky,
/// band, a CJK font's title, welcome line, button, status line and the road's steps); it prints "measure start" after 60 frames and "measure end" N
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

    // What the login scene shows once its login road has ended: where each text lies (a negative x: centred on
    // the screen), its size and colour.
    private static readonly (string Text, float Size, float X, float Y, int Colour)[] Texts =
    [
        ("KORVANE", 96, -1, 162, Gold),
        ("欢迎来到 Korvane", 36, -1, 352, Light),
        ("已登录", 34, -1, 443, Dark),
        ("客户端已连接", 22, -1, 537, Gold),
        ("1. 签到：版本检查通过", 15, 110, 567.75f, Grey),
        ("2. 公告：「开发服务器公告」", 15, 110, 586.5f, Grey),
        ("3. 排队：位置 0", 15, 110, 605.25f, Grey),
        ("4. 服务器状态：serverStatus 1，本地开发服", 15, 470, 567.75f, Grey),
        ("5. 注册：code 0", 15, 470, 586.5f, Grey),
        ("6. 登录：uid 10001", 15, 470, 605.25f, Grey),
        ("7. 游戏服务器：已连接，回显 3/3 帧", 15, 830, 577.125f, Grey),
        ("8. 战斗服务器：已连接，收到 3/3 帧", 15, 830, 595.875f, Grey),
    ];

    private const int Gold = 0, Light = 1, Dark = 2, Grey = 3;

    private static int Idle(int measured)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
        RL.InitWindow(1280, 720, "bare idle");
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        RL.SetTargetFPS(60);
        byte[] ttf = File.ReadAllBytes(Korvane.Engine.Raylib.FontLocator.Find() ?? throw new InvalidOperationException("no CJK font"));
        if (Korvane.Engine.Raylib.TrueTypeCollection.IsCollection(ttf)) Korvane.Engine.Raylib.TrueTypeCollection.SelectFace(ttf, 0);
        int[] codepoints = string.Concat(Texts.Select(t => t.Text)).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var font = RL.LoadFontFromMemory(".ttf", ttf, 48, codepoints, codepoints.Length);
        // The game's text is filtered as it is scaled from the same glyph size.
        RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        var sky = new Raylib_cs.Color(13, 26, 41, 255);
        var band = new Raylib_cs.Color(23, 43, 66, 255);
        var teal = new Raylib_cs.Color(71, 196, 191, 255);
        Raylib_cs.Color[] colours = [new(232, 186, 92, 255), new(230, 235, 245, 255), new(15, 20, 26, 255), new(204, 214, 230, 255)];
        var at = Texts.Select(t => new System.Numerics.Vector2(t.X >= 0 ? t.X : 640 - RL.MeasureTextEx(font, t.Text, t.Size, 0).X / 2, t.Y)).ToArray();
        for (int frame = 0; frame < 60 + measured + 30 && !RL.WindowShouldClose(); frame++)
        {
            if (frame == 60) { Console.WriteLine("measure start"); Console.Out.Flush(); }
            if (frame == 60 + measured) { Console.WriteLine("measure end"); Console.Out.Flush(); }
            RL.BeginDrawing();
            RL.ClearBackground(sky);
            RL.DrawRectangle(0, 270, 1280, 260, band);
            RL.DrawRectangle(480, 420, 320, 80, teal);
            for (int i = 0; i < Texts.Length; i++) RL.DrawTextEx(font, Texts[i].Text, at[i], Texts[i].Size, 0, colours[Texts[i].Colour]);
            RL.EndDrawing();
        }
        RL.UnloadFont(font);
        RL.CloseWindow();
        return 0;
    }
}
