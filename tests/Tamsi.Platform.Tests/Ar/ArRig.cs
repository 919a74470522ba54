using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>A test host with an AR engine over a desk, initialised without delay unless asked.</summary>
internal sealed class ArRig : IDisposable
{
    public ArRig(Desk desk, ArTrackingSettings? settings = null, ICloudRecognitionService? service = null, bool withMainComponent = true)
    {
        Host = TestHost.Create();
        Ar = ArTrackingEngine.Install(Host.Engine, desk, settings ?? new ArTrackingSettings { InitializationDelaySeconds = 0 }, service);
        if (withMainComponent)
            Main = Host.CreateObject("AR Camera").AddComponent<ArEngineComponent>();
    }

    public TestHost Host { get; }

    public ArTrackingEngine Ar { get; }

    public ArEngineComponent? Main { get; }

    public Desk Desk => Ar.Desk;

    public ImageTargetComponent AddDeviceTarget(string deviceTarget, StatusLog? log = null)
    {
        var target = Host.CreateObject("Target " + deviceTarget).AddComponent(new ImageTargetComponent { DeviceTargetName = deviceTarget });
        if (log is not null)
            target.RegisterTrackingStatusHandler(log);
        return target;
    }

    /// <summary>A plain white page of the given size in metres.</summary>
    public static DeskPage WhitePage(string name, float width, float height, float x = 0, float z = 0, float turn = 0, string? deviceTarget = null) =>
        new(name, width, height, x, z, turn, deviceTarget, PageImage.FromGray(Pixels(width), Pixels(height), Filled(Pixels(width) * Pixels(height), 255)));

    public static byte[] Filled(int length, byte value)
    {
        var pixels = new byte[length];
        Array.Fill(pixels, value);
        return pixels;
    }

    public void Dispose() => Host.Dispose();

    private static int Pixels(float metres) => Math.Max(1, (int)MathF.Round(metres * 1000));
}

/// <summary>Records every status change an image target reports.</summary>
internal sealed class StatusLog : ITrackingStatusHandler
{
    public List<(TrackingStatus Previous, TrackingStatus Current)> Changes { get; } = new();

    public TrackingStatus Last => Changes.Count == 0 ? TrackingStatus.NoPose : Changes[^1].Current;

    public void WhenTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus) => Changes.Add((previousStatus, newStatus));
}

/// <summary>
/// Records the five cloud notifications in order. Like the app's handler it clears result
/// targets when scanning starts and binds each new result to one scene object per target id.
/// </summary>
internal sealed class CloudLog : ICloudRecognitionHandler
{
    private readonly SceneObject? _targetParent;
    private CloudTargetFinder? _finder;

    public CloudLog(SceneObject? bindResultsUnder = null)
    {
        _targetParent = bindResultsUnder;
    }

    public List<string> Events { get; } = new();

    public List<CloudSearchResult> Results { get; } = new();

    public Dictionary<string, ImageTargetComponent> Targets { get; } = new();

    public void WhenCloudInitialized(CloudTargetFinder finder)
    {
        _finder = finder;
        Events.Add("initialized");
    }

    public void WhenInitError(CloudInitState state) => Events.Add("init error " + state);

    public void WhenUpdateError(CloudUpdateState state) => Events.Add("update error " + state);

    public void WhenScanningChanged(bool scanning)
    {
        Events.Add("scanning " + scanning);
        if (scanning && _targetParent is not null)
            _finder?.ClearResultTargets();
    }

    public void WhenNewSearchResult(CloudSearchResult result)
    {
        Events.Add("result " + result.TargetId);
        Results.Add(result);
        if (_targetParent is null || _finder is null)
            return;
        if (!Targets.TryGetValue(result.TargetId, out var target))
        {
            var holder = _targetParent.CreateChild("Page target " + result.TargetId);
            target = _finder.TrackSearchResult(result, holder);
            Targets[result.TargetId] = target;
        }
        else
        {
            _finder.TrackSearchResult(result, target.SceneObject);
        }
    }
}
