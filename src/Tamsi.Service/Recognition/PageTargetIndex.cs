using System.Diagnostics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Rendering;
using Tamsi.Service.Configuration;
using Tamsi.Service.Content;
using Tamsi.Vision;

namespace Tamsi.Service.Recognition;

/// <summary>
/// The picture index the service answers from. Builds run on a worker of their own, one at a
/// time: the first at start, then whenever the target database, the desk file or an indexed
/// page picture changes (noticed by queries, at most once per <see cref="ChangeCheckInterval"/>;
/// the pictures' sizes and write times are looked at in the background, never on a query). Each build makes a
/// new <see cref="PictureIndex"/> and swaps it in whole; queries read the one in place and
/// never wait for a build. Until the first build is done there is none (<see cref="Current"/>
/// is null): the endpoint answers that recognition is starting.
/// </summary>
public sealed class PageTargetIndex : IDisposable
{
    public static readonly TimeSpan ChangeCheckInterval = TimeSpan.FromSeconds(1);

    private readonly ContentFolder _content;
    private readonly CloudTargetDatabase _database;
    private readonly PictureIndexBuilder _builder;
    private readonly ILogger _logger;
    private readonly TaskCompletionSource _firstBuild = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private volatile PictureIndex? _current;
    private (IReadOnlyList<CloudTarget>? Targets, DateTime DeskTime) _builtFrom;
    private long _nextCheck;
    private bool _building;
    private bool _again;
    private int _checkingPictures;
    private int _builds;

    private readonly Task? _hold;

    public PageTargetIndex(ContentFolder content, CloudTargetDatabase database, PageFeatureStore store, PublicationServerOptions options, ILogger<PageTargetIndex> logger)
    {
        _hold = options.HoldFirstPictureIndexBuild;
        _content = content;
        _database = database;
        _logger = logger;
        _builder = new PictureIndexBuilder(content, database, store, new PageFeatureCache(PageFeatureCache.DefaultCapacity));
    }

    /// <summary>The index in place, or null before the first build is done. Also notices a changed content folder.</summary>
    public PictureIndex? Current
    {
        get
        {
            CheckForChanges();
            return _current;
        }
    }

    public bool IsReady => _current is not null;

    /// <summary>Builds finished well so far.</summary>
    public int Builds => _builds;

    /// <summary>What the last build did, for people: pages, how many were built, loaded or unchanged, and its time.</summary>
    public string LastBuild { get; private set; } = "";

    /// <summary>Why the last build failed, or null; the index before it stays in place.</summary>
    public string? Problem { get; private set; }

    /// <summary>Done when the first build has finished, well or not.</summary>
    public Task FirstBuild => _firstBuild.Task;

    /// <summary>Starts the first build in the background.</summary>
    public void Start() => RequestBuild();

    /// <summary>
    /// A build of all pages in memory, for the content check's ratings of a small publication:
    /// a matcher over the cloud targets' pages and, by its index, each target and its desk page.
    /// </summary>
    /// <exception cref="InvalidDataException">The target database or the desk file cannot be read.</exception>
    /// <param name="progress">Hears the pages whose features are found so far, of all.</param>
    public static (PageMatcher Matcher, IReadOnlyList<CloudTarget> Targets, IReadOnlyList<DeskPage> Pages) BuildInMemory(ContentFolder content, CloudTargetDatabase database,
        IProgress<(int Done, int Total)>? progress = null)
    {
        var deskPath = content.PathOf(ContentFolder.DeskFile);
        var pages = new Dictionary<string, DeskPage>(StringComparer.Ordinal);
        if (File.Exists(deskPath))
        {
            // The pictures are decoded below, side by side, and only those of cloud targets.
            if (!DeskFile.TryLoad(deskPath, out var desk, out var error, loadImages: false))
                throw new InvalidDataException(error);
            foreach (var page in desk.Pages)
                pages.TryAdd(page.Name, page);
        }

        var pictures = DeskPictures.Read(content);
        var targets = database.Targets.Where(t => pages.ContainsKey(t.Page) && pictures.ContainsKey(t.Page)).ToArray();
        var built = new (PageFeatures Features, DeskPage Page)?[targets.Length];
        var done = 0;
        Parallel.For(0, targets.Length, i =>
        {
            var page = pages[targets[i].Page];
            // A picture that cannot be read or decoded, or too small to hold features, cannot be found from pixels.
            if (TryReadPicture(pictures[page.Name]) is { Width: >= 8, Height: >= 8 } image)
            {
                built[i] = (PageFeatures.Build(image.Pixels, image.Width, image.Height),
                    new DeskPage(page.Name, page.Width, page.Height, page.X, page.Z, page.Turn, page.DeviceTarget, image));
            }

            progress?.Report((Interlocked.Increment(ref done), targets.Length));
        });
        var found = Enumerable.Range(0, targets.Length).Where(i => built[i] is not null).ToArray();
        return (new PageMatcher([.. found.Select(i => built[i]!.Value.Features)]), [.. found.Select(i => targets[i])], [.. found.Select(i => built[i]!.Value.Page)]);
    }

