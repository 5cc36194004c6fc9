using System.Numerics;

namespace Stepwise.Engine.Raylib.Tests;

/// <summary>Checks that triangles face the way their normals say, so back-face culling keeps them.</summary>
internal static class Winding
{
    public static void AssertOutwards(List<Vector3> positions, List<Vector3> normals, List<ushort> indices, string what)
    {
        for (var i = 0; i < indices.Count; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            var n = normals[indices[i]] + normals[indices[i + 1]] + normals[indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0, $"{what} triangle {i / 3} is wound inwards");
        }
    }
}
