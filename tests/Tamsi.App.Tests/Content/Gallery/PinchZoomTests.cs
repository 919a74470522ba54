/*
 * Drives the gallery's pinch zoom with scripted touches and checks the zoom, the picture's
 * placement and the switch between paging and zoom mode. Each test opens images in a GalleryScene,
 * moves fingers through PinchFingers or queued touches, steps the host's frames, and then reads
 * the state of page 0. Queued touches need those steps before their effect is asserted. Passing
 * lift: false keeps both fingers down, so a test can look at the pinch before the release decides
 * the mode.
 */
using System.Numerics;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Tests.Content.Gallery;

/// <summary>
/// xUnit builds a new instance for each test case, so no zoom, touch or page position carries over
/// from one case to the next.
/// </summary>
public sealed class PinchZoomTests : IDisposable
{
    private readonly GalleryScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The fit is the smaller of the width and height ratios. 2304 x 0.5 and 576 x 2 both give a
    /// width of 1152, while 4096 x 0.5 gives a height of 2048, so the third case is the one limited
    /// by height.
    /// </summary>
    [Theory]
    [InlineData(2304, 1000, 0.5f)]
    [InlineData(576, 256, 2f)]
    [InlineData(500, 4096, 0.5f)]
    public void APageStartsWithTheWholeImageFittedAndZoomsToFiveTimesThat(int width, int height, float fit)
    {
        _scene.Open(_scene.Image("p", width, height), _scene.Image("q"));

        var pinch = _scene.Pinch(0);
        Assert.Equal(fit, pinch.MinZoom, 4);
        Assert.Equal(5 * fit, pinch.MaxZoom, 4);
        Assert.Equal(fit, _scene.Picture(0).Transform.LocalScale.X, 4);
        // The fit is applied as scale alone: the rectangle keeps the image's own pixel size, so
        // zoom 1 means one unit for each image pixel.
        Assert.Equal(new Vector2(width, height), _scene.Picture(0).Rectangle.SizeDelta);
        Assert.False(_scene.Toggle(0).IsZoomMode);
    }

    [Fact]
    public void SpreadingTheFingersZoomsInProportionUpToFiveTimesTheFit()
    {
        _scene.Open(_scene.Image("p", 2304, 1000));

        // Doubling the spread from 200 to 400 doubles the fitted 0.5 to 1.
        _scene.PinchFingers(_scene.Middle, 200f, 400f, lift: false);
        Assert.Equal(1f, _scene.Pinch(0).CurrentZoom, 2);

        // Five times the spread would take zoom 1 to 5, but the limit is 5 x 0.5 = 2.5. A clamped
        // value is exact, hence the tighter tolerance than above.
        _scene.PinchFingers(_scene.Middle, 400f, 2000f, lift: false);
        Assert.Equal(2.5f, _scene.Pinch(0).CurrentZoom, 4);
        Assert.Equal(2.5f, _scene.Picture(0).Transform.LocalScale.X, 4);
    }

    [Fact]
    public void ThePointBetweenTheFingersStaysWhereItIs()
    {
        _scene.Open(_scene.Image("p", 2304, 1000));
        // Off the middle on both axes, because a zoom about the picture's centre would pass
        // unnoticed if the fingers were centred there.
        var centre = _scene.Middle + new Vector2(250f, 120f);
        var picture = _scene.Picture(0).Rectangle;
        picture.ScreenPointToLocal(centre, null, out var underFingers);
        // Where in the image the fingers' midpoint is, as fractions of its size.
        var place = (underFingers - picture.Rect.Min) / picture.Rect.Size;

        _scene.PinchFingers(centre, 150f, 450f, lift: false);

        Assert.Equal(1.5f, _scene.Pinch(0).CurrentZoom, 2);
        // The fractions are turned back into a point with the rectangle as it is after the pinch,
        // so the comparison holds even if the pinch moved the pivot. The spread tripled, which
        // takes 0.5 to 1.5.
        var seen = picture.LocalToScreenPoint(picture.Rect.Min + place * picture.Rect.Size, null);
        Assert.Equal(centre.X, seen.X, 1f);
        Assert.Equal(centre.Y, seen.Y, 1f);
    }

