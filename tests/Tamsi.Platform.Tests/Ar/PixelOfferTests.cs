/*
 * Steps an ArRig with hand-written trackers to see when the tracking engine calls Offer and what
 * it does with the answers. CountingTracker counts the offers it accepts and can refuse them as
 * busy, which tests the timing. LaggingTracker works out a true page position but hands it over
 * one offer late, which tests that the engine pairs it with the right camera pose. NoEncoder only
 * fills the rig's encoder argument.
 */
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>Which frames' pictures the engine hands the pixel tracker.</summary>
public sealed class PixelOfferTests
{
    [Fact]
    public void AStillPictureIsOfferedOnlyWhileTheSmoothingSettlesAndAMovedOneAtOnce()
    {
        var desk = new Desk([
            ArRig.WhitePage("a", 0.210f, 0.297f, deviceTarget: "page-a"),
            ArRig.WhitePage("b", 0.210f, 0.297f, x: 0.5f, deviceTarget: "page-b"),
        ]);
        var tracker = new CountingTracker();
        using var rig = new ArRig(desk, new ArTrackingSettings { InitializationDelaySeconds = 0 }, pixelTracker: tracker, pictureEncoder: new NoEncoder());
        rig.AddDeviceTarget("page-a");
        rig.Ar.AimAtPage(0);

        rig.Host.StepFor(1.5);
        // The count after 1.5 seconds must not grow in the two still seconds that follow, which
        // shows that the offers have stopped and not merely slowed down.
        var settled = tracker.Offers;
        rig.Host.StepFor(2);
        Assert.InRange(settled, 50, 70);
        Assert.Equal(settled, tracker.Offers);

        rig.Ar.Camera.Pan(0.01f, 0);
        rig.Host.Step();
        // A single step after the move must bring exactly one more offer, with no frame lost
        // before the new picture is handed over.
        Assert.Equal(settled + 1, tracker.Offers);

        // Another page to follow in the same still picture is offered too.
        rig.Host.StepFor(2);
        // The pan set off another round of offers, so the count is taken again once that has died
        // down.
        settled = tracker.Offers;
        rig.AddDeviceTarget("page-b");
        rig.Host.StepFrames(2);
        Assert.True(tracker.Offers > settled);
        // Both followed pages have to come in the same offer, not one page per call.
        Assert.Equal(2, tracker.LastPages);
    }

    [Fact]
    public void APictureOfferedWhileTheTrackerIsBusyIsOfferedAgain()
    {
        var tracker = new CountingTracker { Busy = true };
        using var rig = new ArRig(new Desk([ArRig.WhitePage("a", 0.210f, 0.297f, deviceTarget: "page-a")]),
            new ArTrackingSettings { InitializationDelaySeconds = 0 }, pixelTracker: tracker, pictureEncoder: new NoEncoder());
        rig.AddDeviceTarget("page-a");
        rig.Ar.AimAtPage(0);
        rig.Host.StepFor(2);
        // Refused calls are not counted, so zero means that nothing was accepted, not that the
        // engine never tried.
        Assert.Equal(0, tracker.Offers);

        tracker.Busy = false;
        rig.Host.Step();
        // The camera has not moved since, so this offer comes only if the engine does not treat a
        // refused picture as delivered.
        Assert.Equal(1, tracker.Offers);
    }

