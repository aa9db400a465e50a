using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Widgets;

/// <summary>
/// A headless 1136 × 640 screen with the facade, the script host and the UI root built in code (one UI unit a
/// pixel, (0, 0) the screen's middle), screen modules whose named functions record each call as
/// "Function(arg,arg)" (objects by name, vectors as (x,y)), and fingers driven frame by frame.
/// </summary>
internal sealed class DragScreen : IDisposable
{
    public const int Width = 1136, Height = 640;

    private readonly ScriptHost _s;

    public DragScreen(string? builtinRoot = null)
    {
        _s = new ScriptHost(Width, Height, builtinRoot);
        PanelRoot.InitCanvasRoot();
        List = new SceneObject("List", PanelRoot.GetPanelParent(UITierEnum.FixedBottom)!.Transform) { Layer = Layers.UI };
        _s.Run("""
            calls = {}
            local function show(v)
              local t = type(v)
              if t == "userdata" then
                local ok, n = pcall(function() return v.Name end)
                return ok and n or "userdata"
              elseif t == "table" then
                return "(" .. show(v.x or 0) .. "," .. show(v.y or 0) .. ")"
              elseif t == "number" then
                return string.format("%g", (v == 0 or math.abs(v - math.floor(v + 0.5)) < 1e-3) and math.floor(v + 0.5) or v)
              end
              return tostring(v)
            end
            function record(module, names)
              _G[module] = _G[module] or {}
              for _, name in ipairs(names) do
                _G[module][name] = function(...)
                  local parts = {}
                  for i = 1, select('#', ...) do parts[#parts + 1] = show((select(i, ...))) end
                  calls[#calls + 1] = name .. "(" .. table.concat(parts, ",") .. ")"
                end
              end
            end
            """);
    }

    public FrameFixture Fx => _s.Fx;
    public LuaManager Lua => _s.Lua;
    public GameEngine Engine => _s.Fx.Engine;

    /// <summary>The parent of the list entries, on the lowest tier.</summary>
    public SceneObject List { get; }

    /// <summary>Records the calls of these functions of a module.</summary>
    public void Record(string module, params string[] functions) =>
        _s.Run($"record(\"{module}\", {{ {string.Join(", ", functions.Select(f => "\"" + f + "\""))} }})");

    /// <summary>The calls recorded so far, in order.</summary>
    public List<string> Calls()
    {
        var all = _s.Run("return table.concat(calls, ';')")[0] as string ?? "";
        return all.Length == 0 ? [] : all.Split(';').ToList();
    }

    /// <summary>A touchable widget of 100 × 100 UI units at a UI position.</summary>
    public SceneObject Widget(string name, Vector2 at, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent ?? List.Transform) { Layer = Layers.UI };
        obj.Transform.Position = new Vector3(at, 0);
        obj.AddComponent<SpriteWidget>();
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    /// <summary>The screen pixel (from the top left) of a UI position.</summary>
    public static Vector2 Pixel(Vector2 ui) => new(Width / 2f + ui.X, Height / 2f - ui.Y);

    /// <summary>Puts finger 1 down at a UI position (or moves it there) and runs a frame.</summary>
    public void Touch(Vector2 ui, int finger = 1)
    {
        Fx.Input.TouchDown(finger, Pixel(ui));
        Fx.Frame();
    }

    /// <summary>Presses at a UI position and drags by steps of 20 units to another, one frame each.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Touch(from);
        var d = to - from;
        int steps = Math.Max(1, (int)MathF.Ceiling(d.Length() / 20));
        for (int i = 1; i <= steps; i++) Touch(from + d * i / steps);
    }

    /// <summary>Lifts a finger and runs a frame.</summary>
    public void Lift(int finger = 1)
    {
        Fx.Input.TouchUp(finger);
        Fx.Frame();
    }

    /// <summary>Fires the application's focus event.</summary>
    public static void Focus(bool focused) => EventDispatcher.FireEvent(GEnum.EventEnum.Event_OnApplicationFocusNotice, [focused]);

    public void Dispose() => _s.Dispose();
}
