using BenchmarkDotNet.Running;

namespace Korvane.Bench;

internal static class Program
{
    // Runs the suites named on the command line, e.g. --filter '*FileDigest*'; "hotupdate", "scenewindow",
    // "scriptupdate", "webview" and "capture" run side-by-side comparisons instead.
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == HotUpdate.HotUpdateSideBySide.Command)
            return HotUpdate.HotUpdateSideBySide.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == HotUpdate.StandbySideBySide.Command)
            return HotUpdate.StandbySideBySide.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == HotUpdate.ScriptUpdateSideBySide.Command)
            return HotUpdate.ScriptUpdateSideBySide.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == Scene.SceneWindowSideBySide.Command)
            return Scene.SceneWindowSideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == Web.CaptureSideBySide.Command)
            return Web.CaptureSideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == Web.WebViewLoadSideBySide.Command)
            return Web.WebViewLoadSideBySide.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
