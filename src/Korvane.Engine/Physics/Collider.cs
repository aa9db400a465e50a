using System.Numerics;

namespace Korvane.Engine.Physics;

/// <summary>
/// A shape on a scene object, in the object's space (its transform places, turns and scales it). A trigger
/// collider reports colliders that come into and leave its volume, from overlap tests in each fixed step:
/// the behaviours on both objects that implement <see cref="ITriggerListener"/> hear it. Colliders are on their
/// object's layer. There is no rigid-body dynamics: shapes are for overlaps and for the queries of
/// <see cref="SceneQueries"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    private static long s_serial;
    internal readonly long Serial = Interlocked.Increment(ref s_serial);

    private Vector3 _center;
    private WorldShape _cached;
    private int _cachedStamp, _cachedVersion = -1, _version;

    /// <summary>The shape's centre in the object's space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Whether it is a trigger volume (reports overlaps) rather than a solid shape.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Subclasses call it when a field of the shape changes, so the cached world shape is made again.</summary>
    protected void ShapeChanged()
    {
        _version++;
        if (Attached is { } obj) obj.Engine.NoteColliderMoved(obj.Transform);
    }

    /// <summary>
    /// The world shape, made again only when the object moved or the shape changed since the last call: static
    /// scenery costs the queries one comparison per collider.
    /// </summary>
    internal ref readonly WorldShape CachedShape()
    {
        var t = Transform;
        if (_cachedVersion != _version || _cachedStamp != t.WorldStamp)
        {
            _cached = Shape();
            _cachedVersion = _version;
            _cachedStamp = t.WorldStamp;
            CacheSerial++;
        }
        return ref _cached;
    }

    /// <summary>Its place in the query tree's arrays (valid while the tree holds it there).</summary>
    internal int TreeIndex = -1;

    /// <summary>Rises each time the cached world shape is made again.</summary>
    internal int CacheSerial { get; private set; }

    /// <summary>The layer it is on: its object's.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The world-space box around the shape.</summary>
    public abstract Rendering.Bounds Bounds { get; }

    /// <summary>The shape in world space, for the overlap tests.</summary>
    internal abstract WorldShape Shape();

    /// <summary>Whether two colliders' shapes overlap now.</summary>
    public bool Overlaps(Collider other) => WorldShape.Overlap(Shape(), other.Shape());

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        Transform.ColliderCount++;
        PhysicsWorld.For(Engine).Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Transform.ColliderCount--;
        PhysicsWorld.For(Engine).Remove(this);
    }
}

/// <summary>A behaviour that hears trigger overlaps of the colliders on its object.</summary>
public interface ITriggerListener
{
    /// <summary>Another collider began to overlap a collider of this object, one of them a trigger.</summary>
    void OnTriggerEnter(Collider other);

    /// <summary>The overlap ended (the other left, or was switched off or destroyed).</summary>
    void OnTriggerExit(Collider other);
}