    private static PageImage? TryReadPicture(string path)
    {
        try
        {
            return ImageDecoder.TryDecode(File.ReadAllBytes(path), ImageDecoder.DefaultMaxPixels, out var texture, out _) && texture is not null
                ? PageImage.FromTexture(texture)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
    }

    private void CheckForChanges()
    {
        // A build in progress sees the folder as it reads it; changes after that are noticed once it is done.
        if (Volatile.Read(ref _building))
            return;
        var now = Stopwatch.GetTimestamp();
        if (now < Interlocked.Read(ref _nextCheck))
            return;
        Interlocked.Exchange(ref _nextCheck, now + (long)(ChangeCheckInterval.TotalSeconds * Stopwatch.Frequency));
        IReadOnlyList<CloudTarget>? targets;
        try
        {
            targets = _database.Targets;
        }
        catch (InvalidDataException)
        {
            // Reported by the build that meets it; the index in place keeps answering.
            targets = null;
        }

        if (!ReferenceEquals(targets, _builtFrom.Targets) || DeskTime() != _builtFrom.DeskTime)
        {
            RequestBuild();
            return;
        }

        // A page picture replaced in place, the desk file untouched: its size or write time tells.
        if (_current is { } current && Interlocked.CompareExchange(ref _checkingPictures, 1, 0) == 0)
        {
            _ = Task.Run(() =>
            {
                try
                {
                    if (current.Pages.Any(PictureChanged))
                        RequestBuild();
                }
                finally
                {
                    Volatile.Write(ref _checkingPictures, 0);
                }
            });
        }
    }

    private static bool PictureChanged(IndexedPage page)
    {
        try
        {
            return PictureStamp.Of(page.PicturePath) != page.Stamp;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone or unreadable: the build finds out which, and leaves the page out or keeps it.
            return true;
        }
    }

    private DateTime DeskTime()
    {
        var path = _content.PathOf(ContentFolder.DeskFile);
        return File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
    }

    private void RequestBuild()
    {
        lock (_gate)
        {
            if (_building)
            {
                _again = true;
                return;
            }

            _building = true;
        }

        _ = Task.Run(BuildLoop);
    }

    private async Task BuildLoop()
    {
        try
        {
            if (_hold is not null && _builds == 0)
                await _hold.WaitAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        while (!_stop.IsCancellationRequested)
        {
            RunOneBuild();
            lock (_gate)
            {
                if (!_again)
                {
                    _building = false;
                    return;
                }

                _again = false;
            }
        }
    }

    private void RunOneBuild()
    {
        IReadOnlyList<CloudTarget>? targets = null;
        var deskTime = DeskTime();
        try
        {
            targets = _database.Targets;
            var index = _builder.Build(_current, _stop.Token);
            index.FeaturesMissing += RequestBuild;
            _current = index;
            Problem = null;
            var (built, loaded, kept) = _builder.LastCounts;
            LastBuild = $"{index.Pages.Count} pages ({built} built, {loaded} loaded, {kept} unchanged) in {index.BuildTime.TotalSeconds:F1} s";
            _logger.LogInformation("Picture index ready: {Summary}", LastBuild);
            Interlocked.Increment(ref _builds);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Problem = e.Message;
            _logger.LogError("Picture index not built: {Problem}", e.Message);
        }
        finally
        {
            _builtFrom = (targets, deskTime);
            _firstBuild.TrySetResult();
        }
    }
}
