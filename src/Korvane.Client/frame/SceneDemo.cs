using Korvane.Client.Assets;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Data;

namespace Korvane.Client.Frame;

/// <summary>
/// The demo start (<c>--scene NAME</c>): no start screen and no launcher. It reads the package configuration,
/// loads assets from the package's bundles, starts the managers and the script host on the package's scripts
/// (the usual hand-over, so "GlobalManager" answers as in the game), then loads the built-in scene "Scenes/NAME".
/// </summary>
public static class SceneDemo
{
    /// <summary>The built-in resources folder that holds the scenes.</summary>
    public const string SceneFolder = "Scenes";

    /// <summary>The demo scenes that the built-in resources hold, sorted: every built-in scene but the boot scene.</summary>
    public static IReadOnlyList<string> KnownScenes(string builtinRoot)
    {
        string folder = Path.Combine(builtinRoot, SceneFolder);
        if (!Directory.Exists(folder)) return [];
        var names = new List<string>();
        foreach (string file in Directory.EnumerateFiles(folder, "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (name != BootSceneName) names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>The boot scene's name, which is no demo.</summary>
    public const string BootSceneName = "boot";

    /// <summary>The message for a name that is not a demo scene, listing the known ones.</summary>
    public static string UnknownSceneMessage(string name, IReadOnlyList<string> known) =>
        $"there is no demo scene '{name}'; known scenes: " + (known.Count == 0 ? "(none)" : string.Join(", ", known));

    /// <summary>
    /// Starts the demo in the current engine and loads its scene. Answers null, or why it could not start (the
    /// reason is logged as an error too; what was started stays up so the console can show it).
    /// </summary>
    public static string? Start(GameEngine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Only a listed name is joined under the scene folder, so a name cannot reach outside it.
        var known = KnownScenes(engine.Resources.Root);
        if (!known.Contains(name)) return Fail(engine, UnknownSceneMessage(name, known));
        var data = engine.Resources.Load<SceneData>(SceneFolder + "/" + name);
        if (data is null) return Fail(engine, $"the demo scene '{name}' cannot be read from the built-in resources");

        var managers = new SceneObject("GameManager");
        managers.SurviveSceneChanges();
        managers.AddComponent<MyDebugger>();
        try
        {
            Main.ReadConfiguration();
            Asset.Initialize(ABLoadManager.AssetRoot, LoadType.AssetBundle, false);
            var frame = StandInFrame();
            AppFacade.Instance.StartUp();
            AppFacade.Instance.GetManager<Korvane.Client.Audio.SoundManager>(ManagerName.Sound)?.MusicSoundCreateByClick(frame.MusicObj!);
            var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)
                ?? throw new InvalidOperationException("the script host did not start");
            host.UsePackedScripts(PackageScripts.Read());
            var game = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)
                ?? throw new InvalidOperationException("the game manager did not start");
            game.OnResourceInited();
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or Korvane.Lua.LuaException)
        {
            return Fail(engine, $"the demo scene '{name}' cannot start: {e.Message}");
        }
        engine.LoadScene(data);
        engine.Log.Info($"Demo scene '{name}' loaded.");
        return null;
    }

    // The sound manager plays on the frame component's "MusicObj", which the boot scene makes; a demo scene has no
    // frame component, so an inactive one stands in: made (so it is the instance) but never started.
    private static Main StandInFrame()
    {
        var obj = new SceneObject("Main");
        obj.SetActive(false);
        obj.SurviveSceneChanges();
        var main = obj.AddComponent<Main>();
        main.MusicObj = new SceneObject("MusicObj");
        main.MusicObj.AddComponent<Korvane.Engine.Audio.AudioSource>();
        main.MusicObj.SurviveSceneChanges();
        return main;
    }

    private static string Fail(GameEngine engine, string message)
    {
        engine.Log.Error(message);
        return message;
    }
}
