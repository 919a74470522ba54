/*
 * Clones the page target template into a shell scene's engine and checks the clone's state. The
 * constructor puts an offline transport into the host's services, which has to happen before a
 * test loads content. xUnit builds a new instance per test, so neither the scene nor the transport
 * is shared between tests. The indicator test needs frames stepped to see movement, while the
 * content test reads positions straight after LoadContent.
 */
using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.App.Scenes;
using Tamsi.App.Tests.Shell;
using Tamsi.Platform.Net;
using Tamsi.Platform.Ui;
using Xunit;
using Tamsi.Records;

namespace Tamsi.App.Tests.Scenes;

/// <summary>The page target template of the main scene: its scan indicator and the content templates' anchoring.</summary>
public sealed class PageTargetTemplatesTests : IDisposable
{
    private readonly ShellScene _scene = new();
    private readonly WebTransport _offline = new(new HttpSettings { NetworkEnabled = false });

    public PageTargetTemplatesTests()
    {
        // The icons are fetched from the built-in service address: keep that off the network.
        _scene.Host.Services.Set(_offline);
    }

    public void Dispose()
    {
        _scene.Dispose();
        _offline.Dispose();
    }

    [Fact]
    public void TheScanIndicatorSpinsWhileShownAndRestsWhenHidden()
    {
        var target = PageTargetTemplates.PageTarget().Clone(_scene.Engine, Vector3.Zero, Quaternion.Identity);
        var indicator = target.ScanAnimator!.SceneObject;
        // Taken before ShowScan, so it holds the unspun pose that hiding must restore.
        var rest = indicator.Transform.LocalRotation;

        target.ShowScan(0.5f);
        _scene.Host.StepFor(0.5);
        Assert.True(indicator.ActiveSelf);
        // Two readings three frames apart, both while shown, prove that the ring is still turning.
        var before = indicator.Transform.LocalRotation;
        _scene.Host.StepFrames(3);
        Assert.NotEqual(before, indicator.Transform.LocalRotation);

        target.HideScan();
        // One frame after hiding must be enough to stop the clip and reset the rotation.
        _scene.Host.Step();

        Assert.False(indicator.ActiveSelf);
        Assert.Null(target.ScanAnimator.Playing);
        Assert.Equal(rest, indicator.Transform.LocalRotation);
    }

    [Fact]
    public void ContentIsPlacedFromThePagesTopLeftCornerAndTheLinkTakesTheItemsColours()
    {
        var target = PageTargetTemplates.PageTarget().Clone(_scene.Engine, Vector3.Zero, Quaternion.Identity);

        target.LoadContent(new ArTrackingImage
        {
            PageWidth = 210,
            PageHeight = 297,
            ArContent =
            [
                new ArContent { Id = 1, ContentType = InteractiveContentTypesAr.ARURLLink, ContentData = new ArContentData { Top = 50, Left = 25, Width = 50, HeightByWidth = 100, BackgroundColor = "#FF000080", TextColor = "#00FF00", Text = "link" } },
                new ArContent { Id = 2, ContentType = InteractiveContentTypesAr.ARVideo, ContentData = new ArContentData { Top = 0, Left = 0, Width = 100, HeightByWidth = 50 } },
            ],
        });

        // Items come back in ArContent order, so index 0 is the link and index 1 the video.
        var items = target.ContentCanvas!.SceneObject.FindComponentsInChildren<ARContentBehaviour>(includeInactive: true);
        var link = Assert.IsType<ARUrlLinkContentBehaviour>(items[0]);
        Assert.IsType<ARPlaceholderContentBehaviour>(items[1]);
        var canvas = target.CanvasRect!.Rect;
        var linkRect = UiRectangle.Of(link.SceneObject).Rect;
        // Left and Top are percentages, and y is negative going down: on a 200 by 300 canvas, 25
        // and 50 give (50, -150), and Width 50 gives 100.
        Assert.Equal(new Vector2(canvas.Width * 0.25f, -canvas.Height * 0.5f), UiRectangle.Of(link.SceneObject).AnchoredPosition);
        Assert.Equal(canvas.Width * 0.5f, linkRect.Width, 3);
        // The last two of eight hex digits are alpha: 0x80 is 128, about 0.5.
        Assert.Equal(new Platform.Rendering.Color(1f, 0f, 0f, 128f / 255f), link.BackgroundImage!.Color);
        Assert.Equal(new Platform.Rendering.Color(0f, 1f, 0f), link.Thumbnail!.Color);
        Assert.Equal(Vector2.Zero, UiRectangle.Of(items[1].SceneObject).AnchoredPosition);
    }
}
