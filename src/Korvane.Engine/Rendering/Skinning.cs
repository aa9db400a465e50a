using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>The CPU skinning loops: blend shapes, then a matrix palette over four weights per vertex.</summary>
public static class Skinning
{
    /// <summary>
    /// Skins positions and normals: each output is the weighted sum of the input through the palette matrices
    /// of its bones. Normals are not renormalised (the shaders do it).
    /// </summary>
    public static void Skin(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights,
        ReadOnlySpan<Matrix4x4> palette, Span<Vector3> outVertices, Span<Vector3> outNormals)
    {
        bool withNormals = normals.Length == vertices.Length && outNormals.Length >= vertices.Length;
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly var w = ref weights[i];
            // Blend the matrices first: one transform per vertex instead of four.
            var m = palette[w.Bone0] * w.Weight0;
            if (w.Weight1 != 0f) m += palette[w.Bone1] * w.Weight1;
            if (w.Weight2 != 0f) m += palette[w.Bone2] * w.Weight2;
            if (w.Weight3 != 0f) m += palette[w.Bone3] * w.Weight3;
            outVertices[i] = Vector3.Transform(vertices[i], m);
            if (withNormals) outNormals[i] = Vector3.TransformNormal(normals[i], m);
        }
    }

    /// <summary>Adds each blend shape's offsets in proportion to its weight (0 to 100) to the mesh's vertices and normals.</summary>
    public static void ApplyBlendShapes(Mesh mesh, ReadOnlySpan<float> weights, Span<Vector3> outVertices, Span<Vector3> outNormals)
    {
        mesh.Vertices.AsSpan().CopyTo(outVertices);
        bool normals = mesh.Normals.Length == mesh.VertexCount && outNormals.Length >= mesh.VertexCount;
        if (normals) mesh.Normals.AsSpan().CopyTo(outNormals);
        int n = Math.Min(weights.Length, mesh.BlendShapeCount);
        for (int s = 0; s < n; s++)
        {
            float k = weights[s] / 100f;
            if (k == 0f) continue;
            var shape = mesh.BlendShapes[s];
            for (int i = 0; i < outVertices.Length; i++) outVertices[i] += shape.DeltaVertices[i] * k;
            if (normals && shape.DeltaNormals.Length == mesh.VertexCount)
                for (int i = 0; i < outVertices.Length; i++) outNormals[i] += shape.DeltaNormals[i] * k;
        }
    }

    /// <summary>Whether every bone index with a weight names one of the bones.</summary>
    public static bool WeightsFit(ReadOnlySpan<BoneWeight> weights, int boneCount)
    {
        foreach (var w in weights)
        {
            if ((uint)w.Bone0 >= (uint)boneCount) return false;
            if (w.Weight1 != 0 && (uint)w.Bone1 >= (uint)boneCount) return false;
            if (w.Weight2 != 0 && (uint)w.Bone2 >= (uint)boneCount) return false;
            if (w.Weight3 != 0 && (uint)w.Bone3 >= (uint)boneCount) return false;
        }
        return true;
    }

    internal static void EnsureSize<T>(ref T[] array, int length)
    {
        if (array.Length != length) array = new T[length];
    }
}
