using Korvane.Engine.Physics;

namespace Korvane.Client.Scene.Cameras;

/// <summary>Orders ray hits by distance, nearest first.</summary>
public sealed class RayHitComparer : IComparer<RayHit>
{
    /// <inheritdoc />
    public int Compare(RayHit x, RayHit y) => x.Distance.CompareTo(y.Distance);
}
