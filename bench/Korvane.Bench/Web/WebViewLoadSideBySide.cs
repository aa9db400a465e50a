/*
 * Measures page loads through the scripts' web view and through a browser driven directly, and
 * turns the ratio of their medians into an exit code. Run starts the local server and engine, then
 * gives both sides the same URL in each turn, so drift in the machine's speed falls on both. The
 * engine side finishes when a callback raises a counter while the engine is stepped; AloneBrowser
 * finishes when a pipe event releases a semaphore. The exit code is 0 for a met goal, 1 for a
 * missed one and 2 when the web view cannot run here.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Korvane.Client.Account;
using Korvane.DevServer;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Web;
using Korvane.WebView.Desktop;

using Korvane.Bench.HotUpdate;

namespace Korvane.Bench.Web;

/// <summary>
/// <c>LoadUrl</c> to <c>OnLoad</c> of the dev server's notice page through the scripts' web view (view already set up,
/// the engine stepped without a frame cap), against the same browser with the same command line and profile
/// settings loading the same page by itself over its control pipe (navigate to the load event). Turns alternate;
/// medians; ratio goal at most 1.5. Needs a display (the script runs it under xvfb-run).
/// </summary>
internal static class WebViewLoadSideBySide
{
    public const string Command = "webview";

    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument gives 40 measured turns.
        int turns = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 40;
        // Checked before any folder, server or engine exists, so this return has nothing to clean
        // up.
        if (BrowserSettings.Locate(out string? whyNot) is not { } program)
        {
            Console.Error.WriteLine("webview bench: " + whyNot);
            return 2;
        }
        string root = Directory.CreateTempSubdirectory("korvane-webview-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "served"));
        var server = new DevServerHost(DevServerOptions.WithFreePorts(Path.Combine(root, "served")));
        server.StartAsync().GetAwaiter().GetResult();
        string page = server.BaseUrl + DevServerPaths.Notice;
        var engine = new GameEngine(new EngineOptions { Platform = HeadlessPlatform.Create(1280, 720), DataDirectory = Path.Combine(root, "data") });
        engine.TargetFrameRate = -1;
        try
        {
            // The web view platform must be in place before the component below is initialised. A
            // refusal returns from inside the try, so the finally block still stops the engine and
            // server.
            if (!DesktopWebView.OfferTo(WebViewPlatform.For(engine), out whyNot))
            {
                Console.Error.WriteLine("webview bench: " + whyNot);
                return 2;
            }
            var mgr = new SceneObject("Bench").AddComponent<WebViewMgr>();
            mgr.WebViewInit(false, 0, 0, 0, 0, "");
            int loaded = 0;
            mgr.onLoad = _ => loaded++;
            // Declared inside the try, so it is disposed before the finally block deletes the
            // folder holding its storage.
            using var alone = new AloneBrowser(program, Path.Combine(root, "alone"));

            var ours = new List<double>();
            var theirs = new List<double>();
            // With 40 turns the loop runs 43 times, and the passes for -3, -2 and -1 are timed but
            // not recorded.
            for (int i = -3; i < turns; i++) // three warm-up turns each
            {
                string url = page + "?turn=" + i;
                // Read before LoadUrl, so a callback raised during that call still ends the wait.
                int before = loaded;
                long t0 = Stopwatch.GetTimestamp();
                mgr.LoadUrl(url);
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
                // The callback is awaited by stepping the engine on this thread; sleeping here
                // instead would leave the engine standing still.
                while (loaded == before)
                {
                    if (DateTime.UtcNow > until) throw new TimeoutException("OnLoad never came for " + url);
                    engine.Step();
                }
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                double reference = alone.Load(url);
                if (i >= 0)
                {
                    ours.Add(ms);
                    theirs.Add(reference);
                }
            }
            // Medians keep a few slow loads from deciding the result. For example, 30 ms against
            // 24 ms gives 1.25, which meets the goal and returns 0.
            double a = SideBySideReport.Median(ours), b = SideBySideReport.Median(theirs), ratio = a / b;
            Console.WriteLine($"LoadUrl to OnLoad: median {a:F1} ms; the browser alone: median {b:F1} ms ({turns} turns each)");
            Console.WriteLine($"ratio {ratio:F2} (goal at most 1.5): {(ratio <= 1.5 ? "met" : "missed")}");
            return ratio <= 1.5 ? 0 : 1;
        }
        finally
        {
            engine.Shutdown();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // The folder goes last, after its users have stopped. A file still held open raises
            // IOException, which is ignored so that leftovers do not replace the result.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }


    /// <summary>The browser by itself: the same program and arguments, one page session, navigate and wait for the load event.</summary>
    private sealed class AloneBrowser : IDisposable
    {
        private readonly DevToolsPipe _pipe;
        private readonly string _session;
        /// <summary>
        /// Counts load events not yet consumed: the pipe's event handler releases it, and Load
        /// drains it and waits on it.
        /// </summary>
        private readonly SemaphoreSlim _loads = new(0);

        public AloneBrowser(string program, string storage)
        {
            Directory.CreateDirectory(storage);
            var child = ChildProcess.Start(program, BrowserSettings.Arguments(storage, 0, 0, 1280, 720), Path.Combine(storage, "browser.log"));
            _pipe = new DevToolsPipe(child);
            var attached = new TaskCompletionSource<string>();
            string? target = null;
            // Subscribed before discovery is switched on, because the browser announces its
            // existing page through the same event. Only the first page target is attached, since
            // target is set from then on.
            _pipe.Event += (method, session, p) =>
            {
                if (method == "Target.targetCreated" && target is null && p.GetProperty("targetInfo").GetProperty("type").GetString() == "page")
                {
                    target = p.GetProperty("targetInfo").GetProperty("targetId").GetString();
                    // Flattened attachment lets page commands travel over this same pipe,
                    // addressed by the session id that the reply delivers to the waiting
                    // constructor.
                    _pipe.Send("Target.attachToTarget", new JsonObject { ["targetId"] = target, ["flatten"] = true }, null,
                        (r, _) => attached.TrySetResult(r!.Value.GetProperty("sessionId").GetString()!));
                }
                else if (method == "Page.lifecycleEvent" && p.GetProperty("name").GetString() == "load")
                {
                    _loads.Release();
                }
            };
            _pipe.Send("Target.setDiscoverTargets", new JsonObject { ["discover"] = true });
            if (!attached.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the browser's page never came");
            _session = attached.Task.Result;
            _pipe.Send("Page.enable", null, _session);
            // Without this the browser sends no lifecycle events and Load would time out. The
            // handler reads nothing from the Network and Runtime domains enabled next, but their
            // work is part of each timed load.
            _pipe.Send("Page.setLifecycleEventsEnabled", new JsonObject { ["enabled"] = true }, _session);
            _pipe.Send("Network.enable", null, _session);
            _pipe.Send("Runtime.enable", null, _session);
            _pipe.Send("Runtime.addBinding", new JsonObject { ["name"] = BrowserSettings.MessageFunction }, _session);
            // Gives load events of the starting page time to arrive, so the drain below discards
            // them.
            Thread.Sleep(500);
            while (_loads.Wait(0)) { }
        }

        /// <summary>
        /// Drains leftover permits before starting the clock; otherwise an earlier load event would
        /// end the wait at once and give a time near zero.
        /// </summary>
        public double Load(string url)
        {
            while (_loads.Wait(0)) { }
            long t0 = Stopwatch.GetTimestamp();
            _pipe.Send("Page.navigate", new JsonObject { ["url"] = url }, _session);
            if (!_loads.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("no load event for " + url);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        public void Dispose()
        {
            // Sent while the pipe is still open. The semaphore is disposed after the pipe, because
            // the pipe's handler releases it.
            _pipe.Send("Browser.close", null);
            _pipe.Dispose();
            _loads.Dispose();
        }
    }
}
