using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Hud;

/// <summary>A story panel: the model it belongs to, the panel, the offset after conversion, whether it stays hidden, the point followed.</summary>
public sealed record DramItem(SceneObject? ModelObj, SceneObject? UIObj, Vector3 SkewVect3, bool IsShowDialog, SceneObject? HangingPoint);
