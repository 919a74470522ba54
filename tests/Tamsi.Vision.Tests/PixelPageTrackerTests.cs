/*
 * Checks how PixelPageTracker follows a page from frame to frame and how it hands work to its
 * queue. A frame goes in through Offer, the tracking runs as a work item on the IWorkQueue, and
 * the result is read with TryGetObservation. The first test uses InlineWorkQueue, so each result
 * is there as soon as Offer returns; the second holds the work back to look at the states in
 * between.
 */
using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;

namespace Tamsi.Vision.Tests;

public sealed class PixelPageTrackerTests
{
    [Fact]
    public void A_page_is_followed_along_a_hand_held_path_then_lost_when_the_camera_leaves_it()
    {
        var page = SampleDesk.Page(3);
        var sweep = new ViewSweep(SampleDesk.Desk, seed: 5);
        using var tracker = new PixelPageTracker(InlineWorkQueue.Instance);
        var image = new CameraImage(ViewSweep.PictureWidth, ViewSweep.PictureHeight);
        DeskPage[] pages = [page];

        Span<Vector2> corners = stackalloc Vector2[4];

        // A slow sideways drift with a growing turn and tilt, 30 frames a second.
        for (var frame = 0; frame < 20; frame++)
        {
            // By the last frame, 19, the aim has moved 0.038 along x and -0.019 along z, with 19°
            // of added turn and tilt.
            var aim = page.Center + new Vector3(0.002f * frame, 0, -0.001f * frame);
            var view = sweep.Render(page, aim, page.Turn + frame, frame, sweep.ReadingDistance(page), 0.7f, 4);
            var observation = Track(tracker, image, view, pages, frame);

            Assert.Equal(TrackingStatus.Tracked, observation.Status);
            observation.Homography.ProjectCorners(corners);
            for (var i = 0; i < 4; i++)
                Assert.InRange(Vector2.Distance(corners[i], view.Corners[i]), 0, 2f);
        }

        // Aims off the page centre and from 0.3 of the reading distance, so that the page is lost.
        // An observation is still delivered, as Track requires, but its status is NoPose.
        var away = sweep.Render(page, page.Center + new Vector3(0, 0, 0.17f), page.Turn, 0, 0.3f * sweep.ReadingDistance(page), 0, 0);
        Assert.Equal(TrackingStatus.NoPose, Track(tracker, image, away, pages, 20).Status);
    }

    [Fact]
    public void The_hand_over_is_refused_while_the_worker_is_busy_and_results_wait_for_it()
    {
        var page = SampleDesk.Page(1);
        var sweep = new ViewSweep(SampleDesk.Desk, seed: 2);
        var queue = new HeldWorkQueue();
        using var tracker = new PixelPageTracker(queue);
        var image = new CameraImage(ViewSweep.PictureWidth, ViewSweep.PictureHeight);
        sweep.Render(page, page.Center, page.Turn, 0, sweep.ReadingDistance(page), 0, 0).Pixels.CopyTo(image.PixelBuffer, 0);

        Assert.True(tracker.Offer(image, [page], 0));
        // The first frame's work is still held, so a second is turned away and nothing can be
        // observed yet; once RunAll has finished it, the result appears and Offer accepts again.
        Assert.False(tracker.Offer(image, [page], 0.03));
        Assert.False(tracker.TryGetObservation(page, out _));

        queue.RunAll();

        Assert.True(tracker.TryGetObservation(page, out var observation));
        Assert.Equal(TrackingStatus.Tracked, observation.Status);
        Assert.True(tracker.Offer(image, [page], 0.06));
    }

    /// <summary>
    /// Passes one frame through the tracker and returns its observation. It works only with a queue
    /// that finishes the work before Offer returns; the single image buffer is overwritten for each
    /// frame.
    /// </summary>
    private static PixelObservation Track(PixelPageTracker tracker, CameraImage image, RenderedView view, DeskPage[] pages, int frame)
    {
        view.Pixels.CopyTo(image.PixelBuffer, 0);
        Assert.True(tracker.Offer(image, pages, frame / 30.0));
        Assert.True(tracker.TryGetObservation(pages[0], out var observation));
        return observation;
    }

    private sealed class HeldWorkQueue : IWorkQueue
    {
        private readonly Queue<(Action<object?> Work, object? State)> _held = new();

        public void Queue(Action<object?> work, object? state) => _held.Enqueue((work, state));

        public void RunAll()
        {
            // Empties the queue completely, including work that a running item adds.
            while (_held.TryDequeue(out var item))
                item.Work(item.State);
        }
    }
}
