using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>The camera picture drawn on a worker: the same pixels as drawn on the loop, a frame later, and only when they change.</summary>
public sealed class OffLoopPictureTests
{
    private static Desk TwoPages()
    {
        // Pages with a pattern, so a picture of the wrong pose cannot pass for the right one.
        var pixels = new byte[200 * 300];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i % 200 * 3 ^ i / 200 * 5);
        return new Desk([
            new DeskPage("a", 0.2f, 0.3f, image: PageImage.FromGray(200, 300, pixels)),
            new DeskPage("b", 0.2f, 0.3f, x: 0.3f, turn: 30, image: PageImage.FromGray(200, 300, pixels)),
        ]);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 12)]
    public void TheWorkersPictureIsTheLoopsPictureOfThePoseOneFrameBefore(int blur, int noise)
    {
        var desk = TwoPages();
        using var onLoop = new ArRig(desk, new ArTrackingSettings { InitializationDelaySeconds = 0, BlurRadius = blur, NoiseAmplitude = noise });
        using var offLoop = new ArRig(desk, new ArTrackingSettings { InitializationDelaySeconds = 0, BlurRadius = blur, NoiseAmplitude = noise, DrawsPictureOffLoop = true });
        foreach (var rig in new[] { onLoop, offLoop })
        {
            rig.Ar.Camera.AimAt(desk.Pages[0], 0.3f);
            rig.Host.Step();
        }

        var device = offLoop.Ar.CameraDevice;
        var before = device.GetViewImage().ContentVersion;
        offLoop.Host.Step();
        var picture = device.GetViewImage();
        Assert.NotEqual(before, picture.ContentVersion);

        // The loop's picture of the frame the worker was asked in.
        var expected = onLoop.Ar.CameraDevice.GetViewImage();
        Assert.Equal(expected.FrameNumber, picture.FrameNumber);
        Assert.Equal(expected.PixelBuffer, picture.PixelBuffer);

        // Moved: the next frame still shows the old pose, the one after it the new.
        onLoop.Host.Step();
        foreach (var rig in new[] { onLoop, offLoop })
            rig.Ar.Camera.Pan(0.1f, 0);
        onLoop.Host.Step();
        offLoop.Host.Step();
        Assert.Equal(noise == 0, expected.PixelBuffer.AsSpan().SequenceEqual(device.GetViewImage().PixelBuffer));
        offLoop.Host.Step();
        var moved = onLoop.Ar.CameraDevice.GetViewImage();
        Assert.Equal(moved.FrameNumber, device.GetViewImage().FrameNumber);
        Assert.Equal(moved.PixelBuffer, device.GetViewImage().PixelBuffer);
    }

    [Fact]
    public void AStillCameraIsDrawnOnce()
    {
        using var rig = new ArRig(TwoPages(), new ArTrackingSettings { InitializationDelaySeconds = 0, DrawsPictureOffLoop = true });
        rig.Ar.Camera.AimAt(rig.Desk.Pages[1], 0.4f);
        rig.Host.Step();
        rig.Ar.CameraDevice.GetViewImage();
        rig.Host.Step();
        var drawn = rig.Ar.CameraDevice.GetViewImage().ContentVersion;

        for (var i = 0; i < 10; i++)
        {
            rig.Host.Step();
            Assert.Equal(drawn, rig.Ar.CameraDevice.GetViewImage().ContentVersion);
        }

        Assert.Equal(0, rig.Host.Engine.MainThread.PendingOperations);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(30, 30)]
    [InlineData(200, 100)]
    public void AMovingCameraDeliversAtMostItsFrameRate(double framesPerSecond, int expectedPictures)
    {
        using var rig = new ArRig(TwoPages(), new ArTrackingSettings { InitializationDelaySeconds = 0, DrawsPictureOffLoop = true, CameraFramesPerSecond = framesPerSecond });
        rig.Host.FrameDelta = 0.01;
        rig.Ar.Camera.AimAt(rig.Desk.Pages[0], 0.3f);
        rig.Host.Step();
        var device = rig.Ar.CameraDevice;
        var pictures = 0;
        var version = device.GetViewImage().ContentVersion;
        for (var frame = 0; frame < 100; frame++)
        {
            // The camera moves every frame: only the rate holds pictures back.
            rig.Ar.Camera.Pan(0.001f, 0);
            rig.Host.Step();
            var picture = device.GetViewImage();
            if (picture.ContentVersion != version)
                pictures++;
            version = picture.ContentVersion;
        }

        Assert.InRange(pictures, expectedPictures - 1, expectedPictures + 1);

        // Held still, the last pose is still drawn: the picture ends up showing where the camera stopped.
        rig.Host.StepFrames(10);
        var still = device.GetViewImage();
        Assert.Equal(rig.Ar.Camera.PoseVersion, still.PoseVersion);
    }
}
