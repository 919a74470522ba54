using System.Numerics;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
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

    /// <summary>Frames in a row a page that could not be followed is kept on its predicted pose before it is lost.</summary>
    public const int MaxPredictedFrames = 2;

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
        PageHomography? followed = null;
        if (state.Homography is { } last)
        {
            // A frame that comes late (a loaded machine) finds the page where its motion took it, not where it was.
            var predicted = state.Predict(_time);
            followed = TryFollow(picture, state.Features, predicted) ?? (predicted != last ? TryFollow(picture, state.Features, last) : null);
            if (followed is null && state.Coasted < MaxPredictedFrames && MatchVerification.IsPlausibleOutline(predicted, picture.Width, picture.Height))
            {
                // One poor frame (blurred by a quick move, or too late) keeps the page on its predicted pose rather than dropping it.
                state.Coast(predicted, _time);
                return new PixelObservation(TrackingStatus.Limited, state.Smooth(predicted, _time), _frameNumber);
            }
        }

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

        state.Follow(followed.Value, _time);
        var status = inliers >= TrackedInliers && inliers >= TrackedShare * _refiner.Tried ? TrackingStatus.Tracked : TrackingStatus.Limited;
        return new PixelObservation(status, state.Smooth(followed.Value, _time), _frameNumber);
    }

    private PageHomography? TryFollow(Mat picture, PageFeatures page, PageHomography from) =>
        _refiner.TryRefine(picture, page, from, out var refined, iterations: 1) && MatchVerification.IsPlausibleOutline(refined, picture.Width, picture.Height)
            ? refined
            : null;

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
        /// <summary>Longest gap between frames, seconds, over which the corners' motion is carried on.</summary>
        private const double MaxPredictionGap = 0.25;

        private readonly OneEuroFilter[] _filters = [.. Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(minCutoff: 1.0, beta: 0.5, derivativeCutoff: 3.0))];
        private readonly Vector2[] _corners = new Vector2[4];
        private readonly Vector2[] _velocity = new Vector2[4];
        private double _time;

        public PageFeatures Features { get; } = features;

        public PageHomography? Homography { get; private set; }

        /// <summary>Frames in a row kept on the predicted pose.</summary>
        public int Coasted { get; private set; }

        public void Forget()
        {
            Homography = null;
            Coasted = 0;
            Array.Clear(_velocity);
            foreach (var filter in _filters)
                filter.Reset();
        }

        /// <summary>The page followed to <paramref name="homography"/> at <paramref name="time"/>; its corners' motion is measured from the last pose.</summary>
        public void Follow(PageHomography homography, double time)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            homography.ProjectCorners(corners);
            var gap = time - _time;
            var known = Homography is not null && gap > 1e-4 && gap <= MaxPredictionGap;
            for (var i = 0; i < 4; i++)
            {
                _velocity[i] = known ? (corners[i] - _corners[i]) / (float)gap : Vector2.Zero;
                _corners[i] = corners[i];
            }

            (Homography, _time, Coasted) = (homography, time, 0);
        }

        /// <summary>The page kept on a predicted pose for a frame it could not be followed in; its motion carries on.</summary>
        public void Coast(PageHomography predicted, double time)
        {
            predicted.ProjectCorners(_corners);
            (Homography, _time) = (predicted, time);
            Coasted++;
        }

        /// <summary>Where the page's corners' last motion takes it at <paramref name="time"/>.</summary>
        public PageHomography Predict(double time)
        {
            var gap = Math.Clamp(time - _time, 0, MaxPredictionGap);
            if (Homography is null || gap <= 0 || _velocity.All(v => v == Vector2.Zero))
                return Homography ?? default;
            var moved = new Point2f[4];
            for (var i = 0; i < 4; i++)
            {
                var corner = _corners[i] + _velocity[i] * (float)gap;
                moved[i] = new Point2f(corner.X, corner.Y);
            }

            Point2f[] unit = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            using var map = Cv2.GetPerspectiveTransform(unit, moved);
            return PageMatcher.FromMat(map);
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
