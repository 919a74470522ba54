/*
 * Checks how an image target lays out the record of a tracked page: the canvas is fitted to the
 * page, items are placed on it, and unusable items are skipped with a log message. The constructor
 * installs an AR engine over a small desk, because a target takes its size from the desk page its
 * DeviceTargetName points to. A test makes a target with PageTarget, builds a record with Record
 * and Item, calls LoadContent and reads back the canvas, the items and the host's log. The last
 * test loads no record and steps the host's time to check the delayed scan indicator.
 */
using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Records;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Recognition;

public sealed class VeskarImageTargetTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no log entry or scene object carries
    /// over and assertions can compare whole log lists.
    /// </summary>
    private readonly TestHost _host = TestHost.Create();
    private readonly ArTrackingEngine _ar;

    public VeskarImageTargetTests()
    {
        // Target heights as the engine reports them (100 wide): tall 125, wide 50, square 100.
        _ar = ArTrackingEngine.Install(_host.Engine, new Desk(
        [
            new DeskPage("tall", 0.20f, 0.25f, deviceTarget: "tall"),
            new DeskPage("wide", 0.30f, 0.15f, x: 1f, deviceTarget: "wide"),
            new DeskPage("turned", 0.20f, 0.25f, x: 0.3f, z: 0.1f, turn: 30f, deviceTarget: "turned"),
        ]), new ArTrackingSettings { InitializationDelaySeconds = 0 });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Columns are desk page, canvas height, record width and height, then expected canvas size and
    /// depth. The tall target measures 100 × 125, so a canvas 1000 high becomes 1000 × 100 / 125 =
    /// 800 wide. Without a desk page the record's longer side fills the canvas: 210 × 297 gives a
    /// width of 1000 × 210 / 297 = 707.07. The 2100 × 1000 rows expect 475, not the plain quotient
    /// 476.19, and the tolerance is tight enough to tell them apart.
    /// </summary>
    public static TheoryData<string?, float, int, int, Vector2, float> Fittings => new()
    {
        // A tall target takes its own proportions, whatever the record says.
        { "tall", 1000f, 2000, 1000, new Vector2(800f, 1000f), 0f },
        { "tall", 1000f, 2100, 0, new Vector2(800f, 1000f), 0f },
        // A wide target keeps the canvas width and takes the record's proportions.
        { "wide", 1000f, 2000, 1000, new Vector2(1000f, 500f), 0f },
        { "wide", 1000f, 2100, 1000, new Vector2(1000f, 475f), 0.011875f },
        { "wide", 500f, 2100, 1000, new Vector2(500f, 237.5f), 0.011875f },
        // No page height (or width): no proportions to take, so the target's own, instead of a division by zero.
        { "wide", 1000f, 2100, 0, new Vector2(1000f, 500f), 0f },
        { "wide", 1000f, 0, 1000, new Vector2(1000f, 500f), 0f },
        // A target bound to no printed page reports no size: the record's proportions stand in for it.
        { null, 1000f, 2000, 1000, new Vector2(1000f, 500f), 0f },
        { null, 1000f, 210, 297, new Vector2(707.0707f, 1000f), 0f },
    };

    [Theory]
    [MemberData(nameof(Fittings))]
    public void ThePageCanvasIsFittedToThePage(string? page, float canvasHeight, int pageWidth, int pageHeight, Vector2 expectedSize, float expectedDepth)
    {
        var target = PageTarget(page, canvasHeight);

        // The content list is empty, not null: a null list logs an error, and the check for an
        // error-free log below would fail.
        target.LoadContent(new ArTrackingImage { PageWidth = pageWidth, PageHeight = pageHeight, ArContent = [] });

        var canvas = target.CanvasRect!;
        AssertClose(expectedSize, canvas.SizeDelta);
        // Depth is measured outside the canvas scale, so it stays 0.011875 when the canvas height
        // drops from 1000 to 500.
        AssertClose(new Vector3(0f, 0f, expectedDepth), canvas.Transform.LocalPosition);
        // The scale cancels the canvas resolution: 1000 × 1/1000 and 500 × 1/500 both come to one
        // unit.
        AssertClose(new Vector3(1f / canvasHeight), canvas.Transform.LocalScale);
        Assert.Empty(_host.Log.Messages(LogLevel.Error));
        // The warning is due exactly when a page dimension is missing, even on the tall target,
        // whose size does not depend on the record.
        Assert.Equal(pageWidth <= 0 || pageHeight <= 0, _host.Log.Contains(LogLevel.Warning, "gives no proportions"));
    }

    /// <summary>
    /// Left and width are percentages of the canvas width, top of its height, and heightByWidth of
    /// the item's own width. Second row: x = 25 % of 800 = 200, y = -(50 % of 1000) = -500, width =
    /// 50 % of 800 = 400, height = 56.25 % of 400 = 225. The last row starts at the canvas's
    /// lower-right corner and still keeps its full size: nothing is clipped or moved back.
    /// </summary>
    public static TheoryData<string, int, int, double, double, double, double, Vector2, Vector2> Placements => new()
    {
        // On the tall target's 800 × 1000 canvas.
        { "tall", 2000, 1000, 0, 0, 100, 50, new Vector2(0f, 0f), new Vector2(800f, 400f) },
        { "tall", 2000, 1000, 50, 25, 50, 56.25, new Vector2(200f, -500f), new Vector2(400f, 225f) },
        { "tall", 2000, 1000, 12.5, 10, 40, 100, new Vector2(80f, -125f), new Vector2(320f, 320f) },
        // On the wide target's 1000 × 475 canvas.
        { "wide", 2100, 1000, 50, 25, 50, 56.25, new Vector2(250f, -237.5f), new Vector2(500f, 281.25f) },
        { "wide", 2100, 1000, 100, 100, 10, 50, new Vector2(1000f, -475f), new Vector2(100f, 50f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ItemsArePlacedInPercentOfThePage(string page, int pageWidth, int pageHeight, double top, double left, double width, double heightByWidth, Vector2 expectedPosition, Vector2 expectedSize)
    {
        var target = PageTarget(page);

        target.LoadContent(Record(pageWidth, pageHeight, Item(1, InteractiveContentTypesAr.ARVideo, top, left, width, heightByWidth)));

        var item = Assert.Single(Items(target));
        var rectangle = item.SceneObject.FindComponent<Platform.Ui.UiRectangle>()!;
        AssertClose(expectedPosition, rectangle.AnchoredPosition);
        AssertClose(expectedSize, rectangle.SizeDelta);
        Assert.Equal(1, item.Content!.Id);
    }

    /// <summary>
    /// Follows an item through to world space on a page that is turned and off the origin, so an
    /// error in pose, scale or anchoring shows up that canvas coordinates alone would not reveal.
    /// </summary>
    [Fact]
    public void ItemsLieOnThePaperWhereTheRecordPutsThem()
    {
        var target = PageTarget("turned");
        var page = _ar.Desk.FindPage("turned")!;

        target.LoadContent(Record(200, 250, Item(1, InteractiveContentTypesAr.ARURLLink, top: 50, left: 25, width: 50, heightByWidth: 40)));

        var rectangle = Assert.Single(Items(target)).SceneObject.FindComponent<Platform.Ui.UiRectangle>()!;
        var corners = new Vector3[4];
        // PointOnPage takes fractions measured from the page's upper-left corner, so the item's
        // lower edge lies at 0.50 + 0.16 = 0.66.
        rectangle.GetWorldCorners(corners);
        // Lower-left, upper-left, upper-right, lower-right; 50 % wide at 40 % of its width is 16 % of the page height.
        AssertClose(page.PointOnPage(0.25f, 0.66f), corners[0], 1e-4f);
        AssertClose(page.PointOnPage(0.25f, 0.50f), corners[1], 1e-4f);
        AssertClose(page.PointOnPage(0.75f, 0.50f), corners[2], 1e-4f);
        AssertClose(page.PointOnPage(0.75f, 0.66f), corners[3], 1e-4f);
    }

    /// <summary>
    /// Popup images do not use up the one inline place. In the third row 1, 2 and 4 are popups and
    /// stay, 3 is the first inline image, and 5 is the second and is dropped.
    /// </summary>
    [Theory]
    [InlineData("inline 1, video 2, inline 3, popup 4", new[] { 1, 2, 4 })]
    [InlineData("popup 1, inline 2, inline 3", new[] { 1, 2 })]
    [InlineData("popup 1, popup 2, inline 3, popup 4, inline 5", new[] { 1, 2, 3, 4 })]
    public void APageShowsOnlyItsFirstInline360Image(string order, int[] expectedIds)
    {
        var items = order.Split(", ").Select(entry =>
        {
            var (kind, id) = (entry.Split(' ')[0], int.Parse(entry.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
            var item = Item(id, kind == "video" ? InteractiveContentTypesAr.ARVideo : InteractiveContentTypesAr.ARThreeSixtyImage);
            item.ContentData.ShowInPopup = kind == "popup";
            return item;
        }).ToArray();
        var target = PageTarget("tall");

        target.LoadContent(Record(200, 250, items));

        Assert.Equal(expectedIds, Items(target).Select(i => i.Content!.Id));
        // The surplus image is dropped silently, whereas an unknown kind, a missing size or a
        // missing template is logged.
        Assert.Empty(_host.Log.Entries);
    }

    [Fact]
    public void AnUnknownKindIsReportedAndSkipped()
    {
        var target = PageTarget("tall");

        // C# lets any integer be cast to an enum, so a record can carry a kind with no name. Item
        // 3 proves that layout goes on after the bad one.
        target.LoadContent(Record(200, 250, Item(1, InteractiveContentTypesAr.ARGallery), Item(2, (InteractiveContentTypesAr)7), Item(3, InteractiveContentTypesAr.ARCinemagraphVideo)));

        Assert.Equal([1, 3], Items(target).Select(i => i.Content!.Id));
        Assert.Equal(["Unknown type: 7"], _host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void APageLaysOutAtMostItsItemLimitAndLogsTheRestAsSkipped()
    {
        var target = PageTarget("tall");
        var items = Enumerable.Range(1, 5000).Select(id => Item(id, InteractiveContentTypesAr.ARURLLink)).ToArray();

        target.LoadContent(Record(200, 250, items));

        Assert.Equal(Enumerable.Range(1, PageLayout.MaxItemsPerPage), Items(target).Select(i => i.Content!.Id));
        // The record sets no page or publication number, hence the zeros. A single warning covers
        // the whole surplus.
        Assert.Equal([$"Page 0 of publication 0 has 5000 items: the first {PageLayout.MaxItemsPerPage} are laid out, the other {5000 - PageLayout.MaxItemsPerPage} are skipped"],
            _host.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Height is width × heightByWidth / 100, so either factor at zero or below leaves no area.
    /// Item 1 has a proper size and must survive beside the bad one.
    /// </summary>
    [Theory]
    [InlineData(-30, 50)]
    [InlineData(30, -50)]
    [InlineData(0, 50)]
    [InlineData(30, 0)]
    public void AnItemWithoutAPositiveSizeIsReportedAndSkipped(double width, double heightByWidth)
    {
        var target = PageTarget("tall");

        target.LoadContent(Record(200, 250,
            Item(1, InteractiveContentTypesAr.ARURLLink, top: 10, left: 10, width: 30, heightByWidth: 50),
            Item(2, InteractiveContentTypesAr.ARURLLink, top: 10, left: 50, width: width, heightByWidth: heightByWidth)));

        Assert.Equal([1], Items(target).Select(i => i.Content!.Id));
        var error = Assert.Single(_host.Log.Messages(LogLevel.Error));
        Assert.StartsWith("Item 2 on 'Page target' has no size", error, StringComparison.Ordinal);
    }

    [Fact]
    public void AKindWithoutATemplateIsReportedAndSkipped()
    {
        var target = PageTarget("tall");
        target.ARGalleryContentTemplate = null;

        target.LoadContent(Record(200, 250, Item(1, InteractiveContentTypesAr.ARGallery), Item(2, InteractiveContentTypesAr.ARURLLink)));

        Assert.Equal([2], Items(target).Select(i => i.Content!.Id));
        Assert.Equal(["No content template for ARGallery on 'Page target'"], _host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ARecordWithoutContentResizesTheCanvasAndPlacesNothing()
    {
        var target = PageTarget("tall");

        // ArContent stays unset, which counts as null data; the canvas must be fitted all the
        // same.
        target.LoadContent(new ArTrackingImage { PageWidth = 200, PageHeight = 250 });

        Assert.Equal(["Data is null"], _host.Log.Messages(LogLevel.Error));
        AssertClose(new Vector2(800f, 1000f), target.CanvasRect!.SizeDelta);
        Assert.Empty(Items(target));
    }

    [Fact]
    public void EveryKindGetsItsOwnTemplate()
    {
        var target = PageTarget("tall");

        // Ids and kinds both run from 0 to 4, so the expected names follow the enum's numbering
        // and index 3 is the link item.
        target.LoadContent(Record(200, 250, Enumerable.Range(0, 5).Select(kind => Item(kind, (InteractiveContentTypesAr)kind)).ToArray()));

        Assert.Equal(["Video item", "Gallery item", "360 item", "Link item", "Cinemagraph item"], Items(target).Select(i => i.Name));
        Assert.IsType<ARUrlLinkContentBehaviour>(Items(target)[3]);
    }

    [Fact]
    public void AScanIndicatorHiddenBeforeItsDelayIsNeverShown()
    {
        var target = PageTarget("tall");
        var indicator = target.ScanAnimator!;

        target.ShowScan(1f);
        _host.StepFor(0.5);
        target.HideScan();
        var everShown = false;
        // The indicator was due 1 s after ShowScan; this stretch runs from 0.5 s to 2 s and so
        // covers that moment.
        _host.StepFor(1.5, () => everShown |= indicator.SceneObject.ActiveSelf);

        Assert.False(everShown);
        Assert.Equal((1, 1), (indicator.TimesFired("Start"), indicator.TimesFired("Stop")));
    }

    /// <summary>
    /// The template is cloned with a square canvas, canvasHeight on both sides, so a wide target's
    /// kept width equals canvasHeight. A null deviceTarget binds the target to no desk page.
    /// </summary>
    private VeskarImageTarget PageTarget(string? deviceTarget, float canvasHeight = PageTargetTemplate.CanvasHeight)
    {
        var handlerObject = _host.CreateObject("Cloud handler");
        var target = PageTargetTemplate.Create(canvasHeight, canvasHeight).Clone(handlerObject, Vector3.Zero, Quaternion.Identity);
        target.DeviceTargetName = deviceTarget;
        return target;
    }

    private static ArTrackingImage Record(int pageWidth, int pageHeight, params ArContent[] items) =>
        new() { PageWidth = pageWidth, PageHeight = pageHeight, ArContent = [.. items] };

    /// <summary>
    /// The defaults give a small item with a positive size, so tests about other matters do not
    /// trip the size check.
    /// </summary>
    private static ArContent Item(int id, InteractiveContentTypesAr type, double top = 0, double left = 0, double width = 10, double heightByWidth = 10) => new()
    {
        Id = id,
        ContentType = type,
        ContentData = new ArContentData { Top = top, Left = left, Width = width, HeightByWidth = heightByWidth },
    };

    /// <summary>
    /// Tests compare the result in sequence, so they rely on the search returning items in the
    /// order they were laid out.
    /// </summary>
    private static List<ARContentBehaviour> Items(VeskarImageTarget target) =>
        target.ContentCanvas!.SceneObject.FindComponentsInChildren<ARContentBehaviour>(includeInactive: true);

    private static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
