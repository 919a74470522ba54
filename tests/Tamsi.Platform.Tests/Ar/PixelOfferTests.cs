using Tamsi.Platform.Ar;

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
        using var rig = new ArRig(desk, new ArTrackingSettings { InitializationDelaySeconds = 0, Recognition = RecognitionSource.Pixels });
        var tracker = new CountingTracker();
        rig.Ar.PixelTracker = tracker;
        rig.Ar.PictureEncoder = new NoEncoder();
        rig.AddDeviceTarget("page-a");
        rig.Ar.AimAtPage(0);

        rig.Host.StepFor(1.5);
        var settled = tracker.Offers;
        rig.Host.StepFor(2);
        Assert.InRange(settled, 50, 70);
        Assert.Equal(settled, tracker.Offers);

        rig.Ar.Camera.Pan(0.01f, 0);
        rig.Host.Step();
        Assert.Equal(settled + 1, tracker.Offers);

        // Another page to follow in the same still picture is offered too.
        rig.Host.StepFor(2);
        settled = tracker.Offers;
        rig.AddDeviceTarget("page-b");
        rig.Host.StepFrames(2);
        Assert.True(tracker.Offers > settled);
        Assert.Equal(2, tracker.LastPages);
    }

    [Fact]
    public void APictureOfferedWhileTheTrackerIsBusyIsOfferedAgain()
    {
        using var rig = new ArRig(new Desk([ArRig.WhitePage("a", 0.210f, 0.297f, deviceTarget: "page-a")]),
            new ArTrackingSettings { InitializationDelaySeconds = 0, Recognition = RecognitionSource.Pixels });
        var tracker = new CountingTracker { Busy = true };
        rig.Ar.PixelTracker = tracker;
        rig.Ar.PictureEncoder = new NoEncoder();
        rig.AddDeviceTarget("page-a");
        rig.Ar.AimAtPage(0);
        rig.Host.StepFor(2);
        Assert.Equal(0, tracker.Offers);

        tracker.Busy = false;
        rig.Host.Step();
        Assert.Equal(1, tracker.Offers);
    }

    private sealed class CountingTracker : IPixelPageTracker
    {
        public bool Busy { get; set; }

        public int Offers { get; private set; }

        public int LastPages { get; private set; }

        public bool Offer(CameraImage image, IReadOnlyList<DeskPage> pages, double time, Action? whenDone = null)
        {
            if (Busy)
                return false;
            Offers++;
            LastPages = pages.Count;
            whenDone?.Invoke();
            return true;
        }

        public bool TryGetObservation(DeskPage page, out PixelObservation observation)
        {
            observation = default;
            return false;
        }
    }

    private sealed class NoEncoder : IQueryPictureEncoder
    {
        public byte[] EncodeJpeg(ReadOnlySpan<byte> gray, int width, int height) => [];
    }
}
