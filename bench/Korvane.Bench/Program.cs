using BenchmarkDotNet.Running;

namespace Korvane.Bench;

internal static class Program
{
    // Runs the suites named on the command line, e.g. --filter '*FileDigest*'; "hotupdate", "scenewindow", "battlewindow",
    // "scriptupdate", "oldersteps", "devtools", "webview" and "capture" run side-by-side comparisons, "socketlua" the delivery check,
    // "homememory [MINUTES]" the home effects' memory run, "rendermemory [MINUTES]" the render scene's, "postfx
    // headless|engine|plain" the effect chain's figures, "movie [SECONDS] [ROUNDS]" the movie player's, instead;
    // "values ARGS" runs suites as usual and then prints one "value KEY NUMBER" line per figure for bench/all.sh.
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == HotUpdate.HotUpdateSideBySide.Command)
            return HotUpdate.HotUpdateSideBySide.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == HotUpdate.StandbySideBySide.Command)
            return HotUpdate.StandbySideBySide.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == HotUpdate.ScriptUpdateSideBySide.Command)
            return HotUpdate.ScriptUpdateSideBySide.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == HotUpdate.OlderStepsSideBySide.Command)
            return HotUpdate.OlderStepsSideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == DevTools.DevToolsSideBySide.Command)
            return DevTools.DevToolsSideBySide.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == Scene.SceneWindowSideBySide.Command)
            return Scene.SceneWindowSideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == Scene.PostFxSideBySide.Command)
            return Scene.PostFxSideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == Scene.BattleWindowSideBySide.Command)
            return Scene.BattleWindowSideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == Scene.HomeMemoryRun.Command)
            return Scene.HomeMemoryRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == Scene.RenderMemoryRun.Command)
            return Scene.RenderMemoryRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == Net.SocketToLuaBench.Command)
            return Net.SocketToLuaBench.RunCheck(args[1..]);
        if (args.Length > 0 && args[0] == Video.MovieSideBySide.Command)
            return Video.MovieSideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == SuiteValues.Command)
            return SuiteValues.Run(args[1..]);
        if (args.Length > 0 && args[0] == Web.CaptureSideBySide.Command)
            return Web.CaptureSideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == Web.WebViewLoadSideBySide.Command)
            return Web.WebViewLoadSideBySide.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
