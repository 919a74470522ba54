/*
 * Checks the geometry behind the simulator's map of the desk: the patch of desk the camera sees,
 * the desk's bounds, and the scaling of desk points and page corners into map pixels. Desk points
 * are Vector2 values holding the desk's x and z in metres. Map y runs downwards, so going from
 * desk to map flips the second axis. Corners are written into a caller's span of four, in the
 * order top-left, top-right, bottom-right, bottom-left.
 */
using System.Numerics;
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Tests.Simulator;

public sealed class DeskMapTests
{
    [Fact]
    public void LookingStraightDownTheFootprintIsTheImagesRectangleOnTheDesk()
    {
        var camera = new PhoneCamera(50f);
        camera.JumpTo(new Vector3(0.1f, 0.4f, -0.2f));
        Span<Vector2> corners = stackalloc Vector2[4];

        DeskMap.Footprint(camera, 4f / 3f, corners);

        // The 50 degree field of view is vertical, so half of it spans 0.4 * tan 25° = 0.187 m of
        // desk from a height of 0.4 m. The 4:3 image widens that to 0.249 m.
        var halfHeight = 0.4f * MathF.Tan(25f * MathF.PI / 180f);
        var halfWidth = halfHeight * 4f / 3f;
        // Top-left of the image is towards +z (the image's top) and −x.
        Assert.Equal(new Vector2(0.1f - halfWidth, -0.2f + halfHeight), corners[0], new Vector2Comparer());
        Assert.Equal(new Vector2(0.1f + halfWidth, -0.2f + halfHeight), corners[1], new Vector2Comparer());
        Assert.Equal(new Vector2(0.1f + halfWidth, -0.2f - halfHeight), corners[2], new Vector2Comparer());
        Assert.Equal(new Vector2(0.1f - halfWidth, -0.2f - halfHeight), corners[3], new Vector2Comparer());
    }

    [Fact]
    public void CornersAboveTheHorizonStopAtTheHorizonDistance()
    {
        var camera = new PhoneCamera(50f);
        // Tilted 80 degrees from straight down, the image's top edge looks 80 + 25 = 105 degrees
        // up, past the horizon, and never meets the desk. The bottom edge, at 55 degrees, meets it
        // about 0.43 m ahead.
        camera.JumpTo(new Vector3(0, 0.3f, 0), 0, 80f);
        Span<Vector2> corners = stackalloc Vector2[4];

        DeskMap.Footprint(camera, 4f / 3f, corners);

        // The camera stands over the desk's origin, so the corner's length is also its distance
        // from the camera's foot.
        Assert.InRange(corners[0].Length(), DeskMap.HorizonDistance - 0.01f, DeskMap.HorizonDistance + 0.01f);
        Assert.True(corners[3].Y < corners[0].Y, "the bottom of the image looks nearer");
    }

    [Fact]
    public void TheMapShowsTheDeskFromAboveWithThePagesTopsUp()
    {
        var bounds = new Rect(-1, -1, 2, 2);
        var map = new Rect(100, 50, 200, 400);

        // The 2 m wide bounds fit the 200 pixel width at 100 pixels a metre, the smaller of the
        // two possible scales. The desk's centre lands on the map's centre (200, 250), and (1, 1)
        // lies 100 right of it and 100 up.
        Assert.Equal(new Vector2(200, 250), DeskMap.ToMap(Vector2.Zero, bounds, map));
        Assert.Equal(new Vector2(300, 150), DeskMap.ToMap(new Vector2(1, 1), bounds, map));
        Assert.Equal(100f, DeskMap.Scale(bounds, map));
    }

    [Theory]
    [InlineData(TrackingStatus.Tracked, true)]
    [InlineData(TrackingStatus.Limited, false)]   // seen too obliquely or too small counts as lost
    public void APageCountsAsRecognisedWhileATargetHasFoundIt(TrackingStatus status, bool recognised)
    {
        using var rig = new PhoneRig();
        var page = rig.Ar.Desk.Pages.Single(p => p.DeviceTarget == "tamsi-offline-1");
        var target = rig.Host.CreateObject("Offline marker").AddComponent(new ImageTargetComponent { DeviceTargetName = page.DeviceTarget });

        rig.Ar.Script.SetStatus(target, status);

        Assert.Same(page, target.Page);
        Assert.Equal(recognised, DeskMap.IsRecognised(rig.Ar, page));
        Assert.All(rig.Ar.Desk.Pages.Where(p => p != page), other => Assert.False(DeskMap.IsRecognised(rig.Ar, other)));
    }

    [Fact]
    public void APagesCornersOnTheMapFollowItsTurn()
    {
        var bounds = new Rect(-1, -1, 2, 2);
        var map = new Rect(0, 0, 200, 200);
        Span<Vector2> corners = stackalloc Vector2[4];

        // The page is centred on the map's (100, 100) and measures 20 x 40 pixels, so its top-left
        // is (100 - 10, 100 - 20).
        DeskMap.PageCorners(new DeskPage("upright", 0.2f, 0.4f), bounds, map, corners);
        // 100 map pixels a metre, the desk's +z up: the top edge is nearer the map's top.
        Assert.Equal(new Vector2(90, 80), corners[0], new Vector2Comparer());
        Assert.Equal(new Vector2(110, 120), corners[2], new Vector2Comparer());

        // Turned a quarter, the 20 cm top edge stands upright on the map.
        DeskMap.PageCorners(new DeskPage("turned", 0.2f, 0.4f, turn: 90), bounds, map, corners);
        Assert.Equal(20f, Vector2.Distance(corners[0], corners[1]), 3);
        Assert.Equal(corners[0].X, corners[1].X, 3);
        Assert.Equal(40f, Vector2.Distance(corners[1], corners[2]), 3);
    }

    [Fact]
    public void TheBoundsHoldEveryPageCorner()
    {
        // Page b is turned a quarter, so its 0.3 m height lies along x and reaches 1 + 0.15 =
        // 1.15. Without the turn it would end at 1.1.
        var desk = new Desk([new DeskPage("a", 0.2f, 0.3f, 0, 0), new DeskPage("b", 0.2f, 0.3f, 1, 0, 90)]);

        var bounds = DeskMap.Bounds(desk, margin: 0f);

        Assert.Equal(-0.1f, bounds.XMin, 4);
        Assert.Equal(1.15f, bounds.XMax, 4);
        Assert.Equal(-0.15f, bounds.YMin, 4);
        Assert.Equal(0.15f, bounds.YMax, 4);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, so all get the same
        /// one.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
