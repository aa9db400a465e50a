using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools;

/// <summary>
/// A model-browsing camera: it orbits a target at a distance, with a light that follows its yaw on a phone. On a
/// phone one finger orbits and two pinch the distance; with a mouse the left button orbits (not over the
/// interface) and the wheel zooms. The targets are the numbered objects of the test scene's container, 18 per
/// layer in 5 layers, stepped by <see cref="changeTarget"/> and <see cref="changeCeng"/>.
/// </summary>
public sealed class LightFollowCameraMove : Behaviour
{
    /// <summary>The engine's default name of a new scene object, which the test scene's numbered objects carry.</summary>
    public const string DefaultObjectName = "SceneObject";

    /// <summary>The container's number; its descendants are numbered from 1.</summary>
    public const int ContainerNumber = 91;

    /// <summary>Targets in one layer, and layers.</summary>
    public const int TargetsPerLayer = 18, Layers = 5;

    public Camera? cam;
    public float xEngler;
    public SceneObject? LightObj;
    public Transform?[] targets = [];
    public float distance = 5;
    public Transform? target;
    public int index;
    public int curCeng;
    public float maxDistance = 10;
    public float minDistance;
    public int xSpeed = 250;
    public int ySpeed = 100;
    public int yMinLimit;
    public int yMaxLimit = 80;
    public int xMinLimit = -360;
    public int xMaxLimit = 360;
    public Vector3 targetPos;
    public float x;
    public float y;
    public Vector2 oldPosition1;
    public Vector2 oldPosition2;
    public float initX;
    public float initY;

    public static readonly float[] ZoomBounds = [10f, 85f];

    // Kept as the object carries them; nothing reads them.
    public Vector2 oldTouch1;
    public Vector2 oldTouch2;
    public bool wasZoomingLastFrame;
    public Vector2[] lastZoomPositions = [];
    public static readonly float ZoomSpeedTouch = 0.1f;

    /// <summary>The name of a numbered object of the test scene ("SceneObject (7)").</summary>
    public static string Numbered(int n) => DefaultObjectName + " (" + n.ToString(CultureInfo.InvariantCulture) + ")";

    protected override void OnStart()
    {
        if (cam is { } c)
        {
            var e = c.Transform.EulerAngles;
            x = e.Y;
            y = e.X;
        }
        targets = FindTargets(Engine.Find(Numbered(ContainerNumber)));
        index = 0;
        target = targets.Length > 0 ? targets[0] : null;
    }

    /// <summary>The container's numbered descendants, "(1)" onwards, in their numbering (none without a container).</summary>
    public static Transform?[] FindTargets(SceneObject? container)
    {
        if (container.IsMissing()) return [];
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Collect(container!.Transform, byName);
        var found = new List<Transform?>();
        for (int n = 1; byName.TryGetValue(Numbered(n), out var t); n++) found.Add(t);
        return found.ToArray();
    }

    private static void Collect(Transform parent, Dictionary<string, Transform> byName)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            byName.TryAdd(child.SceneObject.Name, child);
            Collect(child, byName);
        }
    }

    /// <summary>The next target of the layer, wrapping from 17 to 0.</summary>
    public void changeTarget()
    {
        index++;
        if (index > TargetsPerLayer - 1) index = 0;
        PickTarget();
    }

    /// <summary>The next layer, wrapping from 4 to 0.</summary>
    public void changeCeng()
    {
        curCeng++;
        if (curCeng > Layers - 1) curCeng = 0;
        PickTarget();
    }

    // A scene with fewer numbered objects than the layers name keeps its target instead of failing.
    private void PickTarget()
    {
        int i = index + curCeng * TargetsPerLayer;
        if (i < targets.Length) target = targets[i];
        else Engine.Log.Warning($"LightFollowCameraMove: the scene has no target {i + 1} (layer {curCeng}, index {index}); the target stays.");
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.IsMobilePlatform) PhoneFrame(input);
        else MouseFrame(input);
    }

    private void PhoneFrame(InputState input)
    {
        if (input.TouchCount == 1 && input.GetTouch(0).Phase == TouchPhase.Moved)
        {
            x += input.GetAxis(InputState.MouseXAxis) * xSpeed * 0.02f;
            y -= input.GetAxis(InputState.MouseYAxis) * ySpeed * 0.02f;
            xEngler = x;
        }
        else if (input.TouchCount > 1 && (input.GetTouch(0).Phase == TouchPhase.Moved || input.GetTouch(1).Phase == TouchPhase.Moved))
        {
            Vector2 p1 = input.GetTouch(0).Position, p2 = input.GetTouch(1).Position;
            bool spread = Vector2.Distance(p1, p2) > Vector2.Distance(oldPosition1, oldPosition2);
            if (spread && distance > 0) distance -= 0.2f;
            else if (!spread && distance < 18.5f) distance += 0.2f;
            oldPosition1 = p1;
            oldPosition2 = p2;
        }
    }

    private void MouseFrame(InputState input)
    {
        if (cam is not { } c || target is not { } t) return;
        // Over the interface: the widgets' touch test, and the immediate-mode controls of the last pass.
        if (input.GetMouseButton(0) && !UiTouchRouter.Of(Engine).IsOverUI && !Engine.Gui.IsOverControl(input.MousePosition))
        {
            initY -= input.GetAxis(InputState.MouseYAxis) * xSpeed * 0.02f;
            initX += input.GetAxis(InputState.MouseXAxis) * ySpeed * 0.02f;
            initY = ClampAngle(initY, yMinLimit, yMaxLimit);
            initX = ClampAngle(initX, xMinLimit, xMaxLimit);
            var rotation = Transform.FromEuler(new Vector3(initY, initX, 0));
            targetPos = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + t.Position;
            c.Transform.Rotation = rotation;
            c.Transform.Position = targetPos;
        }
        float wheel = input.Scroll.Y;
        if (wheel != 0)
        {
            distance = Math.Clamp(distance - 0.5f * wheel, minDistance, maxDistance);
            c.Transform.Position = Vector3.Transform(new Vector3(0, 0, -distance), c.Transform.Rotation) + t.Position;
        }
    }

    protected override void OnLateFrame()
    {
        if (!Engine.Input.IsMobilePlatform) return;
        if (!LightObj.IsMissing())
        {
            var to = Transform.FromEuler(new Vector3(50, xEngler, 0));
            LightObj!.Transform.Rotation = Quaternion.Slerp(LightObj.Transform.Rotation, to, Math.Clamp(0.5f * Engine.Time.Delta, 0f, 1f));
        }
        if (target is { } t && cam is { } c)
        {
            y = ClampAngle(y, yMinLimit, yMaxLimit);
            var rotation = Transform.FromEuler(new Vector3(y, x, 0));
            c.Transform.Rotation = rotation;
            c.Transform.Position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + t.Position;
        }
    }

    /// <summary>An angle brought back by a turn when past ±360, then clamped to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>Narrows or widens the camera's field of view by offset × speed, within the zoom bounds; nothing for no offset.</summary>
    public void ZoomCamera(float offset, float speed)
    {
        if (offset == 0 || cam is not { } c) return;
        c.FieldOfView = Math.Clamp(c.FieldOfView - offset * speed, ZoomBounds[0], ZoomBounds[1]);
    }
}
