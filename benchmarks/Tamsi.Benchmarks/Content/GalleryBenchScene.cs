/*
 * Builds an engine scene holding the full-screen gallery and a page canvas, and steps it frame by
 * frame without a window or network. The constructor wires clock, transport, input and canvases,
 * then runs one frame. Callers place an item or open the viewer, and then advance the scene
 * through Step, directly or through StepFor and OpenAndLoad. Each step moves the engine and then
 * passes the textures of the new draw list to the cache, whose GPU calls end in CountingGpu.
 * Picture requests are answered by MemoryMedia from files read off the disk once. The scene
 * replaces the static log sink while it lives, so it has to be disposed to put the previous one
 * back.
 */
using System.Net;
using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Content.Gallery;
using Tamsi.App.Hosting;
using Tamsi.App.Scenes;
using Tamsi.App.Shell;
using Tamsi.Desktop.Rendering;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Raylib_cs;
using Tamsi.Records;

namespace Tamsi.Benchmarks.Content;

/// <summary>
/// The gallery viewer and a gallery item as the main scene builds them, on a 1080 × 1920
/// phone, fed the sample publication's big gallery (25 pictures of every shape) from memory
/// through the real HTTP client and decoder; every frame's draw list goes through the
/// desktop's GPU texture cache with a counting stand-in for the GPU.
/// </summary>
internal sealed class GalleryBenchScene : IDisposable
{
    public const double FrameDelta = 1.0 / 30.0;

    private readonly WebTransport _transport;
    private readonly FixedStepDriver _driver;
    private readonly ISystemLogSink _previousSink;

    public GalleryBenchScene()
    {
        // The sink is static state, so the old one is kept before the quiet one replaces it, and
        // Dispose restores it.
        _previousSink = SystemLog.Sink;
        SystemLog.Sink = new QuietLog();
        // The engine and the driver share this one time source, so time in the scene follows the
        // steps taken and not the wall clock. The fixed seed keeps the engine's random sequence
        // the same from run to run.
        var time = new SteppedTimeSource(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);
        Engine = new Engine(time, randomSeed: 1);
        _driver = new FixedStepDriver(Engine, time);
        _transport = new WebTransport(new HttpSettings(), new MemoryMedia());
        Engine.Services.Set(_transport);
        Input = InputState.Of(Engine);
        Input.QueueScreen(1080, 1920, ScreenOrientation.Portrait);
        ArTrackingEngine.Install(Engine, Desk.Empty, new ArTrackingSettings { InitializationDelaySeconds = 0 });
        AppHost.InstallViewerSurroundings(Engine);
        var shell = Engine.CreateObject("App shell");
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        var fullScreen = SceneUi.ScreenCanvas(Engine, "Full screen", MainScene.FullScreenSortingOrder);
        Gallery = GalleryViewer.Build(fullScreen.Rectangle);
        PageCanvas = SceneUi.ScreenCanvas(Engine, "Page", 0);
        Textures = new GpuTextureCache(Gpu);
        // The first frame has to come last here, because Step uses both the driver and the texture
        // cache.
        Step();
    }

    public Engine Engine { get; }

    public InputState Input { get; }

    public FullScreenGallery Gallery { get; }

    public Canvas PageCanvas { get; }

    public CountingGpu Gpu { get; } = new();

    public GpuTextureCache Textures { get; }

    public ScrollSnap Snap => Gallery.ScrollSnap!;

    /// <summary>The big gallery: large thumbnails for the strip, medium renditions for the pager.</summary>
    public static ArContent BigGallery()
    {
        // Numbering starts at 1 because the URLs must match the names of the picture files, big-1
        // to big-25; a URL without a file is answered with 404.
        var images = new List<ImageContent>();
        for (var i = 1; i <= MemoryMedia.BigGalleryCount; i++)
        {
            images.Add(new ImageContent
            {
                Title = $"Picture {i}",
                MediumUrl = $"{MemoryMedia.Origin}/media/gallery/big-{i}-medium.jpg",
                LargeThumbnailUrl = $"{MemoryMedia.Origin}/media/gallery/big-{i}-large-thumb.jpg",
                ImageWidth = 4,
                ImageHeight = 3,
            });
        }

        return new ArContent { Id = 1001, ContentType = InteractiveContentTypesAr.ARGallery, ContentData = new ArContentData { Images = images } };
    }

    /// <summary>The gallery item laid on the page canvas, 900 × 500 canvas units.</summary>
    public ARGalleryContentBehaviour PlaceItem(ArContent content)
    {
        var item = (ARGalleryContentBehaviour)GalleryTemplates.Item().Clone(PageCanvas.SceneObject, Vector3.Zero, Quaternion.Identity);
        var rectangle = item.SceneObject.FindComponent<UiRectangle>()!;
        rectangle.SizeDelta = new Vector2(900f, 500f);
        item.SetContent(content);
        return item;
    }