    [Fact]
    public void AZoomedPageHidesDotsAndCaptionAndPansWithOneFingerInsteadOfTurning()
    {
        _scene.Open(_scene.Image("p", 2304, 1000, title: "P"), _scene.Image("q"));

        // The fingers are lifted here, because the drag below has to be a new one-finger gesture;
        // a finger left over from a pinch does not pan.
        _scene.PinchFingers(_scene.Middle, 200f, 600f);

        Assert.True(_scene.Toggle(0).IsZoomMode);
        Assert.False(_scene.PagerScroll.Enabled);
        Assert.Equal(0f, _scene.DotsGroup.Alpha);
        Assert.Equal(0f, _scene.Caption(0).Alpha);

        var before = _scene.Picture(0).Rectangle.AnchoredPosition;
        _scene.Drag(_scene.Middle, _scene.Middle - new Vector2(300f, 0f));
        _scene.Host.StepFor(0.5);

        // The same drag must move the picture and leave the pager alone: the panel stays at 0 and
        // the snap index on the first page.
        Assert.NotEqual(before.X, _scene.Picture(0).Rectangle.AnchoredPosition.X);
        Assert.Equal(0f, _scene.Panel.AnchoredPosition.X);
        Assert.Equal(0, _scene.Snap.GetCurrentIndex());
    }

    [Fact]
    public void PinchingBackBelowTheFitRecentresAndLiftingReturnsToPaging()
    {
        _scene.Open(_scene.Image("p", 2304, 1000, title: "P"), _scene.Image("q"));
        // Zooms to 0.5 x 500 / 200 = 1.25 about a point off the middle, so that the picture is
        // displaced and there is something to recentre.
        _scene.PinchFingers(_scene.Middle + new Vector2(200f, 50f), 200f, 500f);
        Assert.True(_scene.Toggle(0).IsZoomMode);

        // A fifth of the spread asks for 1.25 / 5 = 0.25, below the fit of 0.5, so the zoom stops
        // at MinZoom and the picture is centred while the fingers are still down.
        _scene.PinchFingers(_scene.Middle, 500f, 100f, lift: false);
        Assert.Equal(_scene.Pinch(0).MinZoom, _scene.Pinch(0).CurrentZoom);
        var picture = _scene.Picture(0).Rectangle;
        var middle = picture.LocalToScreenPoint(picture.Rect.Center, null);
        Assert.Equal(_scene.Middle.X, middle.X, 0.5f);
        Assert.Equal(_scene.Middle.Y, middle.Y, 0.5f);

        // Both fingers have to leave before zoom mode is judged; the frames after that let the
        // release take effect.
        _scene.Input.QueueTouchUp(0, _scene.Middle);
        _scene.Input.QueueTouchUp(1, _scene.Middle);
        _scene.Host.StepFrames(2);

        Assert.False(_scene.Toggle(0).IsZoomMode);
        // Pivot and position must be back at their resting values, not merely look centred on the
        // screen.
        Assert.Equal((new Vector2(0.5f, 0.5f), Vector3.Zero), (picture.Pivot, picture.Transform.LocalPosition));
        Assert.True(_scene.PagerScroll.Enabled);
        Assert.Equal((1f, 1f), (_scene.DotsGroup.Alpha, _scene.Caption(0).Alpha));
        _scene.SwipeLeft();
        Assert.Equal(1, _scene.Dots.CurrentPage);
    }

    /// <summary>The zoom a pinch ends at, as an absolute step above the fit, decides the mode, whatever the fit is.</summary>
    [Theory]
    [InlineData(2304, 1000, 0.005f, false)]
    [InlineData(2304, 1000, 0.02f, true)]
    [InlineData(576, 256, 0.005f, false)]
    [InlineData(576, 256, 0.02f, true)]
    public void APinchEndingWithinAHundredthOfTheFitReturnsToPaging(int width, int height, float above, bool staysZoomed)
    {
        _scene.Open(_scene.Image("p", width, height));
        var fit = _scene.Pinch(0).MinZoom;

        // The spread is chosen to end at fit + above. With fit 0.5 and 0.005 above it is 202,
        // which returns to paging; with fit 2 and 0.02 above it is also 202, yet that page stays
        // zoomed. A rule based on the ratio could not satisfy both cases.
        _scene.PinchFingers(_scene.Middle, 200f, 200f * (fit + above) / fit, lift: false);
        Assert.Equal(fit + above, _scene.Pinch(0).CurrentZoom, 3);
        _scene.Input.QueueTouchUp(0, _scene.Middle);
        _scene.Input.QueueTouchUp(1, _scene.Middle);
        _scene.Host.StepFrames(2);

        Assert.Equal(staysZoomed, _scene.Toggle(0).IsZoomMode);
        Assert.Equal(staysZoomed ? 0f : 1f, _scene.DotsGroup.Alpha);
    }

