using System.Numerics;
using Tamsi.Platform.Ar.CloudService;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ar;

/// <summary>
/// The simulated AR tracking engine: a desk of printed pages, the phone camera above it, the
/// image targets that follow pages, cloud recognition, the camera device, and the engine's
/// initialisation and on/off state. A host installs one per engine
/// (<see cref="Install"/>); components find it with <see cref="Find"/>.
/// The desk is fixed in the world and the AR camera moves over it: image targets take their
/// page's pose on the desk, and the main component's scene object takes the camera's pose.
/// Everything happens on the UI thread in step 2 of each frame: initialisation, camera
/// motion, every page's view, every target's status (notifications included), then cloud
/// recognition.
/// </summary>
public sealed class ArTrackingEngine : IFrameEventSource
{
    private readonly List<ImageTargetComponent> _targets = new();
    private readonly List<CloudRecognition> _cloudRecognitions = new();
    private PageView[] _views;
    private double _initializationStart = double.NaN;
    private bool _isRunning = true;
    private int _lastPoseVersion = -1;
    private int _lastJumpVersion;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private bool _hasLastPose;
    private int _placedPoseVersion = -1;
    private readonly List<DeskPage> _followedPages = new();
    private readonly List<DeskPage> _offeredPages = new();
    private long _offeredVersion = -1;
    private double _offeredUntil = double.NegativeInfinity;
    private readonly (long Frame, Vector3 Position, Quaternion Rotation)[] _offeredPoses = new (long, Vector3, Quaternion)[8];
    private byte[] _queryPixels = [];
    private static readonly Action s_nothing = static () => { };
    private Action? _pixelWorkDone;

    private ArTrackingEngine(
        Engine.Engine engine, Desk desk, ArTrackingSettings settings, ICloudRecognitionService? cloudService, IPixelPageTracker? pixelTracker, IQueryPictureEncoder? pictureEncoder)
    {
        Engine = engine;
        Desk = desk;
        Settings = settings;
        CloudService = cloudService;
        PixelTracker = pixelTracker;
        PictureEncoder = pictureEncoder;
        Camera = new PhoneCamera(settings.VerticalFieldOfView);
        CameraDevice = new ArCameraDevice(this, settings.CameraImageWidth, settings.CameraImageHeight);
        PageTracker = settings.HasPageTracker ? new PageTracker(this) : null;
        Script = new ArScripting(this);
        _views = new PageView[desk.Pages.Count];
        Array.Fill(_views, PageView.OutOfView);
    }

    public Engine.Engine Engine { get; }

    public Desk Desk { get; private set; }

    public ArTrackingSettings Settings { get; }

    /// <summary>The phone camera; move it from input or a script.</summary>
    public PhoneCamera Camera { get; }

    public ArCameraDevice CameraDevice { get; }

    /// <summary>The image tracker, or null when the settings leave it out.</summary>
    public PageTracker? PageTracker { get; }

    /// <summary>Where cloud queries go; null leaves cloud recognition uninitialised (scripts can still drive it).</summary>
    public ICloudRecognitionService? CloudService { get; set; }

    /// <summary>Follows pages in the camera picture off the frame loop, when the host gave one.</summary>
    public IPixelPageTracker? PixelTracker { get; }

    /// <summary>Encodes the camera picture of a cloud query, when the host gave one.</summary>
    public IQueryPictureEncoder? PictureEncoder { get; }

    /// <summary>Recognition and tracking come from the camera picture: the host gave a tracker and an encoder. Otherwise from the desk's geometry.</summary>
    public bool UsesPixels => PixelTracker is not null && PictureEncoder is not null;

    /// <summary>The simulated phone's network; off, every cloud call fails as unreachable.</summary>
    public bool NetworkAvailable { get; set; } = true;

    public ArInitializationState InitializationState { get; private set; } = ArInitializationState.NotInitialized;

    public bool IsInitialized => InitializationState == ArInitializationState.Initialized;

    /// <summary>Whether the main component is enabled: camera image and tracking run.</summary>
    public bool IsRunning => _isRunning;

    public ArEngineComponent? MainComponent { get; private set; }

    /// <summary>Test and tool scripting: statuses, search results and errors without geometry.</summary>
    public ArScripting Script { get; }

    /// <summary>Apparent motion of the camera image in the last frame, pixels per second.</summary>
    public float CameraMotion { get; private set; }

    /// <summary>The camera moves too fast for a sharp frame; cloud queries report bad frame quality.</summary>
    public bool IsCameraTooFast => CameraMotion > Settings.MaxSharpMotion;

    public IReadOnlyList<ImageTargetComponent> Targets => _targets;

