/*
 * Builds the engine, desk and tracking that the AR tests share, and owns the host that runs them.
 * The constructor installs tracking on the host's engine, tests then add targets and step frames
 * through Host, and disposing the rig disposes that host.
 */
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.CloudService;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>A test host with an AR engine over a desk, initialised without delay unless asked.</summary>
internal sealed class ArRig : IDisposable
{
    /// <summary>
    /// Pass withMainComponent as false when the test puts an ArEngineComponent on its own camera
    /// object.
    /// </summary>
    public ArRig(Desk desk, ArTrackingSettings? settings = null, ICloudRecognitionService? service = null, bool withMainComponent = true,
        IPixelPageTracker? pixelTracker = null, IQueryPictureEncoder? pictureEncoder = null)
    {
        Host = TestHost.Create();
        Ar = ArTrackingEngine.Install(Host.Engine, desk, settings ?? new ArTrackingSettings { InitializationDelaySeconds = 0 }, service, pixelTracker, pictureEncoder);
        if (withMainComponent)
            Main = Host.CreateObject("AR Camera").AddComponent<ArEngineComponent>();
    }

    public TestHost Host { get; }

    public ArTrackingEngine Ar { get; }

    public ArEngineComponent? Main { get; }

    public Desk Desk => Ar.Desk;

    /// <summary>
    /// The log is registered before the method returns, so a caller that has not stepped yet
    /// records the target's statuses from the first.
    /// </summary>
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

    /// <summary>
    /// One pixel stands for a millimetre: 0.297 m gives 297 pixels. Sizes that round to 0 still get
    /// one pixel, so a page image is not empty.
    /// </summary>
    private static int Pixels(float metres) => Math.Max(1, (int)MathF.Round(metres * 1000));
}
