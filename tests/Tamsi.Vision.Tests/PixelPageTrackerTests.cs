/*
 * Checks how the page tracker follows a page from frame to frame, when it falls back on a
 * predicted pose, and how it hands frames to its worker. Rendered views with known corners are
 * copied into a camera image and offered with a time, and the observation that comes out is
 * compared with those corners. Two tests use an inline queue, so that a result is there as soon as
 * a frame is offered; the third holds the work back to look at the states in between.
 */
using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Device;

namespace Tamsi.Vision.Tests;

public sealed class PixelPageTrackerTests
{
    [Fact]
    public void APageIsFollowedAlongAHandHeldPathThenLostAFewFramesAfterTheCameraLeavesIt()
    {
        var page = SampleDesk.Page(3);
        var sweep = new ViewSweep(SampleDesk.Desk, seed: 5);
        using var tracker = new PixelPageTracker(InlineWorkQueue.Instance);
        var image = new CameraImage(ViewSweep.PictureWidth, ViewSweep.PictureHeight);
        DeskPage[] pages = [page];

        // Allocated once outside the loop, because stack memory is released only when the method
        // returns.
        Span<Vector2> corners = stackalloc Vector2[4];

        // A slow sideways drift with a growing turn and tilt, 30 frames a second.
        for (var frame = 0; frame < 20; frame++)
        {
            var aim = page.Center + new Vector3(0.002f * frame, 0, -0.001f * frame);
            // Turn and tilt both grow by one degree a frame, reaching 19° at the last one.
            var view = sweep.Render(page, aim, page.Turn + frame, frame, sweep.ReadingDistance(page), 0.7f, 4);
            var observation = Track(tracker, image, view, pages, frame);

            Assert.Equal(TrackingStatus.Tracked, observation.Status);
            observation.Homography.ProjectCorners(corners);
            for (var i = 0; i < 4; i++)
                Assert.InRange(Vector2.Distance(corners[i], view.Corners[i]), 0, 2f);
        }

        // Kept on its predicted pose for a frame or two, then lost.
        var away = sweep.Render(page, page.Center + new Vector3(0, 0, 0.17f), page.Turn, 0, 0.3f * sweep.ReadingDistance(page), 0, 0);
        // Frames 20 up to 20 + MaxPredictedFrames - 1 may still be answered by prediction; the
        // very next one must have no pose.
        for (var frame = 20; frame < 20 + PixelPageTracker.MaxPredictedFrames; frame++)
            Assert.Equal(TrackingStatus.Limited, Track(tracker, image, away, pages, frame).Status);
        Assert.Equal(TrackingStatus.NoPose, Track(tracker, image, away, pages, 20 + PixelPageTracker.MaxPredictedFrames).Status);
    }

