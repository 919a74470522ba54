/*
 * Checks OfflineMarker, which lays out a page's content from a JSON record set on it once the page
 * is found. The constructor builds a host whose device system names the assets folder, and an AR
 * engine whose camera stands away from the page, so that scripted statuses decide when it is
 * found. Marker clones a page target and adds the marker and its scan prompt. Tests then set a
 * status, step the host so that it is handled, and read the result through Items.
 */
using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Recognition;

public sealed class OfflineMarkerTests : IDisposable
{
    private const string Assets = "/opt/tamsi/assets";

    /// <summary>
    /// The placeholder stands twice in the first item, so replacing only one occurrence would show.
    /// </summary>
    private static readonly string s_record = """
        { "pageWidth": 210, "pageHeight": 297, "arContent": [
          { "id": 1, "contentType": 3, "contentData": { "left": 10, "top": 10, "width": 20, "heightByWidth": 100,
            "thumbnailUrl": "{STREAMING_ASSET_PATH}/offline/a.jpg", "linkUrl": "https://tamsi.example/", "text": "{STREAMING_ASSET_PATH}/offline/icon.png" } },
          { "id": 2, "contentType": 0, "contentData": { "left": 10, "top": 50, "width": 80, "heightByWidth": 56 } } ] }
        """;

    private readonly TestHost _host = TestHost.Create();
    private readonly TempFolder _folder = new();
    private readonly ArTrackingEngine _ar;

    public OfflineMarkerTests()
    {
        _host.Services.Set(new DeviceSystem(_host.Engine, new DeviceInfo(_folder.Path, Assets), new RecordingUrlLauncher(), InlineWorkQueue.Instance));
        _ar = ArTrackingEngine.Install(_host.Engine, new Desk([new DeskPage("built-in", 0.21f, 0.297f, deviceTarget: "built-in")]),
            new ArTrackingSettings { InitializationDelaySeconds = 0 });
        // Away from the page: only the script finds it.
        _ar.Camera.JumpTo(new System.Numerics.Vector3(5f, 0.4f, 5f));
    }

    public void Dispose()
    {
        // The host goes first, because its device system was given the temporary folder's path.
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void FoundLostAndFoundAgainTheContentIsLaidOutOnceAndTheScanPromptHidden()
    {
        var (target, marker, prompt) = Marker(s_record);
        Assert.False(target.CanvasRect!.SceneObject.FindComponent<Canvas>()!.Enabled);

        // Limited does not count as found: nothing is laid out and the prompt stays.
        _ar.Script.SetStatus(target, TrackingStatus.Limited);
        _host.Step();
        Assert.False(marker.Loaded);
        Assert.True(prompt.ActiveSelf);

        // Found, lost, found again and still found: adding a layout at each finding would repeat
        // the ids instead of giving 1 and 2 once.
        foreach (var status in new[] { TrackingStatus.Detected, TrackingStatus.NoPose, TrackingStatus.Tracked, TrackingStatus.ExtendedTracked })
        {
            _ar.Script.SetStatus(target, status);
            _host.Step();
        }

        Assert.True(marker.Loaded);
        Assert.False(prompt.ActiveSelf);
        Assert.Equal([1, 2], Items(target).Select(i => i.Content!.Id));
    }

    [Fact]
    public void ThePlaceholderIsTheStreamingAssetsFolderWhereverItStands()
    {
        var (target, marker, _) = Marker(s_record);
        Assert.Equal(2, s_record.Split("{STREAMING_ASSET_PATH}").Length - 1);
        Assert.DoesNotContain("{STREAMING_ASSET_PATH}", marker.LocalJson);
        Assert.Contains("\"/opt/tamsi/assets/offline/a.jpg\"", marker.LocalJson);
        Assert.Contains("\"/opt/tamsi/assets/offline/icon.png\"", marker.LocalJson);

        _ar.Script.SetStatus(target, TrackingStatus.Tracked);
        _host.Step();
        Assert.Equal("/opt/tamsi/assets/offline/a.jpg", Items(target)[0].Content!.ContentData.ThumbnailUrl);
    }

    [Theory]
    [InlineData(@"C:\Program Files\Tamsi\assets", @"C:\\Program Files\\Tamsi\\assets")]
    [InlineData("/home/o\"neil/assets/", "/home/o\\u0022neil/assets")]
    public void AFolderPathIsWrittenAsAJsonStringWouldHoldIt(string folder, string expected) =>
        Assert.Equal($"{{\"a\":\"{expected}/x.jpg\"}}", OfflineMarker.ReplacePlaceholder("{\"a\":\"{STREAMING_ASSET_PATH}/x.jpg\"}", folder));

    /// <summary>
    /// Covers empty text, broken syntax and valid JSON of the wrong shape, an array where the
    /// record is an object. Each must end in a logged error and not in an exception out of the
    /// step.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void ARecordThatCannotBeReadLaysOutNothingAndTheNextFoundStatusTriesAgain(string bad)
    {
        var (target, marker, prompt) = Marker(bad);
        _ar.Script.SetStatus(target, TrackingStatus.Tracked);
        _host.Step();
        Assert.False(marker.Loaded);
        Assert.True(prompt.ActiveSelf);
        Assert.Empty(Items(target));
        Assert.NotEmpty(_host.Log.Messages(LogLevel.Error));

        // The record is mended (as a scene reload would); the page is lost and found again.
        marker.LocalJson = s_record;
        // The status passes through lost first, so that Detected is a new finding for the marker
        // to act on.
        _ar.Script.SetStatus(target, TrackingStatus.NoPose);
        _host.Step();
        _ar.Script.SetStatus(target, TrackingStatus.Detected);
        _host.Step();
        Assert.True(marker.Loaded);
        Assert.Equal(2, Items(target).Count);
    }

    /// <summary>
    /// The target's device name matches the desk page's device target. The closing step gives the
    /// new components a frame, and the returned marker already holds its record with the
    /// placeholder replaced.
    /// </summary>
    private (VeskarImageTarget Target, OfflineMarker Marker, SceneObject Prompt) Marker(string json)
    {
        var target = PageTargetTemplate.Create().Clone(_host.Engine, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        target.DeviceTargetName = "built-in";
        var prompt = target.SceneObject.CreateChild("Scan prompt");
        var marker = target.SceneObject.AddComponent(new OfflineMarker { LocalJson = json, ScanCanvas = prompt });
        _host.Step();
        return (target, marker, prompt);
    }

    /// <summary>
    /// Inactive items are included, so the count does not depend on whether the content is shown at
    /// that moment.
    /// </summary>
    private static List<ARContentBehaviour> Items(VeskarImageTarget target) =>
        target.ContentCanvas!.SceneObject.FindComponentsInChildren<ARContentBehaviour>(includeInactive: true);
}
