/*
 * Checks the engine's rotation maths and its transform hierarchy against poses worked out by hand.
 * The Mathq tests need no world, while those that make a GameObject first open a World, which is
 * disposed when the test ends. Vectors go through Near, which allows for float error, whereas
 * version counters are compared exactly.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(80, 200, 350)]
    [InlineData(300, 10, 120)]
    [InlineData(0, 0, 270)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = Mathq.Euler(x, y, z);
        var e = Mathq.ToEuler(q);
        // Different angle triples can name one rotation, so this compares the rotations first. The
        // next check is stricter and wants the same numbers back: 350 must not return as -10.
        Assert.True(Mathq.Angle(q, Mathq.Euler(e)) < 0.01f, $"{e} is not the same rotation as ({x},{y},{z})");
        Near(new Vector3(x, y, z), e, 0.01f);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // Roll first turns +x to +y; a yaw applied last leaves +y alone.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Mathq.Euler(0, 90, 90)));
        // Roll to +y, then pitch 90 tips +y forward to +z.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, Mathq.Euler(90, 0, 90)));
    }

    [Fact]
    public void YawNinetyFacesPlusXAndLookAtAgrees()
    {
        using var world = new World(1);
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.forward);
        // Yaw 90 carries +z to +x and so +x to -z, which makes right point down the z axis.
        Near(-Vector3.UnitZ, t.right);
        t.rotation = Quaternion.Identity;
        t.position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(6, 2, 3));
        Near(Vector3.UnitX, t.forward);
        Assert.Equal(90f, t.eulerAngles.Y, 2);
        t.LookAt(new Vector3(1, 7, 8)); // 45 degrees up: a negative pitch, as positive pitch tips forward down
        // The target is offset by (0, 5, 5), a climb of 45 degrees. Pitch is then -45, read back
        // as 360 - 45 = 315.
        Assert.Equal(315f, t.eulerAngles.X, 2);
        Assert.True(t.up.Y > 0.7f);
    }

    [Fact]
    public void ParentingComposesAndSetParentCanKeepTheWorldPose()
    {
        using var world = new World(1);
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);
        // The parent's scale makes (0, 0, 1) into (0, 0, 2), its yaw turns that to (2, 0, 0), and
        // its position adds 10.
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
        Near(Vector3.UnitX, child.forward);
        // A vector takes scale and rotation but no position, so the parent's 10 on x is absent.
        Near(new Vector3(0, 0, -2), parent.TransformVector(Vector3.UnitX));

        child.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        // With no parent left to supply the factor of 2, the child's own scale must take it over.
        Near(new Vector3(2, 2, 2), child.localScale);

        child.localScale = Vector3.One;
        child.SetParent(parent, false); // the local pose is kept, so the world pose moves
        Near(new Vector3(12, 0, 0), child.localPosition);
        Near(parent.TransformPoint(new Vector3(12, 0, 0)), child.position);
        // A parent placed under its own child would close a loop, so the call must throw.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void WritingAParentMovesChildrenAndBumpsTheirVersion()
    {
        using var world = new World(1);
        var parent = new GameObject("p").transform;
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(1, 0, 0);
        int v = child.Version;
        parent.position = new Vector3(0, 5, 0);
        Assert.NotEqual(v, child.Version);
        Near(new Vector3(1, 5, 0), child.position);
    }

    [Fact]
    public void AChildsOwnWriteStaysApartFromItsParentsWritesWhileBothAreUnread()
    {
        // Physics tells a teleport from a ride on the parent by these differences, with no read in between.
        using var world = new World(1);
        var parent = new GameObject("p").transform;
        var child = new GameObject("c", parent).transform;
        int c0 = child.Version, p0 = parent.Version;
        child.localPosition = new Vector3(1, 0, 0);
        parent.position = new Vector3(0, 5, 0);
        parent.position = new Vector3(0, 6, 0);
        Assert.Equal(2, parent.Version - p0);
        // One write of its own plus two by the parent make 3. Subtracting the parent's 2 leaves 1,
        // the child's own write.
        Assert.Equal(3, child.Version - c0);
        Near(new Vector3(1, 6, 0), child.position);

        var other = new GameObject("o").transform;
        // Seven writes push this parent's version well away from the old one's, so the check below
        // shows that reparenting adds exactly one and not the gap between the two parents.
        for (int i = 0; i < 7; i++) other.localPosition = new Vector3(i, 0, 0);
        int v = child.Version;
        child.SetParent(other);
        Assert.Equal(v + 1, child.Version);
        Near(new Vector3(1, 6, 0), child.position);
    }
}