    public int EventOrder => FrameEventOrder.ArEngine;

    /// <summary>
    /// Makes the engine for <paramref name="engine"/>, registers it as a platform service and as a
    /// frame event source. With <paramref name="pixelTracker"/> and <paramref name="pictureEncoder"/>
    /// pages are recognised and tracked from the camera picture, otherwise from the desk's geometry.
    /// </summary>
    public static ArTrackingEngine Install(
        Engine.Engine engine, Desk desk, ArTrackingSettings? settings = null, ICloudRecognitionService? cloudService = null,
        IPixelPageTracker? pixelTracker = null, IQueryPictureEncoder? pictureEncoder = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(desk);
        if (Find(engine) is { } existing)
            engine.RemoveEventSource(existing);
        var ar = new ArTrackingEngine(engine, desk, settings ?? new ArTrackingSettings(), cloudService, pixelTracker, pictureEncoder);
        engine.Services.Set(ar);
        engine.AddEventSource(ar);
        return ar;
    }

    public static ArTrackingEngine? Find(Engine.Engine engine) => engine.Services.TryGet<ArTrackingEngine>();

    /// <summary>How the page at <paramref name="pageIndex"/> on the desk appeared in this frame's tracking step.</summary>
    public PageView GetPageView(int pageIndex) => _views[pageIndex];

    /// <summary>
    /// Lays another desk in place of this one (a publisher changed the desk file): every
    /// target keeps the page of the same name and follows it where it now lies, or loses its
    /// page when the page is gone. Pages are measured again in the next frame.
    /// </summary>
    public void ReplaceDesk(Desk desk)
    {
        ArgumentNullException.ThrowIfNull(desk);
        Desk = desk;
        _views = new PageView[desk.Pages.Count];
        Array.Fill(_views, PageView.OutOfView);
        foreach (var target in _targets)
        {
            if (target.Page is not { } old)
                continue;
            var page = desk.FindPage(old.Name);
            target.Bind(page, page is null ? -1 : desk.IndexOf(page), target.TargetId, target.IsMadeFromSearchResult);
        }
    }

    /// <summary>Enables or disables the main component, or switches the engine directly when there is none.</summary>
    public void SetMainComponentEnabled(bool enabled)
    {
        if (MainComponent is { } main)
            main.Enabled = enabled;
        else
            SetRunning(enabled);
    }

    /// <summary>Jumps to look straight down at a page, upright, from the height at which it fills about 80 % of the image.</summary>
    public void AimAtPage(DeskPage page) => Camera.AimAt(page, Camera.ReadingDistance(page, CameraDevice.ImageWidth, CameraDevice.ImageHeight));

    public void AimAtPage(int pageIndex) => AimAtPage(Desk.Pages[pageIndex]);

    public void DeliverEvents()
    {
        CameraDevice.TakeFrame();
        AdvanceInitialization();
        MeasureCameraMotion();
        FollowCamera();
        UpdateTracking();
        for (var i = 0; i < _cloudRecognitions.Count; i++)
            _cloudRecognitions[i].FrameUpdate(this, _views);
    }

    internal bool IsClearView(PageView view) =>
        view.VisibleFraction >= Settings.MinVisibleFraction
        && view.ViewAngle <= Settings.MaxViewAngle
        && view.AreaFraction >= Settings.MinAreaFraction;

    /// <summary>Whether a live image target follows the page at <paramref name="pageIndex"/>.</summary>
    internal bool HasLiveTargetOn(int pageIndex)
    {
        for (var i = 0; i < _targets.Count; i++)
        {
            var target = _targets[i];
            if (target.PageIndex == pageIndex && target.IsActiveAndEnabled && !target.SceneObject.IsGoingAway)
                return true;
        }

        return false;
    }

    internal void AddTarget(ImageTargetComponent target)
    {
        if (!_targets.Contains(target))
            _targets.Add(target);
    }

    internal void RemoveTarget(ImageTargetComponent target)
    {
        _targets.Remove(target);
        PageTracker?.Finder.Forget(target);
    }

    /// <summary>The cloud recognition components working with this engine.</summary>
    public IReadOnlyList<CloudRecognition> CloudRecognitions => _cloudRecognitions;

    internal void AddCloudRecognition(CloudRecognition cloud)
    {
        if (!_cloudRecognitions.Contains(cloud))
            _cloudRecognitions.Add(cloud);
    }

    internal void RemoveCloudRecognition(CloudRecognition cloud) => _cloudRecognitions.Remove(cloud);

