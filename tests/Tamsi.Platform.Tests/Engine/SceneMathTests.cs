/*
 * Pins the conventions of the rotation helpers and of parent and child transforms against values
 * worked out by hand. Angles are in degrees, forward is +Z and right is +X, with x as pitch, y as
 * yaw and z as roll. Tests make rotations from Euler angles or a direction, apply them to axis
 * vectors or read them back as angles, and compare through AssertClose. Only the pose test needs a
 * host.
 */
using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Engine;

public sealed class SceneMathTests
{
    private const float Tolerance = 1e-4f;

    public static TheoryData<Vector3, Vector3, Vector3> EulerRotations => new()
    {
        // Euler angles, the vector rotated, the hand-computed result.
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },          // yaw right: forward turns to the right
        { new(90, 0, 0), Vector3.UnitZ, -SceneMath.WorldUp },         // positive pitch looks down
        { new(0, 0, 90), Vector3.UnitX, SceneMath.WorldUp },          // roll: right turns up
        { new(90, 90, 0), Vector3.UnitZ, -SceneMath.WorldUp },        // x before y: down stays down after the yaw
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },         // z before x: right → up → forward
        { new(0, 180, 0), Vector3.UnitX, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EulerRotations))]
    public void EulerAnglesApplyZThenXThenY(Vector3 euler, Vector3 vector, Vector3 expected)
    {
        var rotated = SceneMath.Rotate(SceneMath.FromEuler(euler), vector);

        AssertClose(expected, rotated);
    }

    /// <summary>
    /// Angles come back wrapped into one turn: -10 reads as 350 and 370 as 10. The pitches used
    /// keep away from 90 and 270, where yaw and roll turn about the same axis and cannot be told
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, 370, 0, 0, 10, 0)]
    [InlineData(45, 180, 270, 45, 180, 270)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(300, 45, 10, 300, 45, 10)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var back = SceneMath.ToEuler(SceneMath.FromEuler(x, y, z));

        // This tolerance is in degrees and looser than the default, as the angles have gone
        // through a quaternion and back.
        AssertClose(new Vector3(ex, ey, ez), back, 1e-2f);
    }

    [Fact]
    public void ComposeAppliesTheRightOperandFirst()
    {
        var yaw = SceneMath.FromEuler(0, 90, 0);
        var pitch = SceneMath.FromEuler(90, 0, 0);

        // Pitch acts first and turns forward down; the yaw about the vertical then leaves it
        // there.
        AssertClose(-SceneMath.WorldUp, SceneMath.Rotate(SceneMath.Compose(yaw, pitch), Vector3.UnitZ));
        // Yaw acts first and turns forward to +X, which is the pitch axis, so the pitch leaves it
        // unchanged.
        AssertClose(Vector3.UnitX, SceneMath.Rotate(SceneMath.Compose(pitch, yaw), Vector3.UnitZ));
    }

    /// <summary>
    /// Directions need not have unit length. The direction (0, 1, 1) points 45 degrees up, which
    /// reads as pitch 315 because positive pitch looks down.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(0, 1, 1, 315, 0, 0)]
    [InlineData(-1, -1, 0, 45, 270, 0)]
    public void LookAlongPointsForwardWithUpNearWorldUp(float fx, float fy, float fz, float ex, float ey, float ez)
    {
        var forward = new Vector3(fx, fy, fz);
        var rotation = SceneMath.LookAlong(forward);

        AssertClose(Vector3.Normalize(forward), SceneMath.Rotate(rotation, Vector3.UnitZ));
        AssertClose(new Vector3(ex, ey, ez), SceneMath.ToEuler(rotation), 1e-2f);
        Assert.True(SceneMath.Rotate(rotation, Vector3.UnitX).Y is > -Tolerance and < Tolerance, "no roll: right stays level");
    }

    [Fact]
    public void WorldPoseFollowsRotatedAndScaledParents()
    {
        using var host = TestHost.Create();
        var parent = host.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalRotation = SceneMath.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalRotation = SceneMath.FromEuler(90, 0, 0);

        // Local forward (0,0,1) scaled by 2 and yawed right lands at +x 2 from the parent.
        AssertClose(new Vector3(3, 0, 0), child.Transform.WorldPosition);
        AssertClose(-SceneMath.WorldUp, child.Transform.Forward);
        // The way back undoes position, rotation and scale in turn: (3,0,0) less (1,0,0) is
        // (2,0,0), without the yaw (0,0,2), and halved (0,0,1).
        AssertClose(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(3, 0, 0)));

        // Detaching must keep the world pose, so the local position and rotation have to take over
        // what the parent contributed.
        child.SetParent(null);
        AssertClose(new Vector3(3, 0, 0), child.Transform.WorldPosition);
        AssertClose(-SceneMath.WorldUp, child.Transform.Forward);
    }

    /// <summary>
    /// Compares the length of the difference, not each component. A NaN in the result fails too,
    /// since no comparison with NaN is true.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
