using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Navigation;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// Keeps a navigation surface baked around its object: once the object is more than
/// <see cref="distanceThreshold"/> from the surface, the surface is moved there and baked again.
/// </summary>
public sealed class AgentAreaBaker : Behaviour
{
    /// <summary>The surface kept around the object.</summary>
    public NavSurface? surface;

    /// <summary>The distance from the surface past which it is baked again.</summary>
    public float distanceThreshold = 5f;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (surface is not { IsAlive: true } s) return;
        if (Vector3.Distance(Transform.Position, s.Transform.Position) > distanceThreshold) UpdateNavMesh();
    }

    /// <summary>Drops the surface's data, moves it to the object and bakes it again.</summary>
    public void UpdateNavMesh()
    {
        if (surface is not { IsAlive: true } s) return;
        s.RemoveData();
        s.Transform.Position = Transform.Position;
        s.BuildNavMesh();
    }
}