    /// <summary>Opens the viewer and runs frames until every page is there.</summary>
    public void OpenAndLoad(ArContent content)
    {
        Gallery.Show(content);
        while (Snap.IsWaitingForQueue)
            Step();
        // One more second of game time, 30 frames at the default delta, runs after the queue has
        // emptied.
        StepFor(1);
    }

    /// <summary>One frame: network answers in, the frame, its draw list through the GPU texture cache.</summary>
    public void Step(double delta = FrameDelta)
    {
        // The engine steps first, so the frame number and draw list read below belong to the frame
        // just made. Quads without a texture are skipped, and the cache is asked between
        // BeginFrame and EndFrame.
        _driver.Step(delta);
        Textures.BeginFrame(Engine.Clock.FrameCount);
        var list = RenderSystem.Of(Engine).DrawList;
        for (var p = 0; p < list.PassCount; p++)
        {
            var quads = list.GetPass(p).Quads;
            for (var q = 0; q < quads.Count; q++)
            {
                if (quads[q].Texture is { } texture)
                    Textures.TextureIdFor(texture, out _);
            }
        }

        Textures.EndFrame();
    }

    public void StepFor(double seconds)
    {
        // The small margin absorbs rounding in the summed deltas. For one second, 29 steps give
        // about 0.967, still below 0.999999, and the 30th reaches about 1.0 and ends the loop;
        // without the margin, a sum just under 1 would cost a 31st frame.
        var end = Engine.Clock.GameTime + seconds - 1e-6;
        while (Engine.Clock.GameTime < end)
            Step();
    }

    public void Dispose()
    {
        // The sink is restored last, so anything logged while the cache, engine and transport are
        // disposed still goes to the quiet log.
        Textures.Dispose();
        Engine.Dispose();
        _transport.Dispose();
        SystemLog.Sink = _previousSink;
    }

    /// <summary>Counts the GPU textures alive; uploads nothing.</summary>
    internal sealed class CountingGpu : IGpuTextures
    {
        private uint _next;

        /// <summary>
        /// Uploads and render targets both add one and either Unload takes one away, so the count
        /// is right only if each is unloaded once.
        /// </summary>
        public int Live { get; private set; }

        public uint Upload(Texture texture, bool mipmaps)
        {
            Live++;
            // Incrementing before returning makes the first id 1, so an uploaded texture does not
            // get id 0.
            return ++_next;
        }

        public void Update(uint id, Texture texture, bool mipmaps)
        {
        }

        public void GenerateMipmaps(uint id, Texture texture)
        {
        }

        public void Unload(uint id) => Live--;

        public RenderTexture2D CreateTarget(int width, int height)
        {
            Live++;
            return default;
        }

        public void Unload(RenderTexture2D target) => Live--;
    }

    /// <summary>The sample publication's gallery pictures, served from memory.</summary>
    private sealed class MemoryMedia : HttpMessageHandler
    {
        public const string Origin = "https://media.bench";
        /// <summary>
        /// GalleryFrameBenchmark wraps its page number at a literal 25, so the two numbers have to
        /// change together.
        /// </summary>
        public const int BigGalleryCount = 25;

        /// <summary>
        /// Loaded on the first request and shared by later scenes in the process, so only that
        /// request pays for the disk reads.
        /// </summary>
        private static readonly Lazy<Dictionary<string, byte[]>> s_files = new(Load);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Only the path is looked up; host and query play no part.
            var found = s_files.Value.TryGetValue(request.RequestUri!.AbsolutePath, out var body);
            return Task.FromResult(found
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body!), RequestMessage = request }
                : new HttpResponseMessage(HttpStatusCode.NotFound) { RequestMessage = request });
        }

        private static Dictionary<string, byte[]> Load()
        {
            var folder = Path.Combine(RepositoryRoot(), "src", "Tamsi.Service", "SampleContent", "media", "gallery");
            var files = new Dictionary<string, byte[]>();
            // Keys take the form of the request path, so big-3-medium.jpg is stored as
            // /media/gallery/big-3-medium.jpg.
            foreach (var path in Directory.GetFiles(folder, "big-*.jpg"))
                files["/media/gallery/" + Path.GetFileName(path)] = File.ReadAllBytes(path);
            return files;
        }

        private static string RepositoryRoot()
        {
            // Climbs from the program's output folder until a folder holds the solution file, so
            // the benchmarks must run from a build inside the repository.
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Tamsi.slnx")))
                    return folder.FullName;
            }

            throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    private sealed class QuietLog : ISystemLogSink
    {
        public void Write(LogEntry entry)
        {
        }
    }
}