    internal bool AttachMainComponent(ArEngineComponent component)
    {
        if (MainComponent is { } current && current != component && !current.SceneObject.IsDestroyed)
            return false;
        MainComponent = component;
        _placedPoseVersion = -1;
        FollowCamera();
        return true;
    }

    internal void DetachMainComponent(ArEngineComponent component)
    {
        if (MainComponent != component)
            return;
        MainComponent = null;
        SetRunning(true);
    }

    /// <summary>Switches camera image and tracking on or off; statuses follow at once.</summary>
    internal void SetRunning(bool running)
    {
        if (_isRunning == running)
            return;
        _isRunning = running;
        // The first frame after a restart must not read the pause as a jump of the camera.
        _hasLastPose = false;
        CameraMotion = 0;
        MeasurePages();
        UpdateTracking();
    }

    /// <summary>For scripts: initialised at once.</summary>
    internal void CompleteInitialization() => InitializationState = ArInitializationState.Initialized;

    private void AdvanceInitialization()
    {
        if (InitializationState == ArInitializationState.Initialized)
            return;
        var now = Engine.Clock.GameTime;
        if (InitializationState == ArInitializationState.NotInitialized)
        {
            InitializationState = ArInitializationState.Initializing;
            _initializationStart = now;
        }

        if (now - _initializationStart >= Settings.InitializationDelaySeconds - 1e-9)
            InitializationState = ArInitializationState.Initialized;
    }

