using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The place of a scene object: its parent, its ordered children, and its local position, rotation and
/// scale, from which the world values follow. Every scene object has exactly one.
/// </summary>
public sealed partial class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent => _parent;

    /// <summary>The topmost ancestor (itself for a root object).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>The number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at an index, in order.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in order (a live view; do not change the hierarchy while walking it).</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            if (_parent is null) { SceneObject.Scene?.MoveRoot(SceneObject, value); return; }
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>Moves this transform to the end of its parent's children.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves this transform to the start of its parent's children.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Finds a descendant by a relative path of child names separated by '/' ("a/b/c"), or null.
    /// Destroyed objects are skipped.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (name.Length == 0) continue;
            Transform? found = null;
            foreach (var c in t._children)
            {
                if (c.SceneObject.IsAlive && name.SequenceEqual(c.SceneObject.Name)) { found = c; break; }
            }
            if (found is null) return null;
            t = found;
        }
        return t;
    }

    /// <summary>Whether this transform is the given one or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// Puts this transform under a new parent (null: a root of the parent's scene or its own), at the end of
    /// the children. With <paramref name="keepWorld"/> the world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of itself or of its own descendant.");
        if (parent is not null && !parent.SceneObject.IsAlive)
            throw new InvalidOperationException("The new parent has been destroyed.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorld) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        bool wasActive = SceneObject.ActiveInHierarchy;
        var obj = SceneObject;
        UI.UiScene.HierarchyChanged(obj.Engine);
        if (_parent is not null) _parent._children.Remove(this);
        else obj.Scene?.RemoveRoot(obj);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            obj.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            obj.Scene?.AddRoot(obj);
        }

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = _parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();

        if (wasActive != obj.ActiveInHierarchy) obj.Engine.OnHierarchyActiveChanged(obj);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }

    // For movers that write both every frame and keep their turn unit length themselves: one change, no normalising.
    internal void SetLocalPlace(Vector3 position, Quaternion unitRotation)
    {
        _localPosition = position;
        _localRotation = unitRotation;
        MarkDirty();
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Rotation relative to the parent as Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>Sets local position, rotation and scale back to the identity.</summary>
    public void ResetLocal()
    {
        _localPosition = Vector3.Zero;
        _localRotation = Quaternion.Identity;
        _localScale = Vector3.One;
        MarkDirty();
    }

    /// <summary>A quaternion from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>Euler angles in degrees (0 to 360) of a quaternion, the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        const float k = 180f / MathF.PI;
        // Read from where the rotation takes the axes: pitch and yaw from forward, roll from the heights of right
        // and up. Looking straight up or down, yaw and roll are one turn: the roll is taken as 0.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float x = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float y, z;
        if (MathF.Abs(f.Y) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            y = MathF.Atan2(-r.Z, r.X);
            z = 0f;
        }
        return new Vector3(Wrap(x * k), Wrap(y * k), Wrap(z * k));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return deg >= 359.9995f ? 0f : deg;
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null) { _parent._children.Remove(this); _parent = null; MarkDirty(); }
        else SceneObject.Scene?.RemoveRoot(SceneObject);
    }

    internal void AttachChildOnCreate(Transform child) => _children.Add(child);

    internal void SetParentOnCreate(Transform? parent) { _parent = parent; MarkDirty(); }
}
