/*
 * Tests what ARContentBehaviour does for an item on a page: fading in around the thumbnail's
 * download, following the tracking status, and turning colour strings into colours. The items are
 * clones of one template whose RecordingContentBehaviour writes its callbacks to Calls. Place puts
 * a clone into the ContentScene, where it hears of each status set on the scene's target; the
 * tests then compare Calls, the fade group and MarkerActive.
 */
using Tamsi.App.Content;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.App.Tests.Content;

public sealed class ARContentBehaviourTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    /// <summary>
    /// The RawImage is added while the initialiser runs, before the outer AddComponent is called,
    /// so the behaviour already has its Thumbnail when it is attached.
    /// </summary>
    private static readonly Template<ARContentBehaviour> s_template = new("Item", engine =>
    {
        var item = engine.CreateObject("Item");
        item.AddComponent<UiRectangle>();
        return item.AddComponent(new RecordingContentBehaviour { Thumbnail = item.AddComponent<RawImage>() });
    });

    private readonly ContentScene _scene;

    public ARContentBehaviourTests(ScriptedServiceServer server)
    {
        _scene = new ContentScene(server);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void AnItemStartsHiddenAndFadesInOnceItsThumbnailHasArrived()
    {
        var item = Place(_scene.Url(ContentScene.ThumbnailPath));
        var fade = item.FadeGroup!;
        Assert.Same(item.SceneObject.FindComponent<FadeGroup>(), fade);
        Assert.Equal((0f, false, false), (fade.Alpha, fade.Interactable, fade.BlocksInput));

        _scene.Host.StepUntil(() => item.Thumbnail!.Texture is not null, because: "the thumbnail arrives");
        Assert.Equal((4, 3), (item.Thumbnail!.Texture!.Width, item.Thumbnail.Texture.Height));
        var alphas = new List<float>();
        _scene.Host.StepFor(0.6, () => alphas.Add(fade.Alpha));

        // A list equal to its sorted self never falls, so the item does not flicker while fading
        // in.
        Assert.Equal(alphas.Order(), alphas);
        Assert.Equal((1f, true), (fade.Alpha, fade.Interactable));
        // "lost" is the status reported on registration. The completion records the alpha at that
        // moment, which shows that it comes after the fade and not when the picture arrives.
        Assert.Equal(["lost", "complete at alpha 1"], item.Calls);
    }

    [Fact]
    public void WithoutAThumbnailAddressTheItemFadesInAtOnceAndIsNotCompleted()
    {
        var item = Place("");
        _scene.Host.StepFor(0.25);
        // The fade takes about half a second: after 0.25 s alpha is near 0.5, and the further 0.3
        // s carry it to 1.
        Assert.InRange(item.FadeGroup!.Alpha, 0.4f, 0.6f);

        _scene.Host.StepFor(0.3);
        Assert.Equal(1f, item.FadeGroup.Alpha);
        Assert.DoesNotContain(item.Calls, c => c.StartsWith("complete", StringComparison.Ordinal));
        Assert.Empty(_scene.Server.Requests);
    }

    [Fact]
    public void AFailedThumbnailStillFadesInAndCompletesOnce()
    {
        var item = Place(_scene.Url(ContentScene.MissingPath));

        _scene.Host.StepFor(1);

        Assert.Null(item.Thumbnail!.Texture);
        Assert.Equal(1f, item.FadeGroup!.Alpha);
        // A failed download completes the item just as a good one does, unlike an empty address,
        // which never completes it.
        Assert.Single(item.Calls, "complete at alpha 1");
    }

    [Theory]
    [InlineData(TrackingStatus.Tracked, "found")]
    [InlineData(TrackingStatus.ExtendedTracked, "found")]
    [InlineData(TrackingStatus.Detected, "found")]
    [InlineData(TrackingStatus.Limited, "lost")]
    [InlineData(TrackingStatus.NoPose, "lost")]
    public void TheMarkerIsInactiveUntilTheFirstFrameAndActiveAfterItWhateverRegistrationReports(TrackingStatus status, string reported)
    {
        // The status is set before the item exists, so the item learns of it through its
        // registration and not through a change.
        _scene.Ar.Script.SetStatus(_scene.Target, status);
        var item = Place("");
        Assert.False(item.MarkerActive);

        _scene.Host.Step();

        Assert.Equal([reported], item.Calls);
        // The marker is active even where "lost" was reported: the first frame has the last word
        // here, and only later changes hide the marker.
        Assert.True(item.MarkerActive);
    }

    [Theory]
    [InlineData(TrackingStatus.Tracked, TrackingStatus.Limited, "lost", false)]
    [InlineData(TrackingStatus.Limited, TrackingStatus.Detected, "found", true)]
    [InlineData(TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, "found", true)]
    [InlineData(TrackingStatus.Limited, TrackingStatus.NoPose, "lost", false)]
    public void TheMarkerFollowsEveryStatusChange(TrackingStatus first, TrackingStatus second, string expectedCall, bool expectActive)
    {
        var item = Place("");
        _scene.Host.Step();
        _scene.Ar.Script.SetStatus(_scene.Target, first);
        // Calls made so far are counted and skipped below, leaving those of the second status.
        var calls = item.Calls.Count;

        _scene.Ar.Script.SetStatus(_scene.Target, second);

        // No step is needed, as the callback runs inside SetStatus. Limited to NoPose reports
        // "lost" again, although both count as lost.
        Assert.Equal([expectedCall], item.Calls.Skip(calls));
        Assert.Equal(expectActive, item.MarkerActive);
    }

    [Fact]
    public void AnItemWithoutAnImageTargetAboveItStaysActive()
    {
        // The parent is a plain object with no image target above it, so no tracking callback
        // comes and Calls stays empty.
        var loose = _scene.Host.CreateObject("Loose canvas");
        var item = (RecordingContentBehaviour)s_template.Clone(loose);
        item.SetContent(ContentScene.Item(InteractiveContentTypesAr.ARVideo));

        _scene.Host.StepFrames(2);

        Assert.True(item.MarkerActive);
        Assert.Empty(item.Calls);
    }

    /// <summary>
    /// Eight digits carry their own alpha, six are opaque, and with three each digit is doubled, so
    /// F80 becomes FF 88 00.
    /// </summary>
    [Theory]
    [InlineData("#11223380", 0x11, 0x22, 0x33, 0x80)]
    [InlineData("#F80", 0xFF, 0x88, 0x00, 0xFF)]
    [InlineData("#ffffff", 0xFF, 0xFF, 0xFF, 0xFF)]
    public void AColourStringColoursTheElement(string hex, int r, int g, int b, int a)
    {
        var item = Place("");
        var image = item.SceneObject.CreateChild("Background").AddComponent<Image>();

        item.TrySetColorForImage(image, hex);

        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), image.Color);
        Assert.Empty(_scene.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("red")]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData(null)]
    public void AStringThatIsNoColourLeavesTheElementAndSaysSo(string? hex)
    {
        var item = Place("");
        var label = item.SceneObject.CreateChild("Label").AddComponent<TextLabel>();
        // An unusual colour is set first, so a failed parse that reset the label to some default
        // would show.
        label.Color = new Color(0.1f, 0.2f, 0.3f);

        item.TrySetColorForImage(label, hex);

        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), label.Color);
        Assert.Equal(["Could not set color"], _scene.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AnItemDestroyedDuringItsThumbnailDownloadEndsQuietly()
    {
        var item = Place(_scene.Url(ContentScene.ThumbnailPath));
        // Destroyed before the host is stepped again, so the download's answer finds no item left
        // to complete.
        item.SceneObject.Destroy();

        _scene.Host.StepFor(1);

        Assert.DoesNotContain(item.Calls, c => c.StartsWith("complete", StringComparison.Ordinal));
        Assert.DoesNotContain(_scene.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    private RecordingContentBehaviour Place(string thumbnailUrl) =>
        _scene.Place<RecordingContentBehaviour>(s_template, ContentScene.Item(InteractiveContentTypesAr.ARVideo, thumbnailUrl));
}
