/*
 * Pins down the rotation convention and the parent and child arithmetic of transforms. The
 * convention test works on Quat alone, while the others create objects inside a test GameHost,
 * which is disposed when the test ends. Poses are set through one property and read back through
 * another, so the expected vectors can be worked out by hand from scale, then rotation, then
 * translation.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together and a tiny
    /// rounding error does not fail a test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3> RotatedAxes => new()
    {
        // Left-handed, y up: positive yaw turns forward toward right; positive pitch turns forward down;
        // positive roll turns right toward up.
        { new Vector3(0, 90, 0), Vec3.Forward, Vec3.Right },
        { new Vector3(90, 0, 0), Vec3.Forward, Vec3.Down },
        { new Vector3(0, 0, 90), Vec3.Right, Vec3.Up },
        { new Vector3(0, 180, 0), Vec3.Right, Vec3.Left },
    };

    [Theory]
    [MemberData(nameof(RotatedAxes))]
    public void EulerRotationsFollowTheLeftHandedConvention(Vector3 euler, Vector3 axis, Vector3 expected)
    {
        Near(expected, Vector3.Transform(axis, Quat.Euler(euler)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 5f, 0f)]
    [InlineData(0f, 270f, 45f)]
    [InlineData(80f, 190f, 300f)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        using GameHost host = GameHost.ForTests();
        var go = new GameObject("t");
        go.transform.eulerAngles = new Vector3(x, y, z);
        Vector3 e = go.transform.eulerAngles;
        Assert.InRange(e.X, 0f, 360f);
        // Compares the rotations and not the three numbers, because different angles can describe
        // one rotation: (100, 0, 0) turns an object just as (80, 180, 180) does.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(e)) < 0.01f, $"{e}");
    }

    [Fact]
    public void ParentingKeepsOrResetsTheWorldPose()
    {
        using GameHost host = GameHost.ForTests();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quat.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.transform.position = new Vector3(10, 0, 5);

        child.transform.SetParent(parent.transform, worldPositionStays: true);
        Near(new Vector3(10, 0, 5), child.transform.position);
        // The world offset from the parent is (0, 0, 5). Undoing the 90° yaw makes it (-5, 0, 0),
        // and dividing by the scale of 2 gives (-2.5, 0, 0).
        Near(new Vector3(-2.5f, 0, 0), child.transform.localPosition);

        // Detaching with the world pose kept makes (10, 0, 5) the child's local position again,
        // which is the value the next call carries over unchanged under the parent.
        child.transform.SetParent(null, true);
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        // Local (10,0,5) scaled by 2, yawed 90 (z -> x, x -> -z), then moved by (10,0,0).
        Near(new Vector3(20, 0, -20), child.transform.position);
        Near(parent.transform.forward, Vec3.Right);
        // TransformPoint and its inverse must agree with the pose the child reports, scale
        // included.
        Near(child.transform.position, parent.transform.TransformPoint(child.transform.localPosition));
        Near(child.transform.localPosition, parent.transform.InverseTransformPoint(child.transform.position));
        Assert.Same(parent.transform, child.transform.root);
    }

    [Fact]
    public void MovingAParentMovesItsChildren()
    {
        using GameHost host = GameHost.ForTests();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // Read once before the parent moves, so that a world position remembered from this point
        // would show up as stale in the final check.
        _ = child.transform.position;
        parent.transform.position = new Vector3(0, 5, 0);
        parent.transform.Rotate(0, 90, 0);
        // The yaw of 90° takes the local (0, 0, 1) to (1, 0, 0), and the parent's height adds 5 to
        // y.
        Near(new Vector3(1, 5, 0), child.transform.position);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using GameHost host = GameHost.ForTests();
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 10, -10);
        go.transform.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -10, 10)), go.transform.forward);
        // The target is 10 below and 10 ahead, so the pitch is atan(10 / 10) = 45°, positive
        // because positive pitch looks down.
        Assert.Equal(45f, go.transform.eulerAngles.X, 2);
    }
}