    private void MeasureCameraMotion()
    {
        var delta = Engine.Clock.FrameDelta;
        var position = Camera.Position;
        var rotation = Camera.Rotation;
        if (!_hasLastPose || delta <= 0 || !_isRunning || Camera.JumpVersion != _lastJumpVersion)
        {
            CameraMotion = 0;
        }
        else if (Camera.PoseVersion == _lastPoseVersion)
        {
            CameraMotion = 0;
        }
        else
        {
            // Image motion near the centre: sideways travel over the viewing distance, plus turning, both times the focal length.
            var focal = Camera.FocalLength(CameraDevice.ImageHeight);
            var travel = Vector3.Distance(position, _lastPosition) / MathF.Max(0.05f, position.Y);
            var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(rotation, _lastRotation)));
            var turn = 2f * MathF.Acos(dot);
            CameraMotion = focal * (travel + turn) / delta;
        }

        _lastPosition = position;
        _lastRotation = rotation;
        _lastPoseVersion = Camera.PoseVersion;
        _lastJumpVersion = Camera.JumpVersion;
        _hasLastPose = true;
    }

    private void FollowCamera()
    {
        if (MainComponent is not { } main || main.SceneObject.IsDestroyed || _placedPoseVersion == Camera.PoseVersion)
            return;
        main.Transform.SetWorldPose(Camera.Position, Camera.Rotation);
        _placedPoseVersion = Camera.PoseVersion;
    }

    private void MeasurePages()
    {
        var pages = Desk.Pages;
        var width = CameraDevice.ImageWidth;
        var height = CameraDevice.ImageHeight;
        for (var i = 0; i < pages.Count; i++)
            _views[i] = PageView.Measure(pages[i], Camera, width, height);
    }

    /// <summary>
    /// A copy of this frame's camera picture for a cloud query, in a buffer kept for the next
    /// query (one is in flight at a time).
    /// </summary>
    internal byte[] CopyQueryPicture()
    {
        var image = CameraDevice.GetViewImage();
        if (_queryPixels.Length != image.PixelBuffer.Length)
            _queryPixels = new byte[image.PixelBuffer.Length];
        image.PixelBuffer.CopyTo(_queryPixels, 0);
        return _queryPixels;
    }

    private void UpdateTracking()
    {
        MeasurePages();
        var tracking = _isRunning && IsInitialized;
        if (UsesPixels)
        {
            UpdateTrackingFromPixels(tracking);
            return;
        }

        // By index over the targets present now: handlers may add targets while they are told.
        var count = _targets.Count;
        for (var i = 0; i < count && i < _targets.Count; i++)
        {
            var target = _targets[i];
            if (target.IsScripted || target.SceneObject.IsGoingAway)
                continue;
            var next = tracking && target.PageIndex >= 0 && target.IsActiveAndEnabled
                ? NextStatus(target.Status, _views[target.PageIndex])
                : TrackingStatus.NoPose;
            if (next != TrackingStatus.NoPose)
                target.PlaceOnPage();
            target.SetStatus(next);
        }
    }

    /// <summary>
    /// Statuses and poses from the pixel tracker's newest observations (one frame behind at most,
    /// since its work runs off the loop), then this frame's picture handed to it with the pages
    /// that live targets follow.
    /// </summary>
    private void UpdateTrackingFromPixels(bool tracking)
    {
        var tracker = PixelTracker!;
        _followedPages.Clear();
        var count = _targets.Count;
        for (var i = 0; i < count && i < _targets.Count; i++)
        {
            var target = _targets[i];
            if (target.IsScripted || target.SceneObject.IsGoingAway)
                continue;
            var next = TrackingStatus.NoPose;
            if (tracking && target.Page is { } page && target.IsActiveAndEnabled)
            {
                if (!_followedPages.Contains(page))
                    _followedPages.Add(page);
                if (tracker.TryGetObservation(page, out var observation) && observation.Status != TrackingStatus.NoPose
                    && PlaceFromPicture(target, page, observation))
                    next = observation.Status == TrackingStatus.Limited ? TrackingStatus.Limited
                        : target.Status.IsFound() ? TrackingStatus.Tracked : TrackingStatus.Detected;
            }

            target.SetStatus(next);
        }

        if (!tracking || _followedPages.Count == 0)
        {
            _offeredPages.Clear();
            return;
        }

        var image = CameraDevice.GetViewImage();
        var now = Engine.Clock.GameTime;
        if (!NeedsOffer(image, now))
            return;
        // Counted as work in flight, so a host that steps frames waits for the observations.
        var mainThread = Engine.MainThread;
        mainThread.BeginOperation();
        if (!tracker.Offer(image, _followedPages, now, _pixelWorkDone ??= PixelWorkDone(mainThread)))
        {
            mainThread.EndOperation(s_nothing);
            return;
        }

        _offeredPoses[(int)(image.FrameNumber & (_offeredPoses.Length - 1))] = (image.FrameNumber, image.CameraPosition, image.CameraRotation);

        if (image.ContentVersion != _offeredVersion || !SamePages(_offeredPages, _followedPages))
        {
            _offeredVersion = image.ContentVersion;
            _offeredPages.Clear();
            _offeredPages.AddRange(_followedPages);
            _offeredUntil = now + PixelSettleSeconds;
        }
    }

    // Made in a method of its own: a lambda capturing a local of the caller would allocate its closure on every call.
    private static Action PixelWorkDone(MainThreadQueue mainThread) => () => mainThread.EndOperation(s_nothing);

    /// <summary>
    /// A still picture of the same pages is offered again only while the tracker's smoothing
    /// settles on it; after that its observations cannot change and tracking it costs nothing.
    /// </summary>
    private const double PixelSettleSeconds = 1.0;

    private bool NeedsOffer(CameraImage image, double now) =>
        image.ContentVersion != _offeredVersion || now < _offeredUntil || !SamePages(_offeredPages, _followedPages);

    private static bool SamePages(List<DeskPage> a, List<DeskPage> b)
    {
        if (a.Count != b.Count)
            return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i]))
                return false;
        }

        return true;
    }

    /// <summary>
    /// Places the target where the observation saw its page, from the camera's pose when that
    /// picture was drawn (pictures and observations lag the camera; the current pose would put
    /// the content off the paper while the camera moves).
    /// </summary>
    private bool PlaceFromPicture(ImageTargetComponent target, DeskPage page, PixelObservation observation)
    {
        var height = CameraDevice.ImageHeight;
        if (!HomographyPose.TryGetPose(observation.Homography, page.Width, page.Height, Camera.FocalLength(height), CameraDevice.ImageWidth, height, out var position, out var rotation))
            return false;
        var (cameraPosition, cameraRotation) = (Camera.Position, Camera.Rotation);
        ref readonly var seen = ref _offeredPoses[(int)(observation.FrameNumber & (_offeredPoses.Length - 1))];
        if (seen.Frame == observation.FrameNumber)
            (cameraPosition, cameraRotation) = (seen.Position, seen.Rotation);
        target.PlaceAt(cameraPosition + SceneMath.Rotate(cameraRotation, position), SceneMath.Compose(cameraRotation, rotation));
        return true;
    }

    /// <summary>
    /// The status rules: a page clearly in view is detected on the first frame of a sighting and
    /// tracked after; seen too obliquely or too small it is limited; mostly out of view after
    /// being found it is extended-tracked while any of it is in view; otherwise no pose.
    /// </summary>
    private TrackingStatus NextStatus(TrackingStatus current, PageView view)
    {
        if (view.VisibleFraction >= Settings.MinVisibleFraction)
        {
            if (!IsClearView(view))
                return TrackingStatus.Limited;
            return current.IsFound() ? TrackingStatus.Tracked : TrackingStatus.Detected;
        }

        return current.IsFound() && view.VisibleFraction > 0 ? TrackingStatus.ExtendedTracked : TrackingStatus.NoPose;
    }
}
