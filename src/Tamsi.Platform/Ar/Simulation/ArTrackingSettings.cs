namespace Tamsi.Platform.Ar.Simulation;

/// <summary>How the simulated AR tracking engine behaves. Read when the engine is made, except where noted.</summary>
public sealed class ArTrackingSettings
{
    /// <summary>Game seconds from the first frame until the engine reports it is initialised.</summary>
    public double InitializationDelaySeconds { get; set; } = 0.5;

    /// <summary>Camera image size in pixels.</summary>
    public int CameraImageWidth { get; set; } = 640;

    public int CameraImageHeight { get; set; } = 480;

    /// <summary>Vertical field of view of the phone camera, degrees.</summary>
    public float VerticalFieldOfView { get; set; } = 50f;

    /// <summary>Whether the camera device accepts the focus mode continuous autofocus.</summary>
    public bool AcceptsContinuousAutofocus { get; set; } = true;

    /// <summary>Whether the camera device delivers grayscale frames when asked. May change at any time.</summary>
    public bool AcceptsGrayscaleFrames { get; set; } = true;

    /// <summary>Whether the engine has an image tracker (and so a tracker of cloud search results).</summary>
    public bool HasPageTracker { get; set; } = true;

    /// <summary>Share of a page that must be in view for it to be seen (detected, tracked or limited).</summary>
    public float MinVisibleFraction { get; set; } = 0.6f;

    /// <summary>Beyond this angle, degrees, between the paper's normal and the line to the camera a page is only limited.</summary>
    public float MaxViewAngle { get; set; } = 65f;

    /// <summary>A page covering less than this share of the camera image is only limited (too small or too far).</summary>
    public float MinAreaFraction { get; set; } = 0.015f;

    /// <summary>Apparent image motion, pixels per second, above which frames are too blurred for a cloud query.</summary>
    public float MaxSharpMotion { get; set; } = 1500f;

    /// <summary>
    /// Whether the simulated camera's picture is drawn on a worker, so the frame loop never pays
    /// for it; the picture then lags the pose by the frames the drawing takes (one, at most, when
    /// a host waits for work in flight). Off, it is drawn when first read in a frame.
    /// </summary>
    public bool DrawsPictureOffLoop { get; set; }

    /// <summary>
    /// Pictures a second the simulated camera delivers when drawn off the loop, as a phone
    /// camera's sensor does whatever the screen's rate (0: one for every frame that changes it).
    /// The tracker and the QR reader can use no more, and drawing more only takes cores from the
    /// frame loop. May change at any time.
    /// </summary>
    public double CameraFramesPerSecond { get; set; }

    /// <summary>Luminance of the desk around the pages.</summary>
    public byte DeskShade { get; set; } = 92;

    /// <summary>Luminance seen where the view rises above the desk.</summary>
    public byte BackgroundShade { get; set; } = 40;

    /// <summary>Radius in pixels of the box blur applied to the camera image (0: sharp). May change at any time.</summary>
    public int BlurRadius { get; set; }

    /// <summary>Largest deviation of the camera image's noise, in luminance steps (0: none). May change at any time.</summary>
    public int NoiseAmplitude { get; set; }

    /// <summary>Seed of the camera image's noise; the same seed and frame give the same noise.</summary>
    public int NoiseSeed { get; set; } = 1;
}
