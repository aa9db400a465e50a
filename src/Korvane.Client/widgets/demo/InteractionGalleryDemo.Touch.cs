using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Gestures;
using Korvane.Engine.Physics;
using Korvane.Engine.Pointers;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets.Demo;

// The touch bridges of the gallery: the gesture forwarder (with the gesture library's joystick hidden by event
// 27), the welkin swipes on the open right half, the cricket view strips, the function icon and the click box
// whose entries come from native code and from the script.
public sealed partial class InteractionGalleryDemo
{
    /// <summary>The function id the icon reports.</summary>
    public const int IconFunctionId = 7;

    /// <summary>The gesture forwarder.</summary>
    public TouchGestureCtrl? Gestures { get; private set; }

    /// <summary>The welkin swipe reader.</summary>
    public UIWelkinTouchMove? Welkin { get; private set; }

    /// <summary>The cricket view strips: view up, view down.</summary>
    public CricketBattleDrag? CricketUp { get; private set; }
    public CricketBattleDrag? CricketDown { get; private set; }

    /// <summary>The world's function icon and click box.</summary>
    public FunctionIconLock? Icon { get; private set; }
    public SceneObject? ClickBox { get; private set; }

    private void BuildTouchBridges(SceneObject panel)
    {
        var forwarder = new SceneObject("TouchGesture", panel.Transform) { Layer = Layers.UI };
        new SceneObject("GestureJoystick", forwarder.Transform).AddComponent<GestureJoystick>();
        Gestures = forwarder.AddComponent<TouchGestureCtrl>();
        // The gesture library's joystick is never the game's: the script side switches the game's on, which hides it.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_IsUse, [true]);

        Welkin = new SceneObject("WelkinTouch", panel.Transform).AddComponent<UIWelkinTouchMove>();

        CricketUp = Strip(panel, "CricketViewUp", "cricket view up: swipe up", new Vector2(470, 100), CricketBattleDrag.UpDown.up);
        CricketDown = Strip(panel, "CricketViewDown", "cricket view down: swipe down", new Vector2(470, -150), CricketBattleDrag.UpDown.down);

        var icon = new SceneObject("FunctionIcon") { Layer = Layers.Icon3D };
        icon.Transform.Position = new Vector3(2.5f, 1.5f, 1);
        icon.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(new Vector3(0.8f, 0.8f, 0.2f));
        icon.AddComponent<MeshRenderer>().SharedMaterials = [Tinted("icon", new Color(0.3f, 0.75f, 0.95f))];
        icon.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.2f);
        Icon = icon.AddComponent<FunctionIconLock>();
        Icon.SetFunctionID(IconFunctionId);

        ClickBox = new SceneObject("ClickBox") { Layer = Layers.Icon3D };
        ClickBox.Transform.Position = new Vector3(4.5f, 0.5f, -1);
        ClickBox.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        ClickBox.AddComponent<MeshRenderer>().SharedMaterials = [Tinted("click box", new Color(0.85f, 0.35f, 0.35f))];
        WorldCamera!.SceneObject.AddComponent<EventUtil>();
        EventUtil.AddClickEvent(ClickBox, data => Say($"native click on {data.PressedObject?.Name} at {data.Position.X:0}, {data.Position.Y:0}"));
        Util.CallMethod(ScriptModule, "BindClicks", ClickBox);
    }

    private CricketBattleDrag Strip(SceneObject panel, string name, string caption, Vector2 at, CricketBattleDrag.UpDown view)
    {
        var o = new SceneObject(name, panel.Transform) { Layer = Layers.UI };
        o.Transform.LocalPosition = new Vector3(at, 0);
        var face = o.AddComponent<TextureWidget>();
        (face.MainTexture, face.Width, face.Height, face.Depth, face.Alpha) = (Texture.Solid(4, 4, new Color(0.3f, 0.3f, 0.45f)), 300, 180, 5, 0.8f);
        o.AddComponent<BoxCollider>();
        var label = new SceneObject("Label", o.Transform) { Layer = Layers.UI }.AddComponent<LabelWidget>();
        (label.Text, label.FontSize, label.Depth, label.Width, label.Height) = (caption, 18, 6, 280, 26);
        var drag = new CricketBattleDrag { curType = view };
        o.AddComponent(drag);
        return drag;
    }
}
