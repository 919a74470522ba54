/*
 * Checks how simulated phone movements turn into the sensor readings the engine sees. Tilt, lean
 * and turn change a DeviceMotion; most tests read its acceleration or attitude directly, while the
 * turn test queues it into the InputState of a test host and steps the engine to read the
 * gyroscope. Gravity is in units of g in the device's own frame, so an upright phone reads (0, -1,
 * 0).
 */
using System.Numerics;
using Tamsi.Desktop.Input;
using Tamsi.Platform.Input;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Input;

public sealed class DeviceMotionTests
{
    /// <summary>
    /// At pitch p the expected gravity is (0, -cos p, -sin p): 30 degrees gives y = -0.86603 and z
    /// = -0.5, and a negative pitch only flips the sign of z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, 0f)]     // upright
    [InlineData(90f, 0f, 0f, -1f)]    // lying face up
    [InlineData(30f, 0f, -0.86603f, -0.5f)]
    [InlineData(-30f, 0f, -0.86603f, 0.5f)]
    public void TiltingBackIsReportedInTheDeviceFrame(float pitch, float x, float y, float z)
    {
        var motion = new DeviceMotion();
        motion.Tilt(pitch);

        var gravity = motion.Acceleration;

        Assert.Equal(x, gravity.X, 4);
        Assert.Equal(y, gravity.Y, 4);
        Assert.Equal(z, gravity.Z, 4);
    }

    [Fact]
    public void LeaningRightGivesGravityTowardsTheRightEdge()
    {
        var motion = new DeviceMotion();
        motion.Lean(30f);

        Assert.Equal(0.5f, motion.Acceleration.X, 4);
        Assert.Equal(-0.86603f, motion.Acceleration.Y, 4);
    }

    [Fact]
    public void TurningLeftReadsAsAPositiveRateAboutTheDevicesVerticalAxis()
    {
        using var host = TestHost.Create();
        var input = InputState.Of(host.Engine);
        var motion = new DeviceMotion();
        input.QueueGyroscopeSupported(true);
        input.Gyroscope.Enabled = true;
        // This frame comes before the turn, so the rate read later covers only the movement
        // between the two queued samples.
        motion.QueueTo(input, 0.1f);
        host.Step();

        // 6 degrees over the 0.1 s passed to QueueTo is 60 degrees a second, about 1.047 radians a
        // second on y.
        motion.Turn(6f);
        motion.QueueTo(input, 0.1f);
        host.Step();

        var rate = input.Gyroscope.RotationRate;
        Assert.Equal(60f * MathF.PI / 180f, rate.Y, 3);
        Assert.Equal(0f, rate.X, 4);
        Assert.Equal(0f, rate.Z, 4);
        Assert.Equal(motion.SensorAttitude, input.Gyroscope.Attitude);
        Assert.Equal(new Vector3(0, -1, 0), input.Acceleration);
    }

    /// <summary>
    /// A quarter turn about x is the quaternion (sin 45°, 0, 0, cos 45°), hence the two 0.70711
    /// values.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.70711f, 0f, 0f, 0.70711f)] // upright: a quarter turn about x
    [InlineData(90f, 0f, 0f, 0f, 1f)]            // face up, top ahead: no rotation
    public void TheGyroscopeReportsTheAttitudeAsAPhonesSensorDoes(float pitch, float x, float y, float z, float w)
    {
        var motion = new DeviceMotion();
        motion.Tilt(pitch);

        var attitude = motion.SensorAttitude;

        Assert.Equal(x, attitude.X, 4);
        Assert.Equal(y, attitude.Y, 4);
        Assert.Equal(z, attitude.Z, 4);
        Assert.Equal(w, attitude.W, 4);
    }

    [Fact]
    public void TiltStopsAtFaceUpAndResetStandsThePhoneUpright()
    {
        var motion = new DeviceMotion();
        // 200 degrees is past the end of the range, so the pitch is held at MaxPitch instead of
        // wrapping round.
        motion.Tilt(200f);
        Assert.Equal(DeviceMotion.MaxPitch, motion.Pitch);

        motion.Reset();

        Assert.Equal(new Vector3(0, -1, 0), motion.Acceleration);
    }
}
