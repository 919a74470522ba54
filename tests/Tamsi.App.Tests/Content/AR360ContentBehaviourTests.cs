/*
 * Exercises AR360ContentBehaviour together with the preview on the page and the full-screen
 * viewer, by placing items in a PanoramaScene and stepping its host. An item placed with
 * showInPopup true shows a downloaded icon and leaves the panorama to the viewer; with false it
 * shows the preview's render texture, and the panorama is fetched straight away. The
 * ScriptedServiceServer answers the downloads and counts them per path, which is how the tests
 * tell a reused picture from a second download. Pictures arrive only while the host is stepped, so
 * a test steps first and asserts afterwards.
 */
using Tamsi.App.Content;
using Tamsi.App.Shell;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Tests.Content;

public sealed class AR360ContentBehaviourTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private readonly PanoramaScene _scene;

    public AR360ContentBehaviourTests(ScriptedServiceServer server)
    {
        // xUnit creates the class anew for each test, so each test has its own scene, while the
        // fixture's server is shared.
        _scene = new PanoramaScene(server);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TheIconFormShowsTheDownloadedIconOnItsCircleAndHighlightsOnce()
    {
        var item = _scene.Place(showInPopup: true);
        // The time must cover both the icon's download and the highlight that is asserted below.
        _scene.Host.StepFor(1.5);

        Assert.Equal(_scene.Url(PanoramaScene.IconPath), item.GetThumbnailUrl(item.Content!));
        // The width tells which picture is shown: the icon is 8 pixels wide, the meadow panorama
        // 64.
        Assert.Equal(8, item.Thumbnail!.Texture!.Width);
        Assert.True(item.Circle!.Enabled);
        // The channels are colour bytes divided by 255; 0x9C is 156 and gives about 0.61.
        Assert.Equal(new Color(0x1E / 255f, 0x9C / 255f, 0x6F / 255f), item.Circle.Color);
        // Inactive children are included, so a graphic that happens to be hidden cannot keep a
        // visible colour unnoticed.
        Assert.All(item.PlayButton!.FindComponentsInChildren<Graphic>(includeInactive: true), g => Assert.Equal(Color.Clear, g.Color));
        Assert.Equal(1, item.FindComponent<Animator>()!.TimesFired(AR360ContentBehaviour.HighlightTrigger));
        // Nothing of the panorama is fetched until the viewer opens.
        Assert.Equal(0, _scene.RequestsTo(PanoramaScene.MeadowPath));
        Assert.Contains(_scene.Content.Log.Entries, e => e.Message == "TRYING TO GET ICON: " + _scene.Url(PanoramaScene.IconPath));
    }

    [Fact]
    public void TheInlineFormShowsThePreviewsRenderTextureAndFetchesNoIcon()
    {
        var item = _scene.Place(showInPopup: false);
        _scene.Host.StepFor(1);

        // An empty address means there is no thumbnail to download, which the request count of 0
        // confirms.
        Assert.Equal("", item.GetThumbnailUrl(item.Content!));
        Assert.Equal(0, _scene.RequestsTo(PanoramaScene.IconPath));
        Assert.False(item.Circle!.Enabled);
        Assert.NotNull(_scene.Preview.RenderTexture);
        Assert.Same(_scene.Preview.RenderTexture, item.Thumbnail!.Texture);
        Assert.False(item.FindComponent<Animator>()!.Enabled);
        Assert.Equal(1, _scene.RequestsTo(PanoramaScene.MeadowPath));
        // Two textures are in play: the 64 pixel wide panorama lies on the sphere, and the
        // preview's camera renders that sphere into the texture the item shows.
        Assert.Equal(64, _scene.Preview.InvertedSphereRenderer!.Material!.MainTexture!.Width);
        Assert.True(_scene.Preview.Container!.ActiveSelf);
        Assert.False(_scene.Preview.Spinner!.SceneObject.ActiveSelf);
        // The preview camera draws the sphere into the item's texture.
        var pass = RenderSystem.Of(_scene.Host.Engine).DrawList.PassOf(_scene.Preview.Camera!);
        Assert.NotNull(pass);
        Assert.Same(_scene.Preview.RenderTexture, pass.Target);
        Assert.Contains(pass.Meshes, m => m.Source == _scene.Preview.InvertedSphereRenderer);
    }

    /// <summary>
    /// The height is 512 times the percentage, cut to a whole number and raised to at least 1. For
    /// example 133.3 gives 682.496 and so 682, and 0.1 gives 0.512, cut to 0 and raised to 1.
    /// Negative values and NaN end at 1 too.
    /// </summary>
    [Theory]
    [InlineData(50, 256)]
    [InlineData(56.25, 288)]
    [InlineData(133.3, 682)]
    [InlineData(75.1, 384)]  // 384.512: truncated, not rounded
    [InlineData(0.1, 1)]   // truncates to 0: one pixel instead of no texture
    [InlineData(0, 1)]
    [InlineData(-20, 1)]
    [InlineData(double.NaN, 1)]
    public void TheRenderTextureIs512WideAndAsTallAsTheItemsProportionSays(double heightByWidth, int expectedHeight)
    {
        // The test does not step the host after placing the item, so the texture has to exist
        // before any download could have finished.
        _scene.Place(showInPopup: false, heightByWidth: heightByWidth);

        Assert.Equal(512, _scene.Preview.RenderTexture!.Width);
        Assert.Equal(expectedHeight, _scene.Preview.RenderTexture.Height);
        Assert.Same(_scene.Preview.RenderTexture, _scene.Preview.Camera!.TargetTexture);
    }

    /// <summary>
    /// The comparison is ordinal, so even the case of the scheme counts. Null matches nothing, not
    /// even another null, so a missing address is never taken for one that is already loaded.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.test/a.png", "https://cdn.test/a.png", true)]
    [InlineData("https://cdn.test/A.png", "https://cdn.test/a.png", false)]
    [InlineData("HTTPS://cdn.test/a.png", "https://cdn.test/a.png", false)]
    [InlineData("https://cdn.test/a.png", null, false)]
    [InlineData(null, null, false)]
    public void TwoPanoramaAddressesAreTheSameOnlyCharacterForCharacter(string? url, string? stored, bool same) =>
        Assert.Equal(same, PanoramaSphere.IsSameUrl(url, stored));

    [Fact]
    public void LosingThePageHidesThePreviewAndFindingItAgainMakesANewTextureWithoutANewDownload()
    {
        var item = _scene.Place(showInPopup: false);
        _scene.Host.StepFor(1);
        // The first texture is kept here because the preview replaces its own reference later, and
        // its release could not be checked otherwise.
        var first = _scene.Preview.RenderTexture!;

        _scene.Content.Ar.Script.SetStatus(_scene.Content.Target, TrackingStatus.NoPose);
        _scene.Host.Step();
        Assert.False(_scene.Preview.Container!.ActiveSelf);
        Assert.Null(item.Thumbnail!.Texture);

        _scene.Content.Ar.Script.SetStatus(_scene.Content.Target, TrackingStatus.Tracked);
        _scene.Host.Step();
        Assert.True(_scene.Preview.Container.ActiveSelf);
        // The old texture must be released when a new one is made, or each loss of the page would
        // leave one more behind.
        Assert.True(first.IsReleased);
        Assert.NotSame(first, item.Thumbnail.Texture);
        Assert.Same(_scene.Preview.RenderTexture, item.Thumbnail.Texture);
        // Only the render texture is renewed. The panorama on the sphere survives the loss, so the
        // count stays at one request.
        Assert.Equal(1, _scene.RequestsTo(PanoramaScene.MeadowPath));
        Assert.True(_scene.Preview.InvertedSphereRenderer!.Enabled);
        // The scanning view stays upright with a preview on the page.
        Assert.Equal(ScreenOrientation.Portrait, _scene.Input.RequestedOrientation);
    }

    [Fact]
    public void LosingThePageKeepsTheIcon()
    {
        var item = _scene.Place(showInPopup: true);
        _scene.Host.StepFor(1.5);

        _scene.Content.Ar.Script.SetStatus(_scene.Content.Target, TrackingStatus.NoPose);
        _scene.Host.Step();

        // The icon is a downloaded picture, not a render texture, so nothing takes it off the item
        // when the page goes away.
        Assert.Equal(8, item.Thumbnail!.Texture!.Width);
    }

    [Fact]
    public void OpeningAPreviewedPanoramaShowsItAtOnceAndClosingRestoresEverything()
    {
        var item = _scene.Place(showInPopup: false);
        _scene.Host.StepFor(1);
        var ar = _scene.Content.Ar;
        // Establishes that the tracker ran before, so that finding it stopped below is the work of
        // opening the viewer.
        Assert.True(ar.IsRunning);

        item.GoFullscreen();
        _scene.Host.Step();

        var viewer = _scene.Viewer;
        Assert.True(viewer.IsOpen);
        Assert.True(viewer.InvertedSphereRenderer!.Enabled);
        Assert.False(_scene.ViewerSpinner.SceneObject.ActiveSelf);
        // The viewer shows the very texture object the preview has loaded. That is why one step is
        // enough, no spinner appears and the request count stays at one.
        Assert.Same(_scene.Preview.InvertedSphereRenderer!.Material!.MainTexture, viewer.InvertedSphereRenderer.Material!.MainTexture);
        Assert.Equal(1, _scene.RequestsTo(PanoramaScene.MeadowPath));
        // Opening stops the tracker, disables the full-screen canvas, frees the rotation and
        // registers one back action. Closing has to undo all four, as the second half of the test
        // checks.
        Assert.False(ar.IsRunning);
        Assert.False(_scene.FullScreenCanvas.Enabled);
        Assert.Equal(ScreenOrientation.AutoRotation, _scene.Input.RequestedOrientation);
        Assert.Single(BackButtonHandler.Instance!.Actions);

        // The viewer is closed through the back key, so this also covers the action it registered;
        // the key is handled in the next step.
        _scene.Input.QueueBackKey();
        _scene.Host.Step();

        Assert.False(viewer.IsOpen);
        Assert.False(viewer.InvertedSphereRenderer.Enabled);
        Assert.True(_scene.FullScreenCanvas.Enabled);
        Assert.True(ar.IsRunning);
        Assert.Equal(ScreenOrientation.Portrait, _scene.Input.RequestedOrientation);
        Assert.Empty(BackButtonHandler.Instance.Actions);

        // The tracker back on finds the page again: the preview comes back, the screen stays upright.
        _scene.Content.Ar.Script.SetStatus(_scene.Content.Target, TrackingStatus.NoPose);
        // The loss gets a step of its own, so the item has dealt with it before the page is found
        // again.
        _scene.Host.Step();
        _scene.Content.Ar.Script.SetStatus(_scene.Content.Target, TrackingStatus.Tracked);
        _scene.Host.Step();
        Assert.Equal(ScreenOrientation.Portrait, _scene.Input.RequestedOrientation);
        Assert.Same(_scene.Preview.RenderTexture, item.Thumbnail!.Texture);
    }

    [Fact]
    public void TheViewerDownloadsAnotherPanoramaOnceWithASpinnerAndNotAgainWhenReopened()
    {
        // The popup form loads no panorama in advance, so the viewer has to download this one
        // itself.
        var item = _scene.Place(showInPopup: true, path: PanoramaScene.SquarePath);
        _scene.Host.StepFor(1.5);

        item.GoFullscreen();
        // Asserted without a step in between: the spinner must already turn when GoFullscreen
        // returns, with no picture on the sphere yet.
        Assert.True(_scene.ViewerSpinner.SceneObject.ActiveSelf);
        Assert.Null(_scene.Viewer.InvertedSphereRenderer!.Material!.MainTexture);
        _scene.Host.StepFor(0.5);
        Assert.False(_scene.ViewerSpinner.SceneObject.ActiveSelf);
        Assert.True(_scene.Viewer.InvertedSphereRenderer.Enabled);
        // The viewer holds the address once its picture has arrived; after a failed download it is
        // null.
        Assert.Equal(_scene.Url(PanoramaScene.SquarePath), _scene.Viewer.LastImageUrl);

        _scene.Viewer.Close();
        item.GoFullscreen();
        // The time gives an unwanted second download the chance to reach the server before the
        // requests are counted.
        _scene.Host.StepFor(0.5);

        Assert.Equal(1, _scene.RequestsTo(PanoramaScene.SquarePath));
        Assert.True(_scene.Viewer.InvertedSphereRenderer.Enabled);
    }

    /// <summary>
    /// Covers an address the server answers with 404 and an empty one. Both must end in the notice,
    /// with the spinner off and the sphere hidden.
    /// </summary>
    [Theory]
    [InlineData("/media/panorama/missing.png")]
    [InlineData("")]
    public void AFailedDownloadSaysSoInsteadOfSpinningAndTheNextOpeningTriesAgain(string path)
    {
        _scene.Server.Respond("/media/panorama/missing.png", 404, "text/plain", "gone"u8.ToArray());
        var item = _scene.Place(showInPopup: true, path: path);
        _scene.Host.StepFor(1.5);

        item.GoFullscreen();
        _scene.Host.StepFor(0.5);

        Assert.False(_scene.ViewerSpinner.SceneObject.ActiveSelf);
        Assert.True(_scene.Viewer.FailureNotice!.ActiveSelf);
        Assert.Equal(Translation.GetText(Translation.Text.PanoramaUnavailable), _scene.Viewer.FailureNotice.FindComponentInChildren<TextLabel>()!.Text);
        Assert.False(_scene.Viewer.InvertedSphereRenderer!.Enabled);
        // No address is stored after a failure, so the next opening does not take the panorama for
        // loaded and tries again.
        Assert.Null(_scene.Viewer.LastImageUrl);

        _scene.Viewer.Close();
        item.GoFullscreen();
        _scene.Host.StepFor(0.5);
        // Only the case with a path has requests to count: one for each of the two openings.
        if (path.Length > 0)
            Assert.Equal(2, _scene.RequestsTo(path));
        Assert.True(_scene.Viewer.FailureNotice.ActiveSelf);
    }

    [Fact]
    public void An8192By4096PanoramaIsShownShrunkToWhatTheGpuTakes()
    {
        _scene.Server.Respond("/media/panorama/large.png", 200, "image/png", Tamsi.TestSupport.TestPng.Gray(8192, 4096, shade: 120));
        var item = _scene.Place(showInPopup: true, path: "/media/panorama/large.png");
        _scene.Host.StepFor(1.5);

        item.GoFullscreen();
        // Waits for the stored address instead of a fixed time, because the number of frames a
        // picture this large needs is not known; the wait is limited to 120 frames.
        _scene.Host.StepUntil(() => _scene.Viewer.LastImageUrl is not null, maxFrames: 120, because: "the large panorama arrives");

        var texture = Assert.IsType<Texture>(_scene.Viewer.InvertedSphereRenderer!.Material!.MainTexture);
        // Both sides are halved, from 8192 x 4096 to 4096 x 2048, so the panorama keeps its 2:1
        // shape.
        Assert.Equal((4096, 2048), (texture.Width, texture.Height));
        Assert.False(_scene.Viewer.FailureNotice!.ActiveSelf);
        Assert.True(_scene.Viewer.InvertedSphereRenderer.Enabled);
    }

    [Fact]
    public void APanoramaAlreadyThereIsShownWithoutTheSpinnerOrNoticeOfAnEarlierOne()
    {
        _scene.Server.Respond("/media/panorama/missing.png", 404, "text/plain", "gone"u8.ToArray());
        var broken = _scene.Place(showInPopup: true, path: "/media/panorama/missing.png");
        _scene.Host.StepFor(1.5);
        broken.GoFullscreen();
        _scene.Host.StepFor(0.5);
        _scene.Viewer.Close();
        // The notice outlives Close, so the next opening really has something old to clear away.
        Assert.True(_scene.Viewer.FailureNotice!.ActiveSelf);

        var previewed = _scene.Place(showInPopup: false);
        _scene.Host.StepFor(1);
        // No step follows, so the loaded panorama has to replace the notice within this call.
        previewed.GoFullscreen();

        Assert.False(_scene.Viewer.FailureNotice.ActiveSelf);
        Assert.False(_scene.ViewerSpinner.SceneObject.ActiveSelf);
        Assert.True(_scene.Viewer.InvertedSphereRenderer!.Enabled);
    }

    [Fact]
    public void AFailedPreviewDownloadShowsTheNoticeOnThePaper()
    {
        // The answer is a 200 whose bytes are no picture, so it is the decoding that fails and not
        // the request.
        _scene.Server.Respond("/media/panorama/broken.png", 200, "image/png", "not a picture"u8.ToArray());
        _scene.Place(showInPopup: false, path: "/media/panorama/broken.png");
        _scene.Host.StepFor(1);

        Assert.False(_scene.Preview.Spinner!.SceneObject.ActiveSelf);
        Assert.True(_scene.Preview.FailureNotice!.ActiveSelf);
        Assert.Null(_scene.Preview.LastImageUrl);
    }

    [Fact]
    public void ClosingTwiceRestartsTheTrackerAndTurnsToPortraitButRunsTheCallbackOnce()
    {
        var closed = 0;
        _scene.Viewer.Show(new Tamsi.Records.ArContentData { ImageUrl = _scene.Url(PanoramaScene.MeadowPath) }, () => closed++);
        _scene.Host.StepFor(0.5);

        _scene.Viewer.Close();
        // The tracker and the rotation are put back by hand into the state of an open viewer.
        // Without this the last assertions would pass on what the first Close left behind.
        TrackerOff();
        RotationSettings.SetAutoRotationMode();
        _scene.Viewer.Close();

        Assert.Equal(1, closed);
        Assert.True(_scene.Content.Ar.IsRunning);
        Assert.Equal(ScreenOrientation.Portrait, _scene.Input.RequestedOrientation);
    }

    [Fact]
    public void OpeningTheItemReportsItAsOpened()
    {
        // The tracked image supplies the numbers in the report's address: publication 12 and page
        // 3 give /api/publication/12/artrackingimage/3/log. It has to be set before the item is
        // opened.
        PublicationTestContext.SetLastTrackedImage(new Tamsi.Records.ArTrackingImage { PublicationId = 12, PageNumber = 3 });
        var item = _scene.Place(showInPopup: true);
        _scene.Host.StepFor(1.5);

        item.GoFullscreen();
        _scene.Host.StepFor(0.5);

        Assert.Single(_scene.Server.RequestsTo("/api/publication/12/artrackingimage/3/log"));
    }

    [Fact]
    public void AnItemWithoutAViewerOrPreviewInTheSceneCannotBeMade()
    {
        using var host = Tamsi.TestSupport.TestHost.Create();
        // This scene has a preview but no viewer, so the message must name the viewer.
        host.CreateObject("Only a preview").AddComponent<Ar360Preview>();

        var item = host.CreateObject("360 item");
        item.AddComponent<AR360ContentBehaviour>();

        // The failure does not reach the caller of AddComponent as an exception, so the test looks
        // for it in the host's log.
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("Could not locate AR360 Viewer in scene", StringComparison.Ordinal));
    }

    private static void TrackerOff() => Tamsi.App.Shell.TrackerUtils.DisableTracker();
}
