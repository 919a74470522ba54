/*
 * Runs the chain from camera to page content against the local service, which all tests of the
 * class share through the fixture, while a new scene is built for each test. A test aims the
 * camera at a desk page by name, then steps the host until a condition holds, because recognition,
 * lookup and fade-in take several frames. It then reads the outcome from the page target's content
 * items, the alert on screen, the log or the static last tracked image. Expected positions are
 * worked out from the record and compared with the item's corners in the world.
 */
using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Publication;
using Tamsi.App.Recognition;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.Records;
using Tamsi.Service;
using Tamsi.Service.Configuration;

namespace Tamsi.App.Tests.Recognition;

/// <summary>
/// The whole road of a recognised page against the real local service: the camera looks at a
/// printed page of the sample publication, cloud recognition asks the service, the page target
/// is cloned, looked up and filled, and every item fades in where its record puts it on the paper.
/// </summary>
public sealed class SamplePublicationTests : IClassFixture<LocalServiceFixture>, IDisposable
{
    private readonly RecognitionScene _scene;

    public SamplePublicationTests(LocalServiceFixture service)
    {
        // The desk is read from the service's own sample folder, so the page names the camera can
        // see match the publication the service answers for.
        var deskFile = Path.Combine(PublicationServerOptions.SampleContentFolder, DeskFile.FileName);
        Assert.True(DeskFile.TryLoad(deskFile, out var desk, out var error), error);
        _scene = new RecognitionScene(service, desk);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The two rows for page 4 differ by the demo view alone, which adds item 404. Page 5 has no
    /// items and must still finish cleanly.
    /// </summary>
    [Theory]
    [InlineData(1, false, new[] { 101, 102 })]
    [InlineData(2, false, new[] { 201, 202 })]
    [InlineData(3, false, new[] { 301, 302 })]
    [InlineData(4, false, new[] { 401, 402, 403 })]
    [InlineData(4, true, new[] { 401, 402, 403, 404 })]
    [InlineData(5, false, new int[0])]
    [InlineData(6, true, new[] { 601 })]
    public void EveryItemOfASamplePageFadesInAtItsPlaceOnThePaper(int pageNumber, bool demoView, int[] expectedIds)
    {
        // The preference has to be set before the camera is aimed, since aiming is what leads to
        // the lookup.
        if (demoView)
            _scene.Context.Preferences.Set(PublicationService.DemoViewPreference, 1);
        var page = _scene.Ar.Desk.FindPage($"brochure-12-page-{pageNumber}")!;
        _scene.Ar.AimAtPage(page);

        _scene.Host.StepUntil(() => SimpleCloudHandler.LastTrackedImage?.PageNumber == pageNumber, because: "the page is recognised and looked up");
        var target = Assert.Single(_scene.PageTargets);
        // All is true for an empty list, so page 5 passes here at once instead of waiting for a
        // fade that never comes.
        _scene.Host.StepUntil(() => Items(target).All(i => i.FadeGroup!.Alpha == 1f), because: "every item has faded in");
        // Past the links' highlight, which pulses their size.
        _scene.Host.StepFor(0.5);

        var record = SimpleCloudHandler.LastTrackedImage!;
        var items = Items(target);
        Assert.Equal(expectedIds, items.Select(i => i.Content!.Id));
        Assert.True(target.Status.IsFound());
        Assert.True(target.CanvasRect!.SceneObject.FindComponent<Canvas>()!.Enabled);
        // Finding the page pauses cloud recognition, so the finder must have stopped by now.
        Assert.False(_scene.Finder.IsScanning);
        foreach (var item in items)
        {
            // Single throws when the record holds no entry, or two entries, with the item's id.
            var data = record.ArContent!.Single(c => c.Id == item.Content!.Id).ContentData;
            var corners = new Vector3[4];
            item.SceneObject.FindComponent<UiRectangle>()!.GetWorldCorners(corners);
            // Record values are percentages of the page and PointOnPage takes fractions: a left of
            // 10 and a width of 50 give 0.1 and 0.6.
            var (left, top, right) = ((float)data.Left / 100f, (float)data.Top / 100f, (float)(data.Left + data.Width) / 100f);
            // Corner 1 is the top left and corner 2 the top right. Together they fix the item's
            // place and width; the height is not compared.
            Assert.True(Vector3.Distance(page.PointOnPage(left, top), corners[1]) < 1e-4f, $"item {item.Content!.Id}: top-left at {corners[1]}");
            Assert.True(Vector3.Distance(page.PointOnPage(right, top), corners[2]) < 1e-4f, $"item {item.Content!.Id}: top-right at {corners[2]}");
        }

        // The record of page 6 also holds an entry of type 7. It is logged as an error and gives
        // no item, which is why 601 alone is expected there.
        Assert.Equal(pageNumber == 6 ? ["Unknown type: 7"] : [], _scene.Log.Messages(LogLevel.Error));
        Assert.Empty(_scene.Shell.Alerts);
    }

    [Fact]
    public void APageTheServiceHasNoRecordForGivesTheErrorAlertWithItsMessage()
    {
        _scene.Ar.AimAtPage(_scene.Ar.Desk.FindPage("brochure-12-page-7")!);

        _scene.Host.StepUntil(() => _scene.Shell.Alerts.Count == 1, because: "the lookup fails");

        Assert.Equal([("Error", "Page 7 of publication 12 was not found")], _scene.Shell.Alerts);
        // The page target is cloned before the lookup answers, so it exists here but stays without
        // content.
        Assert.Empty(Items(Assert.Single(_scene.PageTargets)));
        Assert.Null(SimpleCloudHandler.LastTrackedImage);
    }

    [Fact]
    public void LinkButtonsOfASamplePageOpenTheirAddresses()
    {
        _scene.Ar.AimAtPage(_scene.Ar.Desk.FindPage("brochure-12-page-1")!);
        // The count is tested first, because the condition also runs in frames before the target
        // exists, when index 0 would throw.
        _scene.Host.StepUntil(() => _scene.PageTargets.Count == 1 && Items(_scene.PageTargets[0]).OfType<ARUrlLinkContentBehaviour>().Any(l => l.Animator!.TimesFired("Highlight") == 1),
            because: "the link has faded in and highlighted");

        var link = Items(_scene.PageTargets[0]).OfType<ARUrlLinkContentBehaviour>().Single();
        Assert.NotNull(link.Thumbnail!.Texture);
        link.SceneObject.FindComponent<Button>()!.OnClick.Invoke();

        // OriginalString keeps the address as it was given; other Uri properties may normalise it,
        // for example by adding a trailing slash.
        Assert.Equal([link.Content!.ContentData.LinkUrl], _scene.Context.Launcher.Opened.Select(u => u.OriginalString));
    }

    private static List<ARContentBehaviour> Items(VeskarImageTarget target) =>
        target.ContentCanvas!.SceneObject.FindComponentsInChildren<ARContentBehaviour>(includeInactive: true);
}
