/*
 * Checks the life of the Lua host: what exists after creation, what InitStart adds, how calls from
 * C# reach Lua functions and back, and what remains after Close. StartHost brings up the facade
 * and returns its LuaManager without running InitStart, so a test that needs search paths or the
 * main script calls that itself. Util.CallMethod finds the host through the facade, which is why
 * replacing the host, removing it or using a second thread changes who answers. FrameFixture
 * supplies the engine, steps frames and collects the log lines that the assertions read.
 */
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Lua;

namespace Korvane.Client.Tests.Frame;

public sealed class LuaManagerTests : IDisposable
{
    private readonly FrameFixture _f = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture already exists when the
    /// configuration is put in place, and a test starts the facade only after both.
    /// </summary>
    public LuaManagerTests()
    {
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = "1", ChannelId = "100" };
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Scripts are copied before the start, and the "GameManager" object is created before StartUp.
    /// Without scripts the host holds only what a test feeds it through DoString.
    /// </summary>
    private LuaManager StartHost(bool withScripts = true)
    {
        if (withScripts) DemoScripts.CopyTo(Util.DataPath);
        _ = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        return AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    /// <summary>
    /// Gives only the first result of the expression; Lua numbers arrive as doubles, so expected
    /// values are written as 0.0 or 3.0.
    /// </summary>
    private static object? Eval(LuaManager host, string expr) => host.Lua!.DoString("return " + expr)?[0];

    [Fact]
    public void Creation_opens_the_libraries_in_order_and_runs_no_script()
    {
        LuaManager host = StartHost();
        Assert.Equal(new[] { "pb", "lpeg", "bit", "socket.core", "cjson", "cjson.safe" }, host.OpenedLibraries);
        Assert.Null(Eval(host, "Main"));
        // Calling into a module that is not loaded returns null and logs a line instead of
        // throwing.
        Assert.Null(Util.CallMethod("Main", "New"));
        Assert.Contains("Lua function Main.New not exists", _f.Infos);
        // The script path stays empty until InitStart fills it, and the native path must not
        // contain the current directory.
        Assert.Equal("", host.Lua!.GetPackageString("path"));
        Assert.DoesNotContain("./", host.Lua.GetPackageString("cpath"));
    }

    [Fact]
    public void InitStart_sets_the_16_paths_runs_Main_and_the_beats_start_on_the_next_frame()
    {
        LuaManager host = StartHost();
        host.InitStart();
        string dp = Util.DataPath.TrimEnd('/');
        // The data path itself comes first, followed by the search folders. The trailing slash is
        // trimmed beforehand so that the joined entries do not contain a double slash.
        string[] expected = new[] { dp }.Concat(LuaManager.SearchFolders.Select(f => dp + "/" + f)).Select(p => p + "/?.lua").ToArray();
        Assert.Equal(16, expected.Length);
        Assert.Equal(string.Join(";", expected), host.Lua!.GetPackageString("path"));
        Assert.Contains(_f.Infos, l => l == "Main.New");
        // InitStart has already run Main.New, yet no beat has arrived; the three frames that
        // follow bring exactly three update and three late beats.
        Assert.Equal(0.0, Eval(host, "Main.beats.update"));
        _f.Frame(3);
        Assert.Equal(3.0, Eval(host, "Main.beats.update"));
        Assert.Equal(3.0, Eval(host, "Main.beats.late"));
        // Only the presence of fixed beats is checked, as their number is not tied to the three
        // frames here.
        Assert.True((double)Eval(host, "Main.beats.fixed")! > 0);
        // The hand-over's calls reach the demo modules.
        host.DoFile("Network/Network");
        Util.CallMethod("Network", "Start");
        Util.CallMethod("GlobalManager", "SendLuaCurrentSceneValue", 1280, 720);
        Assert.Equal(1280.0, Eval(host, "GlobalManager.screenWidth"));
        Assert.Null(Util.CallMethod("GlobalManager", "NoSuchFunction"));
        Assert.Contains("Lua function GlobalManager.NoSuchFunction not exists", _f.Infos);
    }

    [Fact]
    public void CallMethod_nested_modules_several_values_errors_and_no_host()
    {
        // With no host registered, calls with and without arguments both return null.
        Assert.Null(Util.CallMethod("Main", "New")); // no host registered yet
        Assert.Null(Util.CallMethod("Main", "New", 1, true));
        LuaManager host = StartHost();
        host.Lua!.DoString("""
            A = { B = { f = function(x, y) return x + y, x .. "|" .. y end, none = function() end } }
            function A.B.bad(x) local t = nil; return t.field end
            """, "@Test.lua");
        Assert.Equal(new object?[] { 5.0, "2|3" }, Util.CallMethod("A.B", "f", 2, 3));
        // A function that returns nothing gives null, not an empty array.
        Assert.Null(Util.CallMethod("A.B", "none"));
        // The last dot separates the function from its module, so "A.B.f" is f in A.B.
        Assert.Equal(new object?[] { 3.0, "1|2" }, Util.CallMethodWithoutModule("A.B.f", 1, 2));
        var e = Assert.Throws<LuaException>(() => Util.CallMethod("A.B", "bad", 1));
        Assert.Contains("Test.lua:2", e.Message);
        Assert.Contains("stack traceback", e.Message);
        // The failed call must leave the Lua stack empty; the call after it shows that the host
        // still works.
        Assert.Equal(0, host.Lua.Top);
        Assert.Equal(new object?[] { 9.0, "4|5" }, Util.CallMethod("A.B", "f", 4, 5));
    }

    [Fact]
    public void CallMethod_follows_a_host_replaced_within_the_frame()
    {
        LuaManager first = StartHost(withScripts: false);
        first.Lua!.DoString("M = { who = function() return 'first' end }");
        Assert.Equal("first", Util.CallMethod("M", "who")![0]);
        // The removed host is destroyed at the end of the frame; its replacement answers at once.
        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        LuaManager second = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.NotSame(first, second);
        // Both hosts define the same M.who, so a function kept from the first host would answer
        // "first" here and give itself away.
        second.Lua!.DoString("M = { who = function() return 'second' end }");
        Assert.Equal("second", Util.CallMethod("M", "who")![0]);
        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        Assert.Null(Util.CallMethod("M", "who"));
    }

    [Fact]
    public void Engines_on_two_threads_each_call_only_their_own_host()
    {
        // The first wait holds both threads until both hosts exist, so that their calls overlap;
        // the second keeps either fixture from being disposed while the other thread is still
        // calling.
        using var bothReady = new Barrier(2);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var threads = new[] { "one", "two" }.Select(name => new Thread(() =>
        {
            using var f = new FrameFixture();
            _ = new SceneObject("GameManager");
            AppFacade.Instance.StartUp();
            LuaManager host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
            host.Lua!.DoString($"M = {{ who = function(n) return '{name}', n end }}");
            bothReady.SignalAndWait(TimeSpan.FromSeconds(10));
            try
            {
                for (int i = 0; i < 2000; i++)
                {
                    // The same call is made with a plain argument and with a ready-made array. The
                    // host's name shows who answered, and the returned number shows that the
                    // arguments were not mixed up.
                    object?[]? typed = Util.CallMethod("M", "who", i);
                    object?[]? boxed = Util.CallMethod("M", "who", new object?[] { i });
                    if (typed is not [string a, double n] || a != name || n != i || boxed?[0] as string != name)
                        failures.Enqueue($"{name} got {typed?[0]} / {boxed?[0]}");
                }
            }
            catch (LuaException e)
            {
                // Failures are queued because an exception escaping a thread would end the
                // process; catching here also lets the thread reach the second wait.
                failures.Enqueue($"{name}: {e.Message}");
            }
            bothReady.SignalAndWait(TimeSpan.FromSeconds(10));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        Assert.Empty(failures);
        Assert.Null(Util.CallMethod("M", "who")); // this thread's engine has no host
    }

    [Fact]
    public void Scripts_call_the_bound_services_and_get_their_answers()
    {
        LuaManager host = StartHost();
        object?[] r = host.Lua!.DoString("""
            local m = LuaManager.Instance
            ToolsPlayerPrefs.SetString("lua-key", "v1")
            return Util.md5("abc"), Util.Uid("role_12_345"), Util.Uid("345"), GEnum.EventEnum.Event_Lua_LoadFinish,
                   m:StrSubString("a/b/c", "/"), m:StringForeach("abc"), m:int32ToBufStr(6), m:GetReceiveFlag(5, 3),
                   m:ToLayer({ 0, 5, 37 }), m:GetChineseLunisolarCalendar(2024, 2, 10), m:Vector3Parse("(1, 2.5, -3)").y,
                   AppConst.AppName, AppConst.SocketAddress, Util.Float(0.125), Util.Int("12")
            """)!;
        // Worked values: Uid keeps what follows the last underscore, 6 in binary is 110, and
        // ToLayer gives 1 + 32 = 33 because layer 37 adds no new bit (a 32-bit shift by 37 equals
        // one by 5). Float rounds 0.125 to 0.12 and passes through single precision, hence the
        // cast.
        Assert.Equal(new object?[]
        {
            "900150983cd24fb0d6963f7d28e17f72", "345", "345", 9.0, "c", "a\nb\nc", "110", true, 33.0, "甲辰年正月初一", 2.5,
            "Korvane", "127.0.0.1", (double)0.12f, 12.0,
        }, r);
        Assert.Equal("v1", _f.Engine.Store.GetString("lua-key"));
        // A failure inside a bound C# method reaches the caller as a LuaException that names the
        // method.
        var e = Assert.Throws<LuaException>(() => host.Lua.DoString("LuaManager.Instance:Vector3Parse('nope')"));
        Assert.Contains("Vector3Parse", e.Message);
    }

    [Fact]
    public void After_Close_calls_fail_cleanly_and_held_callbacks_are_ignored()
    {
        LuaManager host = StartHost();
        host.InitStart();
        // The function is fetched while the host is open, so it outlives the Lua state; invoking
        // it after Close returns null.
        LuaFunction held = host.Lua!.GetFunction("Main.New")!;
        host.Close();
        Assert.Null(host.Lua);
        Assert.Null(Util.CallMethod("Main", "New"));
        Assert.Null(Util.CallMethod("Main", "New", 2.5));
        Assert.Null(held.Invoke());
        // Unlike the calls above, loading a file on a closed host raises, while LuaGC and further
        // frames pass without an error being logged.
        Assert.Throws<ObjectDisposedException>(() => host.DoFile("Main.lua"));
        host.LuaGC();
        _f.Frame(2);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void DoFile_of_a_missing_or_broken_script_raises()
    {
        LuaManager host = StartHost();
        // The search paths are set first, so the missing file fails because it is absent and the
        // broken one because it cannot be parsed.
        host.InitStart();
        File.WriteAllText(Path.Combine(Util.DataPath, "Broken.lua"), "function (");
        Assert.Throws<LuaException>(() => host.DoFile("Missing.lua"));
        Assert.Throws<LuaException>(() => host.DoFile("Broken.lua"));
    }

    [Fact]
    public void AddComponent_takes_only_components_of_the_programs_own_assemblies()
    {
        StartHost(withScripts: false);
        var go = new SceneObject("target");
        // The type is looked up by assembly name plus the rest, here
        // Korvane.Client.Frame.TimerManager. The three refusals are a type that is no component,
        // one from a foreign assembly and a name that does not exist; each returns null and logs
        // one error.
        Assert.IsType<TimerManager>(Util.AddComponent(go, "Korvane.Client", "Frame.TimerManager"));
        Assert.Null(Util.AddComponent(go, "Korvane.Client", "Frame.Util"));
        Assert.Null(Util.AddComponent(go, "System.Private.CoreLib", "Object"));
        Assert.Null(Util.AddComponent(go, "Korvane.Client", "Frame.Nope"));
        Assert.Equal(3, _f.Errors.Count(e => e.StartsWith("Util.AddComponent", StringComparison.Ordinal)));
    }
}
