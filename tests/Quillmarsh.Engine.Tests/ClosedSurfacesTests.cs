using System.Numerics;
using Quillmarsh.Desktop.Drawing;
using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

/// <summary>Which meshes the renderer may draw without their backs: only closed ones, and the right side of them.</summary>
public class ClosedSurfacesTests
{
    private static Mesh Copy(Mesh m, Func<int[], int[]>? triangles = null, Vector3 shift = default) => new()
    {
        vertices = m.vertices.Select(v => v + shift).ToArray(),
        normals = m.normals,
        triangles = triangles is null ? m.triangles : triangles(m.triangles),
    };

    private static int[] Reversed(int[] t)
    {
        var r = (int[])t.Clone();
        for (int i = 0; i + 2 < r.Length; i += 3) (r[i + 1], r[i + 2]) = (r[i + 2], r[i + 1]);
        return r;
    }

    private static Mesh Join(Mesh a, Mesh b) => new()
    {
        vertices = [.. a.vertices, .. b.vertices],
        triangles = [.. a.triangles, .. b.triangles.Select(i => i + a.vertices.Length)],
    };

    [Theory]
    [InlineData(PrimitiveType.Cube, 1)]
    [InlineData(PrimitiveType.Sphere, -1)] // wound the other way round from the cube
    [InlineData(PrimitiveType.Cylinder, 1)]
    [InlineData(PrimitiveType.Cone, 1)]
    [InlineData(PrimitiveType.Quad, 0)]
    [InlineData(PrimitiveType.Plane, 0)]
    public void APrimitiveIsClosedOrOpenAsBuilt(PrimitiveType type, int facing) =>
        Assert.Equal(facing, new ClosedSurfaces().Facing(Primitives.Get(type)));

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cone)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Torus)]
    [InlineData(PrimitiveType.Quad)]
    [InlineData(PrimitiveType.Plane)]
    public void EveryTriangleOfAPrimitiveTurnsTheSameWayRoundItsNormals(PrimitiveType type)
    {
        var m = Primitives.Get(type);
        var ways = new HashSet<int>();
        for (int k = 0; k + 2 < m.triangles.Length; k += 3)
        {
            int a = m.triangles[k], b = m.triangles[k + 1], c = m.triangles[k + 2];
            var turn = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            if (turn.LengthSquared() < 1e-12f) continue; // a sliver at a pole
            float along = Vector3.Dot(turn, m.normals[a] + m.normals[b] + m.normals[c]);
            ways.Add(MathF.Sign(along));
        }
        Assert.Single(ways);
    }

    [Fact]
    public void TurningEveryTriangleRoundTurnsTheAnswer()
    {
        var closed = new ClosedSurfaces();
        var cube = Primitives.Get(PrimitiveType.Cube);
        Assert.Equal(-closed.Facing(cube), closed.Facing(Copy(cube, Reversed)));
    }

    [Fact]
    public void AMissingTriangleOrOneTurnedWrongOpensTheMesh()
    {
        var closed = new ClosedSurfaces();
        var cube = Primitives.Get(PrimitiveType.Cube);
        Assert.Equal(0, closed.Facing(Copy(cube, t => t[3..])));
        Assert.Equal(0, closed.Facing(Copy(cube, t => [.. Reversed(t[..3]), .. t[3..]])));
    }

    [Fact]
    public void ACardOfTwoBackToBackFacesHasNoInside()
    {
        var quad = Primitives.Get(PrimitiveType.Quad);
        Assert.Equal(0, new ClosedSurfaces().Facing(Join(quad, Copy(quad, Reversed))));
    }

    [Fact]
    public void MergedPiecesCountOnlyWhenAllTurnTheSameWay()
    {
        var closed = new ClosedSurfaces();
        var cube = Primitives.Get(PrimitiveType.Cube);
        var apart = new Vector3(3f, 0f, 0f);
        Assert.Equal(1, closed.Facing(Join(cube, Copy(cube, shift: apart))));
        Assert.Equal(0, closed.Facing(Join(cube, Copy(cube, Reversed, apart))));
    }
}
