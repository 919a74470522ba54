using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;

namespace Tamsi.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>A publication service to use instead of the embedded one.</summary>
    public Uri? ServiceUrl { get; init; }

    /// <summary>SHA-256 thumbprint of the <see cref="ServiceUrl"/> service's certificate, trusted besides the system store.</summary>
    public string? ServicePin { get; init; }

    /// <summary>A certificate file (PEM or DER) of the <see cref="ServiceUrl"/> service, trusted besides the system store.</summary>
    public string? ServiceCertificateFile { get; init; }

    /// <summary>A publication content folder for the embedded service and the desk; null for the sample.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Run the offline variant: built-in pages only, no publication service.</summary>
    public bool Offline { get; init; }

    /// <summary>"da" or "en"; null follows the system language.</summary>
    public string? Language { get; init; }

    public string Device { get; init; } = DeviceProfile.Default.Name;

    /// <summary>The phone system to run as instead of the profile's ("android" or "ios").</summary>
    public PhonePlatform? Platform { get; init; }

    /// <summary>Simulate a phone without a gyroscope, whatever the profile says.</summary>
    public bool NoGyroscope { get; init; }

    public required string DataFolder { get; init; }

    public bool ResetPreferences { get; init; }

    public string? ScriptFile { get; init; }

    /// <summary>A scripted run follows real time and lets frames run while requests are in flight.</summary>
    public bool RealTime { get; init; }

    /// <summary>
    /// Whether frames step a fixed delta and wait for the work in flight, so the same script
    /// draws the same pictures: scripted runs, unless asked for real time or fed by a real
    /// camera, whose frames come at their own pace whatever the frames' game time.
    /// </summary>
    public bool FixedStep => ScriptFile is not null && !RealTime && Camera is null;

    public string? ScreenshotFolder { get; init; }

    public double? QuitAfterSeconds { get; init; }

    /// <summary>The app's own quit ends the program instead of leaving the phone's home screen (for benchmarks that quit when done).</summary>
    public bool EndWhenAppQuits { get; init; }

    public string? LogFile { get; init; }

    /// <summary>A fixed frame rate; null lets the app choose (30, or 60 in some viewers).</summary>
    public int? FramesPerSecond { get; init; }

    /// <summary>A phone's AR engine takes about half a second to start its camera and tracker.</summary>
    public const double DefaultArStartUpSeconds = 0.5;

    /// <summary>Game seconds the simulated AR engine takes to start.</summary>
    public double ArStartUpSeconds { get; init; } = DefaultArStartUpSeconds;

    /// <summary>Write opened URLs to the log instead of starting a browser (always so for scripted runs).</summary>
    public bool RecordUrls { get; init; }

    /// <summary>Where pages are recognised and tracked from: the desk's geometry or the camera picture.</summary>
    public RecognitionSource Recognition { get; init; } = RecognitionSource.Pixels;

    /// <summary>A real camera for the phone: "webcam", "webcam:N" or a video file; null for the simulated desk.</summary>
    public string? Camera { get; init; }

    /// <summary>The phone camera's vertical field of view, degrees; a real camera is taken to have it unless told otherwise.</summary>
    public const float DefaultCameraFieldOfView = 50f;

    /// <summary>Vertical field of view of the <see cref="Camera"/>'s picture, degrees: the intrinsics of the pose found in it.</summary>
    public float CameraFieldOfView { get; init; } = DefaultCameraFieldOfView;

    /// <summary>The narrowest and widest vertical field of view of a real camera that the option accepts, degrees.</summary>
    public const float MinCameraFieldOfView = 10f;

    public const float MaxCameraFieldOfView = 120f;
}
