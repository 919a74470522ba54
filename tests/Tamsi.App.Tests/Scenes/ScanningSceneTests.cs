using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Scenes;

/// <summary>
/// The road of a recognised page in the main scene, against the local service: the camera on
/// a printed page, its link button on the paper where it is printed, a tap opening it, and
/// the alerts of a phone without network and of a page the service has no record of.
/// </summary>
public sealed class ScanningSceneTests : IClassFixture<LocalServiceFixture>, IDisposable
{
    // Where page 1 prints its link box: left, top, right and bottom edges as fractions of the page.
    private static readonly (float Left, float Top, float Right, float Bottom) s_printedLinkBox = (0.722f, 0.78f, 0.92f, 0.921f);

    /// <summary>
    /// Belongs to a single test: xUnit builds a new instance of the class for each one, so network
    /// state, replaced lookups and alerts don't carry over. Only the service fixture is shared.
    /// </summary>
    private readonly AppSceneHost _app;

    public ScanningSceneTests(LocalServiceFixture service)
    {
        // Recognition as the program ships it: from the camera picture.
        _app = new AppSceneHost(service, recognition: RecognitionSource.Pixels);
        _app.StartAppAndCloseInfo();
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void TheDeskIsDrawnInColourThroughTheArCamera()
    {
        _app.Ar.AimAtPage(_app.Page(1));
        _app.Host.Step();

        // Comparing the sequences checks order and count as well: a missing, extra or swapped page
        // mesh fails.
        var pass = RenderSystem.Of(_app.Engine).DrawList.PassOf(_app.ArCamera)!;
        Assert.Equal(_app.Ar.Desk.Pages.Select(p => p.Texture), pass.Meshes.Select(m => m.Material.MainTexture));
        Assert.Equal(_app.Ar.Camera.Position, _app.ArCamera.Position);
        // The printed page fills the screen's width, as the phone held over it would see it.
        var left = _app.ArCamera.WorldToScreenPoint(_app.Page(1).PointOnPage(0f, 0.5f));
        // Fractions 0 and 1 at half height are the page's left and right edges, so the difference
        // in X is its width in pixels, allowed to be 5% off the screen's width.
        var right = _app.ArCamera.WorldToScreenPoint(_app.Page(1).PointOnPage(1f, 0.5f));
        Assert.InRange(right.X - left.X, AppSceneHost.ScreenWidth * 0.95f, AppSceneHost.ScreenWidth * 1.05f);
    }

    [Fact]
    public void APageWithALinkGetsItsButtonOnThePaperWhereTheLinkIsPrinted()
    {
        var page = _app.Page(1);
        _app.Ar.AimAtPage(page);
        // The wait also runs past the highlight pulse; while the button's size still changes, its
        // corners could miss the 4-pixel limit below.
        var link = WaitForLink();

        var quad = Assert.Single(_app.QuadsOf(link.BackgroundImage!));
        var pass = RenderSystem.Of(_app.Engine).DrawList.PassOf(_app.ArCamera)!;
        Assert.Contains(quad, pass.Quads);
        var drawn = ScreenBox(quad.Corner0, quad.Corner1, quad.Corner2, quad.Corner3);
        // The points are listed bottom left, top left, top right, bottom right, to match Corner0
        // to Corner3, since the loop compares them by index. Fractions grow down the page, so the
        // bottom edge (0.921) is the larger number.
        var printed = ScreenBox(
            page.PointOnPage(s_printedLinkBox.Left, s_printedLinkBox.Bottom), page.PointOnPage(s_printedLinkBox.Left, s_printedLinkBox.Top),
            page.PointOnPage(s_printedLinkBox.Right, s_printedLinkBox.Top), page.PointOnPage(s_printedLinkBox.Right, s_printedLinkBox.Bottom));
        for (var i = 0; i < 4; i++)
            Assert.True(Vector2.Distance(drawn[i], printed[i]) < 4f, $"corner {i}: drawn at {drawn[i]}, printed at {printed[i]}");
        // Colour channels run from 0 to 1, so each hex byte is divided by 255: 0x1E is 30, which
        // gives about 0.118.
        Assert.Equal(new Color(0x1E / 255f, 0x6F / 255f, 0xD9 / 255f), link.BackgroundImage!.Color);
        Assert.Equal(Color.White, link.Thumbnail!.Color);
        Assert.NotNull(link.Thumbnail.Texture);

        // The full ordered list is compared, so a page detected twice or a record loaded twice
        // fails here. Debug lines without the lower-case word "marker" are left out.
        Assert.Equal(
            [
                "Detected new marker with metadata: BrochureId=12, PageIndex=1",
                "Loading marker data from Veskar server",
                "Finished loading marker data from Veskar server",
            ],
            _app.DebugLines.Where(l => l.Contains("marker", StringComparison.Ordinal)));
        // The console on the screen puts a prefix ending in ": " before the message, hence the
        // match on the end of the line only.
        var shown = _app.Console.LogContainer!.Children.Select(c => c.FindComponent<TextLabel>()!.Text).ToArray();
        Assert.Contains(shown, l => l.EndsWith(": Finished loading marker data from Veskar server", StringComparison.Ordinal));
        Assert.Empty(_app.Alerts);
    }

    [Fact]
    public void ALinkTakesTheBackgroundColourOfItsRecordRatherThanTheTemplates()
    {
        // Page 4's link is purple in its record; the template's own colour is the brand blue.
        _app.Ar.AimAtPage(_app.Page(4));
        var link = WaitForLink();

        // Guards the next check: were the template's colour the same purple, the link would pass
        // without its record being used.
        Assert.NotEqual(App.Scenes.SceneStyle.Brand, new Color(0x8A / 255f, 0x3F / 255f, 0xD1 / 255f));
        Assert.Equal(new Color(0x8A / 255f, 0x3F / 255f, 0xD1 / 255f), link.BackgroundImage!.Color);
    }

    [Fact]
    public void WhileARecordIsSlowToComeTheScanIndicatorIsASpinningRingOnThePage()
    {
        var handler = _app.Single<SimpleCloudHandler>();
        // The real lookup is kept in a local before the property is replaced. A lambda reading
        // `handler.PageLookup` would find itself there and never reach the service.
        var lookup = handler.PageLookup;
        handler.PageLookup = (metaData, completion) => AfterSeconds(4, lookup(metaData, completion));
        _app.Ar.AimAtPage(_app.Page(1));
        // Two seconds fall well inside the four-second delay, so the record is still on its way
        // and the indicator must be showing.
        _app.Host.StepFor(2);

        var indicator = Assert.Single(_app.PageTargets).ScanAnimator!;
        Assert.True(indicator.SceneObject.ActiveSelf);
        var ring = indicator.SceneObject.Children.Single(c => c.Name == "Ring").FindComponent<RawImage>()!;
        var before = ScreenBox(Corners(Assert.Single(_app.QuadsOf(ring))));
        // A ring a fraction of the screen across, in the middle of the page (which fills the screen's width).
        var width = Vector2.Distance(before[0], before[3]);
        // Corners 0 and 3 are two ends of one side. The distance between them is the side's length
        // at whatever angle the ring has reached, which a difference in X would not be.
        Assert.InRange(width, 40f, AppSceneHost.ScreenWidth * 0.4f);
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the ring's centre and
        // stays put while it turns.
        Assert.InRange((before[0] + before[2]).X / 2f, AppSceneHost.ScreenWidth * 0.4f, AppSceneHost.ScreenWidth * 0.6f);

        _app.Host.StepFor(0.25);
        var after = ScreenBox(Corners(Assert.Single(_app.QuadsOf(ring))));
        Assert.True(Vector2.Distance(before[0], after[0]) > 5f, $"the ring turns: corner at {before[0]}, then {after[0]}");

        // Steps through the rest of the delay; once the link is there the indicator must be
        // switched off.
        WaitForLink();
        Assert.False(indicator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheViewfinderFadesOutWhileAPageIsSeenAndBackWhenItIsLost()
    {
        var viewfinder = _app.Named("Viewfinder").FindComponent<FadeGroup>()!;
        Assert.Equal(1f, viewfinder.Alpha);

        _app.Ar.AimAtPage(_app.Page(3));
        // Within a second of the aim: the picture's query and the page's first tracked frames take part of it.
        _app.Host.StepUntil(() => viewfinder.Alpha == 0f, maxFrames: 60, because: "the viewfinder fades while the page is seen");

        _app.LookAway();
        _app.Host.StepFor(0.5);
        Assert.Equal(1f, viewfinder.Alpha);
    }

    [Fact]
    public void ATapOnTheLinkButtonOpensItsAddress()
    {
        _app.Ar.AimAtPage(_app.Page(1));
        var link = WaitForLink();

        _app.TapAt(AppSceneHost.ScreenCentre(link.SceneObject));
        // The second tap shows that the button still works after a first opening: two taps must
        // give two entries.
        _app.TapAt(AppSceneHost.ScreenCentre(link.SceneObject));

        Assert.Equal(["https://tamsi.example/om-tamsi", "https://tamsi.example/om-tamsi"], _app.Browser.Opened.Select(u => u.OriginalString));
    }

    [Fact]
    public void WithoutNetworkAPageGivesTheSorryAlert()
    {
        // The network goes before the camera is aimed, so the cloud query for the page already
        // fails.
        _app.SetNetwork(false);
        _app.Ar.AimAtPage(_app.Page(2));

        _app.Host.StepUntil(() => _app.Alerts.Count == 1, because: "the cloud query fails for want of a network");
        // The alert is counted as soon as it is shown, while its overlay is still fading in; 0.3 s
        // brings the overlay to full alpha.
        _app.Host.StepFor(0.3);

        Assert.Equal([("Sorry!", "No network available. Please check your internet connection and try again")], _app.Alerts);
        Assert.Equal(1f, _app.AlertFadeGroup.Alpha);
        // The failure comes before the page is recognised, so no target is made for it, unlike
        // with a page whose record is missing.
        Assert.Empty(_app.PageTargets);

        _app.Tap(_app.Named("OK button"));
        _app.Host.StepFor(0.35);
        Assert.Equal(0f, _app.AlertFadeGroup.Alpha);
        Assert.Equal(1f, _app.Named("Header").FindComponent<FadeGroup>()!.Alpha);
    }

    [Fact]
    public void APageTheServiceDoesNotKnowGivesTheErrorAlertWithItsMessage()
    {
        _app.Ar.AimAtPage(_app.Page(7));

        _app.Host.StepUntil(() => _app.Alerts.Count == 1, because: "the page lookup fails");

        Assert.Equal([("Error", "Page 7 of publication 12 was not found")], _app.Alerts);
        // The page itself was recognised, so its target exists; only the lookup of its record
        // failed. No tracked image may remain, and the indicator must not go on spinning.
        Assert.Null(SimpleCloudHandler.LastTrackedImage);
        Assert.False(Assert.Single(_app.PageTargets).ScanAnimator!.SceneObject.ActiveSelf);
    }

    private ARUrlLinkContentBehaviour WaitForLink()
    {
        // The highlight trigger is used as the sign that the fade-in is over, because it fires
        // after it.
        _app.Host.StepUntil(() => _app.Links.Any(l => l.Animator!.TimesFired(ARUrlLinkContentBehaviour.HighlightTrigger) == 1),
            because: "the link has faded in and highlighted");
        // Past the highlight, which pulses the button's size.
        _app.Host.StepFor(0.5);
        // Fails if a second link has appeared by now, so callers can rely on the page having
        // exactly one.
        return Assert.Single(_app.Links);
    }

    private static Vector3[] Corners(QuadDraw quad) => [quad.Corner0, quad.Corner1, quad.Corner2, quad.Corner3];

    /// <summary>
    /// Puts a wait in front of another coroutine. As an iterator it does nothing until the engine
    /// steps it; after the wait it yields `then`, which the engine runs as a nested coroutine.
    /// </summary>
    private static System.Collections.IEnumerator AfterSeconds(float seconds, System.Collections.IEnumerator then)
    {
        yield return new Platform.Engine.WaitSeconds(seconds);
        yield return then;
    }

    /// <summary>World points seen through the AR camera, in screen pixels.</summary>
    private Vector2[] ScreenBox(params Vector3[] corners) =>
        corners.Select(c => _app.ArCamera.WorldToScreenPoint(c)).Select(p => new Vector2(p.X, p.Y)).ToArray();
}