    [Fact]
    public void AnObservationPlacesThePageFromThePoseItsPictureWasTakenAt()
    {
        var page = ArRig.WhitePage("a", 0.210f, 0.297f, x: 0.1f, z: -0.05f, turn: 20, deviceTarget: "page-a");
        var tracker = new LaggingTracker();
        using var rig = new ArRig(new Desk([page]), new ArTrackingSettings { InitializationDelaySeconds = 0 }, pixelTracker: tracker, pictureEncoder: new NoEncoder());
        // The rig needs the tracker in its constructor while the tracker needs the rig's engine,
        // so the link is made afterwards, before the first step calls Offer.
        tracker.Ar = rig.Ar;
        var target = rig.AddDeviceTarget("page-a");
        rig.Ar.AimAtPage(0);
        // The first offer leaves nothing to report and the second publishes the first one's
        // result, so five frames are enough for a placement.
        rig.Host.StepFrames(5);
        Assert.InRange(System.Numerics.Vector3.Distance(target.Transform.WorldPosition, page.Center), 0, 0.001f);

        // The observation in hand is of a picture taken before the camera moved.
        rig.Ar.Camera.Pan(0.05f, 0.02f);
        // The observation used in this step stems from before the pan. Combined with the new
        // camera pose it would put the page about 0.054 away, far beyond the 0.001 allowed.
        rig.Host.Step();
        Assert.InRange(System.Numerics.Vector3.Distance(target.Transform.WorldPosition, page.Center), 0, 0.001f);
    }

    /// <summary>Answers each frame with the page as the picture offered the frame before showed it, as a tracker on a worker does.</summary>
    private sealed class LaggingTracker : IPixelPageTracker
    {
        public ArTrackingEngine? Ar { get; set; }

        /// <summary>
        /// Holds the result for the previous offer, the one the engine can read; _working holds the
        /// result for the latest. Both start as null, so there is no observation until the second
        /// offer.
        /// </summary>
        private PixelObservation? _published;
        private PixelObservation? _working;

        public bool Offer(CameraImage image, IReadOnlyList<DeskPage> pages, double time, Action? whenDone = null)
        {
            // Has to happen before the new result is computed, or the lag of one picture would be
            // gone.
            _published = _working;
            var camera = Ar!.Camera;
            var (w, h) = (image.BufferWidth, image.BufferHeight);
            // Straight down, the page's map to pixels is affine: three corners give it.
            camera.TryProject(pages[0].PointOnPage(0, 0), w, h, out var origin);
            camera.TryProject(pages[0].PointOnPage(1, 0), w, h, out var right);
            camera.TryProject(pages[0].PointOnPage(0, 1), w, h, out var down);
            // A page point (u, v) maps to the origin corner plus u times the way to the right
            // corner plus v times the way to the lower one. With the origin at x 100 and the right
            // corner at x 300, u = 0.5 on the top edge gives x 200. The last row 0, 0, 1 means no
            // perspective, which holds only while the camera looks straight down.
            var homography = new PageHomography(right.X - origin.X, down.X - origin.X, origin.X, right.Y - origin.Y, down.Y - origin.Y, origin.Y, 0, 0, 1);
            // The frame number ties the observation to the picture it was made from, so it must be
            // that of the image offered here.
            _working = new PixelObservation(TrackingStatus.Tracked, homography, image.FrameNumber);
            whenDone?.Invoke();
            return true;
        }

        /// <summary>
        /// Ignores which page is asked for, since Offer measures only the first one; use it with a
        /// single page.
        /// </summary>
        public bool TryGetObservation(DeskPage page, out PixelObservation observation)
        {
            observation = _published ?? default;
            return _published is not null;
        }
    }

    private sealed class CountingTracker : IPixelPageTracker
    {
        public bool Busy { get; set; }

        public int Offers { get; private set; }

        public int LastPages { get; private set; }

        public bool Offer(CameraImage image, IReadOnlyList<DeskPage> pages, double time, Action? whenDone = null)
        {
            // A refusal changes no count and does not call whenDone, as no work was started.
            if (Busy)
                return false;
            Offers++;
            LastPages = pages.Count;
            // Called before returning because the pretended work is already over.
            whenDone?.Invoke();
            return true;
        }

        public bool TryGetObservation(DeskPage page, out PixelObservation observation)
        {
            // Never reports a sighting, so the tests using this tracker look at offers alone.
            observation = default;
            return false;
        }
    }

    private sealed class NoEncoder : IQueryPictureEncoder
    {
        /// <summary>
        /// Returns an empty array, as these tests look at offers and placement and not at encoded
        /// pictures.
        /// </summary>
        public byte[] EncodeJpeg(ReadOnlySpan<byte> gray, int width, int height) => [];
    }
}
