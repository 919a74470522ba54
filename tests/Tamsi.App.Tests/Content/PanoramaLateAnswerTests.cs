/*
 * Holds one panorama download back while another overtakes it, then releases it and checks that
 * the late answer changes nothing. MediaHandler serves both pictures and controls when the slow
 * one is answered, and the scene's host steps the frames in which answers land. While a download
 * is held, AwaitExternalWork must be false so that frames go on without it; it is set back to true
 * after the release, so that settling waits for the late answer.
 */
using Tamsi.App.Content;
using Tamsi.App.Tests.Content.Gallery;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Net;
using Tamsi.Records;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Content;

/// <summary>
/// Panoramas that answer late, in an order the test sets: only the panorama now wanted may
/// land on a sphere, in the viewer and in the preview alike.
/// </summary>
public sealed class PanoramaLateAnswerTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private const string SlowPath = "/panorama/slow.png";
    private const string FastPath = "/panorama/fast.png";
    /// <summary>Real time a download not awaited by the frames may take, on a loaded machine too.</summary>
    private static readonly TimeSpan ArrivalTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The server is shared by the tests of the class, but scene, handler and transport are made
    /// anew for each one, so a hold set in one test cannot reach the next.
    /// </summary>
    private readonly PanoramaScene _scene;
    private readonly MediaHandler _media = new();
    private readonly WebTransport _transport;

    public PanoramaLateAnswerTests(ScriptedServiceServer server)
    {
        _scene = new PanoramaScene(server);
        _transport = new WebTransport(new HttpSettings(), _media);
        // Panoramas are requested through this transport, so it has to be registered before a test
        // shows or loads one.
        _scene.Host.Services.Set(_transport);
        // The sizes differ, 40 x 20 against 64 x 32, so a test can tell from a texture's
        // dimensions which panorama landed.
        _media.Serve(SlowPath, TestPng.Gradient(40, 20));
        _media.Serve(FastPath, TestPng.Gradient(64, 32));
    }

    public void Dispose()
    {
        // The scene goes first, so that it is gone before the transport its downloads use is
        // disposed.
        _scene.Dispose();
        _transport.Dispose();
    }

    private Ar360Viewer Viewer => _scene.Viewer;

    /// <summary>Steps frames, which do not wait for the held download, until the other one has landed.</summary>
    private void StepUntilArrived(Func<bool> condition, string because)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!condition())
        {
            // The limit is real time, not a number of frames: the download runs outside the
            // frames, and an unlucky machine may step many before it arrives.
            Assert.True(System.Diagnostics.Stopwatch.GetElapsedTime(started) < ArrivalTimeout, "not within " + ArrivalTimeout.TotalSeconds + " s: " + because);
            _scene.Host.Step();
        }
    }

    [Fact]
    public void APanoramaClosedBeforeItArrivedDoesNotCoverTheOneOpenedAfter()
    {
        _scene.Host.AwaitExternalWork = false;
        _media.Hold(SlowPath);
        Viewer.Show(Data(SlowPath), null);
        // The request must have left before the viewer is closed; otherwise closing could come
        // before any download and there would be no late answer to test.
        Assert.True(_media.WaitForRequests(1, TimeSpan.FromSeconds(10)));
        _scene.Host.StepFrames(2);
        Viewer.Close();
        Viewer.Show(Data(FastPath), null);
        StepUntilArrived(() => Viewer.LastImageUrl == MediaHandler.Url(FastPath), "the fast panorama lands");
        // Kept before the slow answer is released, so that the check below compares the same
        // texture object and not just an equal size.
        var shown = Viewer.InvertedSphereRenderer!.Material!.MainTexture;

        _media.Release(SlowPath);
        _scene.Host.AwaitExternalWork = true;
        _scene.Host.StepUntilSettled();
        _scene.Host.Step();

        Assert.Same(shown, Viewer.InvertedSphereRenderer.Material.MainTexture);
        Assert.Equal(MediaHandler.Url(FastPath), Viewer.LastImageUrl);
        Assert.Equal((64, 32), (shown!.Width, shown.Height));
        // The late answer must not bring back the spinner or raise the failure notice over a
        // panorama that is already shown.
        Assert.False(Viewer.Spinner!.SceneObject.ActiveSelf || Viewer.FailureNotice!.ActiveSelf);
    }

    [Fact]
    public void ThePreviewShowsTheLatestPanoramaAskedForAndHandsOnlyThatOneToTheViewer()
    {
        _scene.Host.AwaitExternalWork = false;
        _media.Hold(SlowPath);
        _scene.Preview.LoadData(Data(SlowPath));
        Assert.True(_media.WaitForRequests(1, TimeSpan.FromSeconds(10)));
        // Asked for while the first request is still unanswered, so the two loads overlap and the
        // newer one finishes first.
        _scene.Preview.LoadData(Data(FastPath));
        StepUntilArrived(() => _scene.Preview.LastImageUrl == MediaHandler.Url(FastPath), "the fast panorama lands");

        _media.Release(SlowPath);
        _scene.Host.AwaitExternalWork = true;
        _scene.Host.StepUntilSettled();
        _scene.Host.Step();

        var texture = (Platform.Rendering.Texture)_scene.Preview.InvertedSphereRenderer!.Material!.MainTexture!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        Assert.Equal(MediaHandler.Url(FastPath), _scene.Preview.LastImageUrl);
        // The viewer was never told to show anything here, so its address and texture can only
        // have come from the preview's hand-over.
        Assert.Equal(MediaHandler.Url(FastPath), Viewer.LastImageUrl);
        Assert.Same(texture, Viewer.InvertedSphereRenderer!.Material!.MainTexture);
    }

    /// <summary>
    /// Neither download is held in this test: the viewer's panorama lands first and the preview's
    /// is asked for only afterwards.
    /// </summary>
    [Fact]
    public void APreviewThatLandsWhileTheViewerShowsAnotherPanoramaLeavesTheViewerAlone()
    {
        Viewer.Show(Data(FastPath), null);
        StepUntilArrived(() => Viewer.LastImageUrl is not null, "the viewer's panorama lands");
        var shown = Viewer.InvertedSphereRenderer!.Material!.MainTexture;

        _scene.Preview.LoadData(Data(SlowPath));
        StepUntilArrived(() => _scene.Preview.LastImageUrl is not null, "the preview's panorama lands");

        Assert.Same(shown, Viewer.InvertedSphereRenderer.Material.MainTexture);
        Assert.Equal(MediaHandler.Url(FastPath), Viewer.LastImageUrl);
    }

    private static ArContentData Data(string path) => new() { ImageUrl = MediaHandler.Url(path), HeightByWidth = 50 };
}
