using System.Numerics;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;

namespace Tamsi.Vision;

/// <summary>
/// Follows pages in the camera picture on a worker, one frame at a time. A page without a pose
/// is found by its features (the page was recognised, so only it is searched); a page with one
/// is followed by <see cref="HomographyRefiner"/> from its last homography, anchored to the
/// printed page so it does not drift. The corners are smoothed with a One-Euro filter. The
/// status comes from the match quality: tracked when most points follow, limited when few do,
/// no pose when the page is lost. The frame loop's side (<see cref="Offer"/>,
/// <see cref="TryGetObservation"/>) copies pixels into a kept buffer and reads a published
/// snapshot; it never waits and, once the buffers are sized, allocates nothing.
/// </summary>
public sealed class PixelPageTracker : IPixelPageTracker, IThreadPoolWorkItem, IDisposable
{
    /// <summary>Followed points, and their share of the tried ones, for the status tracked.</summary>
    public const int TrackedInliers = 20;

    public const double TrackedShare = 0.4;

    /// <summary>Fewer followed points than this and the page is lost.</summary>
    public const int LimitedInliers = 8;

    private readonly IWorkQueue? _queue;
    private readonly Dictionary<DeskPage, PageState> _states = new();
    private readonly HomographyRefiner _refiner = new();
    private readonly List<DeskPage> _offered = new();
    private byte[] _pixels = [];
    private int _width;
    private int _height;
    private long _frameNumber;
    private double _time;
    private Action? _whenDone;
    private int _busy;
    private volatile bool _disposed;
    private volatile Dictionary<DeskPage, PixelObservation> _published = new();

    /// <param name="queue">Where the work runs; null for the thread pool. Tests pass an inline queue.</param>
    public PixelPageTracker(IWorkQueue? queue = null)
    {
        _queue = queue;
    }

    /// <summary>Finished frames, counted on the worker.</summary>
    public int FramesDone { get; private set; }

    public bool Offer(CameraImage image, IReadOnlyList<DeskPage> pages, double time, Action? whenDone = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(pages);
        if (_disposed || Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
            return false;

        var size = image.BufferWidth * image.BufferHeight;
        if (_pixels.Length != size)
            _pixels = new byte[size];
        image.PixelBuffer.AsSpan(0, size).CopyTo(_pixels);
        (_width, _height, _frameNumber, _time, _whenDone) = (image.BufferWidth, image.BufferHeight, image.FrameNumber, time, whenDone);
        _offered.Clear();
        for (var i = 0; i < pages.Count; i++)
            _offered.Add(pages[i]);

        if (_queue is null)
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        else
            _queue.Queue(static tracker => ((PixelPageTracker)tracker!).Execute(), this);
        return true;
    }

    public bool TryGetObservation(DeskPage page, out PixelObservation observation) => _published.TryGetValue(page, out observation);

    /// <summary>Frees the native buffers now, or, while a frame is being worked on, as soon as it is done.</summary>
    public void Dispose()
    {
        _disposed = true;
        if (Interlocked.CompareExchange(ref _busy, 1, 0) == 0)
            Release();
    }

    private void Release()
    {
        _refiner.Dispose();
        foreach (var state in _states.Values)
            state.Features.Dispose();
        _states.Clear();
    }

    /// <summary>The worker's step: every offered page in the copied picture, then a new snapshot.</summary>
    public void Execute()
    {
        try
        {
            if (_disposed)
                return;
            using var picture = Mat.FromPixelData(_height, _width, MatType.CV_8UC1, _pixels);
            var found = new Dictionary<DeskPage, PixelObservation>();
            KeyPoint[]? keypoints = null;
            BinaryDescriptors? descriptors = null;
            foreach (var page in _offered)
            {
                if (!_states.TryGetValue(page, out var state))
                    _states[page] = state = new PageState(PageFeatures.Build(page.Image.Pixels, page.Image.Width, page.Image.Height));
                found[page] = Follow(picture, state, ref keypoints, ref descriptors);
            }

            foreach (var gone in _states.Keys.Where(p => !found.ContainsKey(p)).ToArray())
            {
                _states[gone].Features.Dispose();
                _states.Remove(gone);
            }

            _published = found;
            FramesDone++;
        }
        catch (Exception e) when (e is OpenCVException or ArgumentException or InvalidOperationException)
        {
            // A picture the vision code cannot take loses this frame's observations, not the program.
            SystemLog.Exception(e);
        }
        finally
        {
            var whenDone = _whenDone;
            if (_disposed)
                Release();
            else
                Volatile.Write(ref _busy, 0);
            whenDone?.Invoke();
        }
    }

    private PixelObservation Follow(Mat picture, PageState state, ref KeyPoint[]? keypoints, ref BinaryDescriptors? descriptors)
    {
        var followed = state.Homography is { } last && _refiner.TryRefine(picture, state.Features, last, out var refined, iterations: 1)
            && MatchVerification.IsPlausibleOutline(refined, picture.Width, picture.Height)
            ? refined
            : (PageHomography?)null;
        if (followed is null)
        {
            state.Forget();
            if (!TryFind(picture, state.Features, ref keypoints, ref descriptors, out var homography))
                return new PixelObservation(TrackingStatus.NoPose, default, _frameNumber);
            followed = homography;
        }

        var inliers = _refiner.Inliers;
        if (inliers < LimitedInliers)
        {
            state.Forget();
            return new PixelObservation(TrackingStatus.NoPose, default, _frameNumber);
        }

        state.Homography = followed;
        var status = inliers >= TrackedInliers && inliers >= TrackedShare * _refiner.Tried ? TrackingStatus.Tracked : TrackingStatus.Limited;
        return new PixelObservation(status, state.Smooth(followed.Value, _time), _frameNumber);
    }

    private bool TryFind(Mat picture, PageFeatures page, ref KeyPoint[]? keypoints, ref BinaryDescriptors? descriptors, out PageHomography homography)
    {
        homography = default;
        if (keypoints is null || descriptors is null)
        {
            (keypoints, descriptors) = FeatureDetection.DetectSpread(picture, PageMatcher.QueryKeypoints);
        }

        if (!PageMatcher.TryFit(page, keypoints, descriptors, out var fitted, out var inliers)
            || inliers < MatchVerification.MinInliers
            || !MatchVerification.IsPlausibleOutline(fitted, picture.Width, picture.Height)
            || !_refiner.TryRefine(picture, page, fitted, out homography, iterations: 2))
            return false;
        return PhotometricCheck.Similarity(picture, page, homography) >= PhotometricCheck.MinSimilarity;
    }

    private sealed class PageState(PageFeatures features)
    {
        private readonly OneEuroFilter[] _filters = [.. Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(minCutoff: 1.0, beta: 0.5, derivativeCutoff: 3.0))];

        public PageFeatures Features { get; } = features;

        public PageHomography? Homography { get; set; }

        public void Forget()
        {
            Homography = null;
            foreach (var filter in _filters)
                filter.Reset();
        }

        /// <summary>The homography through the page's smoothed corners.</summary>
        public PageHomography Smooth(PageHomography homography, double time)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            homography.ProjectCorners(corners);
            var smoothed = new Point2f[4];
            for (var i = 0; i < 4; i++)
                smoothed[i] = new Point2f((float)_filters[2 * i].Filter(corners[i].X, time), (float)_filters[2 * i + 1].Filter(corners[i].Y, time));
            Point2f[] unit = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            using var map = Cv2.GetPerspectiveTransform(unit, smoothed);
            return PageMatcher.FromMat(map);
        }
    }
}
