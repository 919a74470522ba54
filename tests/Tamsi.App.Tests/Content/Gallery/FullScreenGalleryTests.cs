/*
 * Drives the full-screen gallery viewer frame by frame over a simulated host, with pictures served
 * from memory. Tests reach the viewer through Show, either directly or via the scene's Open, which
 * also waits for the picture queue and the fade. They then step time and read back pages,
 * captions, dots and textures. Tests about arrival order switch off AwaitExternalWork, so that
 * frames run on while a download is still held. Paths must be held before the viewer is shown,
 * because the first request goes out soon after.
 */
using Tamsi.App.Content.Gallery;
using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Records;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Content.Gallery;

/// <summary>
/// Shares a collection with other classes, and xUnit does not run the tests of one collection in
/// parallel. Some tests here wait on real time for a request or a download to land.
/// </summary>
[Collection(WallClockCollection.Name)]
public sealed class FullScreenGalleryTests : IDisposable
{
    // Frames that do not wait for downloads take microseconds, so a loaded machine may need
    // many of them before a download lands; the cap only ends a test whose download never does.
    private const int UnawaitedFrames = 200_000;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's pages,
    /// requests or back actions.
    /// </summary>
    private readonly GalleryScene _scene = new();

    private Tamsi.Platform.Engine.SceneObject LoadingRing => _scene.Gallery.SceneObject.FindComponent<PagerLoadingIndicator>()!.Indicator!;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void OpeningStopsTheTrackerAndAsksForRotationAndSixtyFramesAndClosingUndoesIt()
    {
        // A rate set by the test, so the later checks show what the viewer itself writes. Closing
        // is compared with ClosedFrameRate, not with this 45.
        _scene.Engine.TargetFrameRate = 45;

        _scene.Open(_scene.Image("a"));

        Assert.True(_scene.Gallery.IsVisible);
        Assert.False(_scene.Ar.IsRunning);
        Assert.Equal(FullScreenGallery.OpenFrameRate, _scene.Engine.TargetFrameRate);
        Assert.Equal(ScreenOrientation.AutoRotation, _scene.Input.RequestedOrientation);
        Assert.Equal(1f, _scene.Gallery.SceneObject.FindComponent<Tamsi.Platform.Ui.FadeGroup>()!.Alpha);
        Assert.Single(BackButtonHandler.Instance!.Actions);

        // The key is only queued here; the frames stepped next deliver it. The extra 0.1 s carries
        // the clock past the end of the fade.
        _scene.Input.QueueBackKey();
        _scene.Host.StepFor(FullScreenGallery.FadeSeconds + 0.1);

        Assert.False(_scene.Gallery.IsVisible);
        Assert.True(_scene.Ar.IsRunning);
        Assert.Equal(FullScreenGallery.ClosedFrameRate, _scene.Engine.TargetFrameRate);
        Assert.Equal(ScreenOrientation.Portrait, _scene.Input.RequestedOrientation);
        Assert.Empty(BackButtonHandler.Instance.Actions);
        // The viewer's own back action used up the key press, so it closed the gallery and did not
        // quit the app.
        Assert.False(_scene.Engine.QuitRequested);
        Assert.Equal(0f, _scene.Gallery.SceneObject.FindComponent<Tamsi.Platform.Ui.FadeGroup>()!.Alpha);
    }

    [Fact]
    public void ClosingGivesThePagesAndTheirPicturesBackOnceFadedOut()
    {
        _scene.Open(_scene.Image("a"), _scene.Image("b"));
        // ToArray reads the textures now. A lazy query would run after closing, when there are no
        // pages left to index.
        var pictures = Enumerable.Range(0, 2).Select(i => (Texture)_scene.Picture(i).Texture!).ToArray();

        _scene.Gallery.HideGallery();
        _scene.Host.StepFor(FullScreenGallery.FadeSeconds + 0.1);

        Assert.Empty(_scene.Pages);
        Assert.Empty(_scene.Dots.Dots);
        Assert.All(pictures, p => Assert.True(p.IsReleased));
    }

