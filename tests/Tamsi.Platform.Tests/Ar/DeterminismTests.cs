/*
 * Checks that the simulated tracking gives repeatable results. RunScript builds a fresh desk and
 * rig, moves the camera through a fixed 100-frame script and returns the target statuses and
 * camera image bytes. The test runs it twice with one noise seed and once with another, then
 * compares the three recordings.
 */
using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;

namespace Tamsi.Platform.Tests.Ar;

public sealed class DeterminismTests
{
    [Fact]
    public void TheSameCameraScriptGivesTheSameStatusesAndCameraImagesFrameByFrame()
    {
        var first = RunScript(noiseSeed: 7);
        var second = RunScript(noiseSeed: 7);
        var otherNoise = RunScript(noiseSeed: 8);

        Assert.Equal(first.Statuses, second.Statuses);
        Assert.Equal(first.Images.Count, second.Images.Count);
        // Comparing frame by frame makes a failure name the first frame that differs.
        for (var frame = 0; frame < first.Images.Count; frame++)
            Assert.True(first.Images[frame].SequenceEqual(second.Images[frame]), $"camera image of frame {frame} differs");

        // The script goes through every kind of sighting, and the noise really depends on its seed.
        Assert.Superset(new HashSet<TrackingStatus> { TrackingStatus.Detected, TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, TrackingStatus.NoPose, TrackingStatus.Limited }, first.Statuses.ToHashSet());
        // A different seed has to change the pixels but leave the statuses as they were.
        Assert.Equal(first.Statuses, otherNoise.Statuses);
        Assert.False(first.Images[10].SequenceEqual(otherNoise.Images[10]));
    }

    private static (List<TrackingStatus> Statuses, List<byte[]> Images) RunScript(int noiseSeed)
    {
        var desk = new Desk(
        [
            ArRig.WhitePage("a", 0.210f, 0.297f, x: 0, z: 0, turn: 10, deviceTarget: "a"),
            ArRig.WhitePage("b", 0.297f, 0.210f, x: 0.35f, z: 0.05f, turn: -25, deviceTarget: "b"),
        ]);
        // A smaller image keeps the test quick; the drawing is the same at any size.
        var settings = new ArTrackingSettings
        {
            InitializationDelaySeconds = 0, CameraImageWidth = 320, CameraImageHeight = 240, BlurRadius = 1, NoiseAmplitude = 20, NoiseSeed = noiseSeed,
        };
        // A new rig for each run means nothing carries over from an earlier one, so equal results
        // come from equal input.
        using var rig = new ArRig(desk, settings);
        var a = rig.AddDeviceTarget("a");
        var b = rig.AddDeviceTarget("b");
        rig.Ar.AimAtPage(0);

        var statuses = new List<TrackingStatus>();
        var images = new List<byte[]>();
        // Frames 0 to 39 pan by 0.36 in all, close to the 0.35 between the pages. Frames 40 to 59
        // raise the camera by 2.4, and frames 60 to 79 bring it down by the same amount while
        // turning it 20 degrees and tilting it 40. It then rests for the last 20. These stretches
        // are what produce the range of statuses the test requires, so changing a step can lose
        // one.
        for (var frame = 0; frame < 100; frame++)
        {
            if (frame < 40)
                rig.Ar.Camera.Pan(0.009f, 0.0008f);
            else if (frame < 60)
                rig.Ar.Camera.SetHeight(rig.Ar.Camera.Height + 0.12f);
            else if (frame < 80)
                rig.Ar.Camera.SetPose(rig.Ar.Camera.Position - new Vector3(0, 0.12f, 0), rig.Ar.Camera.Heading - 1, rig.Ar.Camera.Tilt + 2f);
            rig.Host.Step();
            // Two entries per frame, a before b, so a run yields 200 statuses and 100 images.
            statuses.Add(a.Status);
            statuses.Add(b.Status);
            // ToArray takes a copy, so drawing later frames cannot alter a recorded one.
            images.Add(rig.Ar.CameraDevice.GetViewImage().PixelBuffer.ToArray());
        }

        return (statuses, images);
    }
}
