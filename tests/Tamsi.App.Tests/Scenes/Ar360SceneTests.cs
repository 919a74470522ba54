/*
 * Follows one 360 page from recognition to the full viewer and back. The page yields two items, an
 * inline preview and an icon; the inline one shows a texture rendered by the shared Ar360Preview,
 * and tapping it opens Ar360Viewer. AR tracking stops while the viewer is open and must run again
 * once the back key closes it.
 */
using Tamsi.App.Content;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Xunit;

namespace Tamsi.App.Tests.Scenes;

/// <summary>The sample's 360 page in the main scene: the preview on the paper, the icon item, and the viewer opened with a tap and closed with the back key.</summary>
public sealed class Ar360SceneTests : IClassFixture<LocalServiceFixture>, IDisposable
{
    private readonly AppSceneHost _app;

    public Ar360SceneTests(LocalServiceFixture service)
    {
        _app = new AppSceneHost(service);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Gathered afresh from the page targets on each read, inactive items included, so it can be
    /// polled while the page is still being recognised.
    /// </summary>
    private IReadOnlyList<AR360ContentBehaviour> Items =>
        _app.PageTargets.SelectMany(t => t.ContentCanvas!.SceneObject.FindComponentsInChildren<AR360ContentBehaviour>(includeInactive: true)).ToArray();

    [Fact]
    public void PageThreeShowsItsPanoramaOnThePaperAndATapOpensItAroundTheReader()
    {
        _app.StartAppAndCloseInfo();
        _app.Ar.AimAtPage(_app.Page(3));
        _app.Host.StepUntil(() => Items.Count == 2, because: "the page is recognised");
        var preview = _app.Single<Ar360Preview>();
        // Recognition alone is not enough: the panorama comes separately, and the texture checks
        // below need it.
        _app.Host.StepUntil(() => preview.LastImageUrl is not null, because: "the panorama arrives");
        _app.Host.StepFor(0.6);

        var inline = Assert.Single(Items, i => !i.IsIconForm);
        var icon = Assert.Single(Items, i => i.IsIconForm);
        // The same texture instance, not a copy, so whatever the preview renders appears on the
        // paper.
        Assert.Same(preview.RenderTexture, inline.Thumbnail!.Texture);
        Assert.Equal((512, 256), (preview.RenderTexture!.Width, preview.RenderTexture.Height));
        // The panorama on the sphere is 2048 pixels wide, while the preview rendered from it is
        // only 512 by 256.
        Assert.Equal(2048, preview.InvertedSphereRenderer!.Material!.MainTexture!.Width);
        Assert.NotEmpty(_app.QuadsOf(inline.Thumbnail));
        Assert.NotNull(icon.Thumbnail!.Texture);
        // The AR camera does not see the spheres below the desk.
        var arPass = RenderSystem.Of(_app.Engine).DrawList.PassOf(_app.ArCamera)!;
        Assert.DoesNotContain(arPass.Meshes, m => m.Source == preview.InvertedSphereRenderer);

        _app.Tap(inline.SceneObject);
        var viewer = _app.Single<Ar360Viewer>();
        Assert.True(viewer.IsOpen);
        // Tracking has to stop here, or the check after the back key that it runs would prove
        // nothing.
        Assert.False(_app.Ar.IsRunning);
        Assert.False(viewer.Spinner!.SceneObject.ActiveSelf);
        Assert.True(viewer.InvertedSphereRenderer!.Enabled);

        _app.Input.QueueBackKey();
        _app.Host.StepFor(0.5);
        Assert.False(viewer.IsOpen);
        Assert.True(_app.Ar.IsRunning);
        Assert.Equal(ScreenOrientation.Portrait, _app.Input.RequestedOrientation);
        // Covers the entire run, so an error logged during loading or opening fails the test as
        // well.
        Assert.DoesNotContain(_app.Log.Entries, e => e.Level is Tamsi.Platform.Engine.LogLevel.Exception or Tamsi.Platform.Engine.LogLevel.Error);
    }
}