    [Fact]
    public void ReopeningDuringTheFadeOutKeepsTheViewerOpenAndTouchable()
    {
        var item = GalleryScene.Item(_scene.Image("a"));
        _scene.Open(_scene.Image("a"));
        _scene.Gallery.HideGallery();
        _scene.Host.StepFor(0.2);

        _scene.Gallery.Show(item);
        // A full second gives anything left over from the interrupted fade-out time to act. If its
        // closing work still ran, it would take away the page or leave the group transparent and
        // untouchable.
        _scene.Host.StepFor(1);

        var group = _scene.Gallery.SceneObject.FindComponent<Tamsi.Platform.Ui.FadeGroup>()!;
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksInput));
        Assert.Single(_scene.Pages);
    }

    [Theory]
    [InlineData(null, "content is null")]
    [InlineData(InteractiveContentTypesAr.ARVideo, "Not ARGallery")]
    public void OnlyAGalleryOpensTheViewer(InteractiveContentTypesAr? type, string message)
    {
        // A null type stands for null content. The other case is a filled-in item whose type alone
        // is wrong, so the type check must be what refuses it.
        var content = type is { } kind ? new ArContent { ContentType = kind, ContentData = new ArContentData() } : null;

        // ThrowsAny also accepts subclasses such as ArgumentNullException. The message is matched
        // only at its start because ArgumentException can append the parameter name.
        var error = Assert.ThrowsAny<ArgumentException>(() => _scene.Gallery.Show(content));

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        // A refused call must leave nothing half done: the viewer stays hidden, tracking goes on
        // and no back action is left on the stack.
        Assert.False(_scene.Gallery.IsVisible);
        Assert.True(_scene.Ar.IsRunning);
        Assert.Empty(BackButtonHandler.Instance!.Actions);
    }

    [Fact]
    public void PagesAppearOneByOneInTheGallerysOrderWhateverOrderTheServerAnswersIn()
    {
        // The first download is held, so frames that waited for downloads could not show the
        // viewer in its loading state.
        _scene.Host.AwaitExternalWork = false;
        var images = new[] { _scene.Image("a", title: "A"), _scene.Image("b", title: "B"), _scene.Image("c", title: "C") };
        foreach (var name in new[] { "a", "b", "c" })
            _scene.Media.Hold($"/gallery/{name}.png");

        _scene.Gallery.Show(GalleryScene.Item(images));
        // The request arrives on another thread, so this blocks in real time until it is in.
        // Stepping frames alone would not guarantee that.
        Assert.True(_scene.Media.WaitForRequests(1, TimeSpan.FromSeconds(10)));
        _scene.Host.StepFrames(3);
        Assert.Empty(_scene.Pages);
        Assert.Empty(_scene.Dots.Dots);
        Assert.True(LoadingRing.ActiveSelf, "the viewer says it is loading");
        // Only the first download is in flight: answers come strictly one after another.
        Assert.Equal(["/gallery/a.png"], _scene.Media.Requests);

        // Neither path has been requested yet. Releasing removes the gate, so each answers at once
        // when its turn comes, and no page may appear before the first picture.
        _scene.Media.Release("/gallery/c.png");
        _scene.Media.Release("/gallery/b.png");
        _scene.Host.StepFrames(3);
        Assert.Empty(_scene.Pages);

        _scene.Media.Release("/gallery/a.png");
        _scene.Host.StepUntil(() => _scene.Pages.Count == 3, UnawaitedFrames, "all three pages arrive");

        Assert.False(LoadingRing.ActiveSelf);
        Assert.Equal(["A", "B", "C"], _scene.Captions);
        Assert.Equal([true, false, false], _scene.DotStates);
        Assert.Equal(["/gallery/a.png", "/gallery/b.png", "/gallery/c.png"], _scene.Media.Requests);
    }

    [Fact]
    public void TheFirstPageStaysInViewWithItsDotOnWhileLaterPagesArrive()
    {
        _scene.Host.AwaitExternalWork = false;
        var seen = new List<(int Pages, int Dots, int Current, float PanelX)>();
        _scene.Gallery.Show(GalleryScene.Item(_scene.Image("a"), _scene.Image("b"), _scene.Image("c")));

        _scene.Host.StepUntil(() =>
        {
            var entry = (_scene.Pages.Count, _scene.Dots.Dots.Count, _scene.Dots.CurrentPage, _scene.Panel.AnchoredPosition.X);
            // Only changes are recorded, so the list holds the distinct states in order however
            // many frames pass between downloads.
            if (seen.Count == 0 || seen[^1] != entry)
                seen.Add(entry);
            // Waiting for the queue as well as the third page lets the states after the last
            // arrival be recorded too.
            return _scene.Pages.Count == 3 && !_scene.Snap.IsWaitingForQueue;
        }, UnawaitedFrames);

        // Page and dot counts rise together in the same frame, and the panel never leaves 0. The
        // current page is -1 while there are no dots, then stays 0.
        Assert.Equal([(0, 0, -1, 0f), (1, 1, 0, 0f), (2, 2, 0, 0f), (3, 3, 0, 0f)], seen);
    }

    [Theory]
    [InlineData("missing", "404")]
    [InlineData("empty address", "")]
    [InlineData("not an image", "text")]
    [InlineData("huge header", "huge")]
    public void AnImageThatCannotBeHadBecomesAPlaceholderPageWithItsCaptionAndTheQueueGoesOn(string title, string kind)
    {
        // Not served, so the handler answers 404. The "404" kind needs no case below; the others
        // change the address or serve a body that cannot be used.
        var bad = _scene.Image("bad", title: title, serve: false);
        switch (kind)
        {
            case "":
                bad.MediumUrl = "";
                break;
            case "text":
                _scene.Media.Serve("/gallery/bad.png", "<html>not a picture</html>"u8.ToArray());
                break;
            case "huge":
                // 64 megapixels claimed by a small file: refused from its header, over the decoder's limit.
                _scene.Media.Serve("/gallery/bad.png", TestPng.WhiteGray(8000, 8000));
                break;
        }

        _scene.Open(_scene.Image("first", title: "First"), bad, _scene.Image("last", title: "Last"));

        Assert.Equal(["First", title, "Last"], _scene.Captions);
        Assert.Equal(3, _scene.Dots.Dots.Count);
        // The bad image keeps its place in the middle with the shared placeholder. The page after
        // it has another texture, which shows that the queue went on past the failure.
        Assert.Same(_scene.Snap.MissingImageTexture, _scene.Picture(1).Texture);
        Assert.NotSame(_scene.Snap.MissingImageTexture, _scene.Picture(2).Texture);
        if (kind == "huge")
            Assert.True(_scene.Log.Contains(LogLevel.Information, "image too large: 8000 x 8000"));
    }

    [Fact]
    public void AnEmptyGalleryOpensAnEmptyPagerAndOneImageMakesOnePage()
    {
        _scene.Open();
        Assert.True(_scene.Gallery.IsVisible);
        Assert.Empty(_scene.Pages);
        Assert.Empty(_scene.Dots.Dots);

        // Opened again without closing first: the new gallery replaces the empty one.
        _scene.Open(_scene.Image("only", title: "Only"));
        Assert.Equal(["Only"], _scene.Captions);
        Assert.Equal([true], _scene.DotStates);
    }

    [Fact]
    public void DuplicateAddressesAreTwoPagesEachWithItsOwnPicture()
    {
        var image = _scene.Image("same", title: "Same");

        _scene.Open(image, image);

        Assert.Equal(["Same", "Same"], _scene.Captions);
        Assert.Equal(2, _scene.Media.RequestsTo("/gallery/same.png"));
        // Each page needs a texture of its own, since closing releases the pages' pictures. The
        // two requests show that the second page is downloaded again.
        Assert.NotSame(_scene.Picture(0).Texture, _scene.Picture(1).Texture);
    }

    [Fact]
    public void AnEmptyTitleHidesTheCaptionArea()
    {
        _scene.Open(_scene.Image("a", title: ""), _scene.Image("b", title: "B"));

        // The label sits under a switched-off parent, so the search must include inactive objects.
        // That parent is the caption area whose state is checked.
        Assert.False(_scene.Pages[0].FindComponentInChildren<Tamsi.Platform.Ui.TextLabel>(includeInactive: true)!.SceneObject.Parent!.ActiveSelf);
        Assert.True(_scene.Pages[1].FindComponentInChildren<Tamsi.Platform.Ui.TextLabel>(includeInactive: true)!.SceneObject.Parent!.ActiveSelf);
    }

    [Fact]
    public void AGalleryOpenedAfterAnotherWasClosedHalfLoadedShowsOnlyItsOwnPagesInOrder()
    {
        _scene.Host.AwaitExternalWork = false;
        // Stops the old gallery at its second picture: the first becomes a page, the second is in
        // flight and the third has not been asked for.
        _scene.Media.Hold("/gallery/old-2.png");
        _scene.Gallery.Show(GalleryScene.Item(_scene.Image("old-1", title: "Old 1"), _scene.Image("old-2", title: "Old 2"), _scene.Image("old-3", title: "Old 3")));
        _scene.Host.StepUntil(() => _scene.Pages.Count == 1, UnawaitedFrames);
        _scene.Input.QueueBackKey();
        // Two frames deliver the back key and start the closing, so the next gallery opens while
        // the old download is still pending.
        _scene.Host.StepFrames(2);

        _scene.Gallery.Show(GalleryScene.Item(_scene.Image("new-1", title: "New 1"), _scene.Image("new-2", title: "New 2")));
        _scene.Media.Release("/gallery/old-2.png");
        _scene.Host.AwaitExternalWork = true;
        _scene.Host.StepUntil(() => !_scene.Snap.IsWaitingForQueue);
        _scene.Host.StepFrames(2);

        Assert.Equal(["New 1", "New 2"], _scene.Captions);
        Assert.Equal([true, false], _scene.DotStates);
        // The old queue ended with its gallery. Had it gone on after the second picture, the third
        // would have been requested.
        Assert.Equal(0, _scene.Media.RequestsTo("/gallery/old-3.png"));
    }

    [Theory]
    [InlineData(false)] // the viewer closed and faded out
    [InlineData(true)] // another gallery opened meanwhile
    public void APictureThatLandsForAGalleryNoLongerShownIsReleasedWithoutAPage(bool openAnother)
    {
        var arrived = new Dictionary<string, Texture>();
        // Wraps the loader to note each texture by name before handing it on unchanged. A picture
        // that never becomes a page could not be found through the scene.
        _scene.Snap.ImageLoad = (url, done) => RawImageHelper.LoadImage(url, texture =>
        {
            if (texture is not null)
                arrived[texture.Name] = texture;
            done(texture);
        });
        _scene.Host.AwaitExternalWork = false;
        _scene.Media.Hold("/gallery/old-2.png");
        _scene.Gallery.Show(GalleryScene.Item(_scene.Image("old-1"), _scene.Image("old-2")));
        _scene.Host.StepUntil(() => _scene.Pages.Count == 1, UnawaitedFrames);
        _scene.Input.QueueBackKey();
        // Runs the whole fade, so the old pages are gone before the late picture lands.
        _scene.Host.StepFor(FullScreenGallery.FadeSeconds + 0.1);
        if (openAnother)
            _scene.Gallery.Show(GalleryScene.Item(_scene.Image("new-1", title: "New 1")));

        _scene.Media.Release("/gallery/old-2.png");
        _scene.Host.AwaitExternalWork = true;
        _scene.Host.StepUntil(() => !_scene.Snap.IsWaitingForQueue);

        // The lookup throws if the picture never arrived, so this checks both that it landed and
        // that it was released.
        Assert.True(arrived["/gallery/old-2.png"].IsReleased, "the stale picture is given back");
        Assert.Equal(openAnother ? ["New 1"] : [], _scene.Captions);
    }

    [Fact]
    public void TurningThePhoneRelaysThePagesKeepsThePageAndFitsEveryPageAgain()
    {
        _scene.Open(Enumerable.Range(1, 5).Select(i => _scene.Image($"p{i}", 400, 300)).ToArray());
        _scene.SwipeLeft();
        _scene.SwipeLeft();
        Assert.Equal(2, _scene.Dots.CurrentPage);

        // Width and height change places along with the orientation, as on a phone turned on its
        // side.
        _scene.Input.QueueScreen(GalleryScene.ScreenHeight, GalleryScene.ScreenWidth, ScreenOrientation.LandscapeLeft);
        _scene.Host.StepFor(1.5);

        var size = _scene.Snap.GetScreenSize();
        Assert.True(size.X > size.Y);
        Assert.All(_scene.Pages, p => Assert.Equal(size, p.FindComponent<Tamsi.Platform.Ui.UiRectangle>()!.SizeDelta));
        Assert.Equal(2, _scene.Dots.CurrentPage);
        // The panel moves left one page width per page, so the third page (index 2) lies at minus
        // two of the new widths. The old offset would show the wrong place.
        Assert.Equal(-2 * size.X, _scene.Panel.AnchoredPosition.X, 0.05f);
        // The fitting zoom is the smaller of the two ratios, so the whole picture shows. On the
        // 1152 × 2048 portrait canvas it would be 1152 / 400 = 2.88, not 2048 / 300 ≈ 6.83, so
        // turning calls for a new one.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(MathF.Min(size.X / 400f, size.Y / 300f), _scene.Pinch(i).CurrentZoom, 4));
    }
}
