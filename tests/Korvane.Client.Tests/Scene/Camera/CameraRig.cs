using System.Numerics;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Cameras;

/// <summary>
/// The demo content's free camera rig on a script host whose "GlobalManager" writes down the drag reports, with a
/// target at the origin. The screen is 1280 x 720.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    private static readonly Lazy<Template> s_template = new(() =>
    {
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(FreeCam).Assembly);
        return Template.Parse(File.ReadAllText(ContentFile("game/Assets/Res/Prefabs/Common/FreeCameraRig.prefab")));
    });

    public CameraRig()
    {
        RecordReports(Host);
        Target = new SceneObject("Target");
        Root = s_template.Value.Instantiate(Fx.Engine);
        Free = Root.GetComponent<FreeCam>()!;
        Camera = Root.GetComponentInChildren<Korvane.Engine.Rendering.Camera>()!;
        Free.SetTarget(Target);
    }

    public ScriptHost Host { get; } = new();
    public FrameFixture Fx => Host.Fx;
    public SceneObject Target { get; }
    public SceneObject Root { get; }
    public FreeCam Free { get; }
    public Korvane.Engine.Rendering.Camera Camera { get; }
    public Transform Pivot => Free.m_Pivot!;

    /// <summary>The drag reports the scripts got, in order, and forgets them.</summary>
    public List<string> TakeReports() => TakeReports(Host);

    /// <summary>Makes the host's "GlobalManager" write down the camera's drag reports.</summary>
    public static void RecordReports(ScriptHost host) => host.Run("""
        Reports = {}
        GlobalManager = {
          OnCameraTouchRotate = function(x, y) Reports[#Reports + 1] = string.format("rotate %g %g", x, y) end,
          OnCameraTouchRotateStop = function() Reports[#Reports + 1] = "stop" end,
        }
        """);

    /// <summary>The reports written down since the last call.</summary>
    public static List<string> TakeReports(ScriptHost host)
    {
        var got = (host.Run("local r = Reports; Reports = {}; return r")[0] as Korvane.Lua.LuaTable)!.ToArray();
        return got.Select(o => (string)o!).ToList();
    }

    /// <summary>The camera's distance behind the pivot.</summary>
    public float CameraDistance => -Camera.Transform.LocalPosition.Z;

    /// <summary>A solid box (a wall) at a point.</summary>
    public static BoxCollider Box(string name, Vector3 at, Vector3 size, string? tag = null)
    {
        var o = new SceneObject(name) { Transform = { Position = at } };
        if (tag is not null) o.Tag = tag;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A file of the content folder.</summary>
    public static string ContentFile(string relative)
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "content", "game"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        return Path.Combine(dir!, "content", relative);
    }

    public void Dispose() => Host.Dispose();
}