    [Fact]
    public void APinchThatBeginsDuringAPageDragSettlesThePagerOnThePinchedPage()
    {
        _scene.Open(_scene.Image("p", 2304, 1000), _scene.Image("q", 2304, 1000));
        var start = _scene.Middle + new Vector2(200f, 0f);
        _scene.Host.Input.Press(start);
        _scene.Host.Input.MoveTo(start, start - new Vector2(150f, 0f), 5);
        // Makes sure that the page really is being dragged before the second finger lands;
        // otherwise the test would show nothing about interrupting the pager.
        Assert.True(_scene.Panel.AnchoredPosition.X < -100f);

        // The first finger is now 50 right of the middle and this one 250 left, a spread of 300.
        // Moving the first finger back to 200 right widens it to 450, enough to enter zoom mode.
        _scene.Input.QueueTouchDown(1, _scene.Middle - new Vector2(250f, 0f));
        _scene.Host.Step();
        _scene.Host.Input.MoveTo(start - new Vector2(150f, 0f), start, 5);
        _scene.Host.StepFor(1);

        Assert.True(_scene.Toggle(0).IsZoomMode);
        // The interrupted drag must not leave the panel part of the way between pages.
        Assert.Equal(0f, _scene.Panel.AnchoredPosition.X, 0.01f);
        Assert.Equal(0, _scene.Snap.GetCurrentIndex());
    }

    [Fact]
    public void TwoFingersOfWhichOneIsOffTheImageStartNoPinch()
    {
        _scene.Open(_scene.Image("p", 2304, 1000));
        // The fitted image spans the middle 469 pixels of the screen's height.
        var onImage = _scene.Middle;
        // The image reaches about 235 pixels above and below the middle of the screen, so a finger
        // at height 300 is well beneath it.
        var offImage = new Vector2(_scene.Middle.X, 300f);

        _scene.Input.QueueTouchDown(0, onImage);
        _scene.Input.QueueTouchDown(1, offImage);
        _scene.Host.StepFrames(2);
        // Widens the spread by 200 pixels, which would zoom if the pair counted as a pinch.
        _scene.Input.QueueTouchMove(1, offImage - new Vector2(0f, 200f));
        _scene.Host.StepFrames(2);

        Assert.False(_scene.Toggle(0).IsZoomMode);
        Assert.Equal(_scene.Pinch(0).MinZoom, _scene.Pinch(0).CurrentZoom);
        Assert.Equal(1f, _scene.DotsGroup.Alpha);
    }

    [Fact]
    public void AThirdFingerEndsAPinchAndThreeFingersStartNone()
    {
        _scene.Open(_scene.Image("p", 2304, 1000));
        _scene.PinchFingers(_scene.Middle, 200f, 300f, lift: false);
        Assert.True(_scene.Pinch(0).IsPinching);

        _scene.Input.QueueTouchDown(2, _scene.Middle + new Vector2(0f, 50f));
        _scene.Host.StepFrames(2);
        // Read after the third finger has landed, so that the comparison below covers only the
        // movement of the first two.
        var zoom = _scene.Pinch(0).CurrentZoom;
        _scene.Input.QueueTouchMove(0, _scene.Middle - new Vector2(400f, 0f));
        _scene.Input.QueueTouchMove(1, _scene.Middle + new Vector2(400f, 0f));
        _scene.Host.StepFrames(2);

        Assert.False(_scene.Pinch(0).IsPinching);
        Assert.Equal(zoom, _scene.Pinch(0).CurrentZoom);
        // Panning stays blocked although the pinch is over, since fingers are still on the screen.
        Assert.True(_scene.Pinch(0).BlockPan);
    }

    /// <summary>After a pinch the finger left on the screen does not pan the picture: panning waits until every finger has left.</summary>
    [Fact]
    public void TheFingerLeftAfterAPinchDoesNotPanUntilAllFingersHaveLeft()
    {
        _scene.Open(_scene.Image("p", 2304, 1000), _scene.Image("q"));
        _scene.PinchFingers(_scene.Middle, 200f, 600f, lift: false);
        var picture = _scene.Picture(0).Rectangle;
        var zoomedAt = picture.AnchoredPosition;

        // PinchFingers left the fingers 300 either side of the middle. Finger 1 leaves from the
        // right, and finger 0 then goes on from 300 to 540 left in steps of 40.
        _scene.Input.QueueTouchUp(1, _scene.Middle + new Vector2(300f, 0f));
        _scene.Host.Step();
        for (var i = 1; i <= 6; i++)
        {
            _scene.Input.QueueTouchMove(0, _scene.Middle - new Vector2(300f + 40f * i, 0f));
            _scene.Host.Step();
        }

        Assert.True(_scene.Pinch(0).BlockPan);
        Assert.Equal(zoomedAt, picture.AnchoredPosition);

        // The last finger leaves where its final move put it, 300 + 6 x 40 = 540 left, so the
        // release adds no movement of its own.
        _scene.Input.QueueTouchUp(0, _scene.Middle - new Vector2(540f, 0f));
        _scene.Host.StepFrames(2);
        Assert.False(_scene.Pinch(0).BlockPan);
        _scene.Drag(_scene.Middle, _scene.Middle - new Vector2(300f, 0f));
        _scene.Host.StepFor(0.5);
        Assert.NotEqual(zoomedAt.X, picture.AnchoredPosition.X);
    }
}
