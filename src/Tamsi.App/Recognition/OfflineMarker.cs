using System.Text.Json;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Json;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.App.Recognition;

/// <summary>
/// A page built into the app: a page target placed in the scene whose record is written into
/// the scene as JSON text, so it works without the network. The first time its page is
/// found the marker lays the content out from that text and hides its scan prompt; showing
/// and hiding the canvas as the page comes and goes is the tracking handler's. A record that
/// cannot be read lays out nothing and keeps the prompt, and the next found status tries again.
/// </summary>
public sealed class OfflineMarker : Component, ITrackingStatusHandler
{
    public const string StreamingAssetPathPlaceholder = "{STREAMING_ASSET_PATH}";

    private VeskarImageTarget? _veskarImageTarget;
    private ImageTargetComponent? mImageTarget;
    private bool _loaded;

    /// <summary>Scene-configured: the page record as JSON text; the placeholder may stand anywhere for the streaming-assets folder.</summary>
    public string LocalJson { get; set; } = "";

    /// <summary>Scene-configured: the scan prompt, hidden once the content is laid out.</summary>
    public SceneObject? ScanCanvas { get; set; }

    /// <summary>The content has been laid out.</summary>
    public bool Loaded => _loaded;

    public void WhenTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (newStatus.IsFound())
            OnTrackingFound();
        else
            OnTrackingLost();
    }

    /// <summary>
    /// The folder path put in place of the placeholder, written as it must appear inside a JSON
    /// string: a backslash or a quote in the path must not end the string or break the record.
    /// </summary>
    public static string ReplacePlaceholder(string json, string streamingAssetsFolder)
    {
        var encoded = JsonEncodedText.Encode(streamingAssetsFolder.TrimEnd('/', '\\')).ToString();
        return json.Replace(StreamingAssetPathPlaceholder, encoded, StringComparison.Ordinal);
    }

    protected override void OnCreation()
    {
        var folder = Engine.Services.TryGet<DeviceSystem>()?.StreamingAssetsFolder ?? "";
        LocalJson = ReplacePlaceholder(LocalJson ?? "", folder);
        _veskarImageTarget = FindComponent<VeskarImageTarget>();
    }

    protected override void BeforeFirstFrame()
    {
        mImageTarget = FindComponent<ImageTargetComponent>();
        mImageTarget?.RegisterTrackingStatusHandler(this);
        // The page's canvas starts hidden.
        if (FindComponentInChildren<Canvas>(includeInactive: true) is { } canvas)
            canvas.Enabled = false;
    }

    private void OnTrackingFound() => LoadIfNeeded();

    private static void OnTrackingLost()
    {
    }

    private void LoadIfNeeded()
    {
        if (_loaded)
            return;
        ArTrackingImage? record;
        try
        {
            record = PublicationJson.ReadTrackingImage(LocalJson);
        }
        catch (JsonReadException e)
        {
            SystemLog.Error($"OfflineMarker on '{Name}': {e.Message}");
            return;
        }

        if (record is null)
        {
            SystemLog.Error($"OfflineMarker on '{Name}' has no page record");
            return;
        }

        if (_veskarImageTarget is null)
        {
            SystemLog.Error($"OfflineMarker on '{Name}' has no page target on its object");
            return;
        }

        _veskarImageTarget.LoadContent(record);
        ScanCanvas?.SetActive(false);
        // Only a record that was laid out counts: a bad one is tried again at the next found status.
        _loaded = true;
    }
}
