using System.Numerics;
using Quillmarsh.Desktop.Drawing;
using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

/// <summary>Which surfaces the renderer may draw without the fog's sums: only those wholly nearer than the fog's start.</summary>
public class FogReachTests
{
    public static TheoryData<string> Placements => new() { "moved", "turned", "stretched", "stretched child of a turned parent", "mirrored" };

    private static Matrix4x4 Placement(string name) => name switch
    {
        "moved" => Matrix4x4.CreateTranslation(3f, -1f, 12f),
        "turned" => Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f) * Matrix4x4.CreateTranslation(-4f, 2f, 9f),
        "stretched" => Matrix4x4.CreateScale(4f, 0.2f, 1.5f) * Matrix4x4.CreateTranslation(0f, 0f, 20f),
        // A turn under a stretch shears the child: its longest reach is along no axis of its own.
        "stretched child of a turned parent" => Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateScale(5f, 0.5f, 1f) * Matrix4x4.CreateTranslation(2f, 1f, 15f),
        "mirrored" => Matrix4x4.CreateScale(-2f, 1f, 1f) * Matrix4x4.CreateTranslation(1f, 0f, -8f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void NoPointOfAPlacedMeshLiesFartherThanItsFarthestAndSomeCornerLiesThere(string placement)
    {
        var world = Placement(placement);
        var eye = new Vector3(0.5f, 1.2f, -2f);
        var mesh = Primitives.Get(PrimitiveType.Cube);
        mesh.RecalculateBounds();
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        float farthest = SceneRenderer.Farthest(eye, centre, half, world);
        float most = mesh.vertices.Max(v => Vector3.Distance(Vector3.Transform(v, world), eye));
        Assert.True(most <= farthest + 1e-4f, $"a corner lies {most} away, past {farthest}");
        // The cube's corners are its box's, so the bound is met, not just kept.
        Assert.Equal(most, farthest, 3);
        // Points inside stay within it too.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var p = centre + half * new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            Assert.True(Vector3.Distance(Vector3.Transform(p, world), eye) <= farthest + 1e-4f);
        }
    }

    [Theory]
    [InlineData(29.9f, 30f, false)]
    [InlineData(30f, 30f, false)]
    [InlineData(30.1f, 30f, true)]
    [InlineData(5f, 0f, true)]
    [InlineData(float.NaN, 30f, true)]
    public void FogReachesASurfaceOnlyPastItsStart(float farthest, float fogStart, bool reaches) =>
        Assert.Equal(reaches, SceneRenderer.FogReaches(farthest, fogStart));
}