    [Fact]
    public void AMovingPageIsKeptThroughLateAndUnusableFramesOnItsPredictedPose()
    {
        var page = SampleDesk.Page(2);
        var sweep = new ViewSweep(SampleDesk.Desk, seed: 8);
        using var tracker = new PixelPageTracker(InlineWorkQueue.Instance);
        var image = new CameraImage(ViewSweep.PictureWidth, ViewSweep.PictureHeight);
        DeskPage[] pages = [page];
        Span<Vector2> corners = stackalloc Vector2[4];
        // The page lies still and the camera's aim moves by the same step each frame, so the
        // motion seen is steady and can be predicted.
        RenderedView At(int frame) =>
            sweep.Render(page, page.Center + new Vector3(0.006f * frame, 0, 0), page.Turn, 10, sweep.ReadingDistance(page), 0.5f, 2);

        for (var frame = 0; frame < 6; frame++)
            Assert.Equal(TrackingStatus.Tracked, Track(tracker, image, At(frame), pages, frame).Status);

        // A loaded machine: the worker's next frame is five frames later, the page ~15 px on.
        var late = At(11);
        // Frames 6 to 10 are never offered, so the time given jumps from 5/30 s to 11/30 s and the
        // tracker has 0.2 s of motion to bridge.
        var observation = Track(tracker, image, late, pages, 11);
        Assert.Equal(TrackingStatus.Tracked, observation.Status);
        observation.Homography.ProjectCorners(corners);
        for (var i = 0; i < 4; i++)
            Assert.InRange(Vector2.Distance(corners[i], late.Corners[i]), 0, 3f);

        // A frame with nothing to follow (a quick move's blur): the page stays where its motion takes it.
        var blurred = new RenderedView(new byte[late.Pixels.Length], late.Corners, true, 1, new HashSet<string>(), late.Pose);
        // An even grey has no detail to follow. The pixels are a new array, so the late view stays
        // as it was.
        Array.Fill(blurred.Pixels, (byte)128);
        observation = Track(tracker, image, blurred, pages, 12);
        Assert.Equal(TrackingStatus.Limited, observation.Status);
        observation.Homography.ProjectCorners(corners);
        var truth = At(12);
        // The limit is wider than for tracked frames, since this pose is extrapolated and not
        // measured.
        for (var i = 0; i < 4; i++)
            Assert.InRange(Vector2.Distance(corners[i], truth.Corners[i]), 0, 6f);

        // One unusable frame must not end the track: the next good one is measured again from the
        // predicted place.
        Assert.Equal(TrackingStatus.Tracked, Track(tracker, image, At(13), pages, 13).Status);
    }

    [Fact]
    public void TheHandOverIsRefusedWhileTheWorkerIsBusyAndResultsWaitForIt()
    {
        var page = SampleDesk.Page(1);
        var sweep = new ViewSweep(SampleDesk.Desk, seed: 2);
        var queue = new HeldWorkQueue();
        using var tracker = new PixelPageTracker(queue);
        var image = new CameraImage(ViewSweep.PictureWidth, ViewSweep.PictureHeight);
        sweep.Render(page, page.Center, page.Turn, 0, sweep.ReadingDistance(page), 0, 0).Pixels.CopyTo(image.PixelBuffer, 0);

        // The first offer only queues its work, so until RunAll the tracker counts as busy: it
        // turns down the second frame and has no observation to give.
        Assert.True(tracker.Offer(image, [page], 0));
        Assert.False(tracker.Offer(image, [page], 0.03));
        Assert.False(tracker.TryGetObservation(page, out _));

        queue.RunAll();

        Assert.True(tracker.TryGetObservation(page, out var observation));
        Assert.Equal(TrackingStatus.Tracked, observation.Status);
        // Finishing the work frees the tracker for the next frame.
        Assert.True(tracker.Offer(image, [page], 0.06));
    }

    /// <summary>
    /// Needs a queue that has finished the work by the time Offer returns, as the observation is
    /// read straight after. That also makes it fine to overwrite the one image on the next call.
    /// Dividing by 30.0 keeps the fraction: frame 11 is at about 0.367 s, where whole-number
    /// division would give 0.
    /// </summary>
    private static PixelObservation Track(PixelPageTracker tracker, CameraImage image, RenderedView view, DeskPage[] pages, int frame)
    {
        view.Pixels.CopyTo(image.PixelBuffer, 0);
        Assert.True(tracker.Offer(image, pages, frame / 30.0));
        Assert.True(tracker.TryGetObservation(pages[0], out var observation));
        return observation;
    }

    /// <summary>
    /// Stores work until the test asks for it, which makes the busy state last as long as the test
    /// needs without threads or waiting.
    /// </summary>
    private sealed class HeldWorkQueue : IWorkQueue
    {
        private readonly Queue<(Action<object?> Work, object? State)> _held = new();

        public void Queue(Action<object?> work, object? state) => _held.Enqueue((work, state));

        public void RunAll()
        {
            // Runs on the caller's thread in the order queued, and also takes up work that an item
            // queues while it runs.
            while (_held.TryDequeue(out var item))
                item.Work(item.State);
        }
    }
}
