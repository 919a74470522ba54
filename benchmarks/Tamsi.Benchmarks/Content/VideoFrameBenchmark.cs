using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.App.Scenes;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Video;
using Tamsi.Records;

namespace Tamsi.Benchmarks.Content;

/// <summary>
/// One frame of a tracked page with a playing inline video or a looping cinemagraph, each
/// getting a new 480 x 270 picture every frame as a decoder would: the hand-over from the
/// decoder's side (copy in), the frame loop's hand-over into the texture the GPU uploads from
/// (copy out, version moved), the item's per-frame update and the draw list. The GPU upload
/// itself is the desktop renderer's and not measured here. Steady state: nothing allocated.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class VideoFrameBenchmark
{
    private readonly List<BenchVideoPlayer> _players = new();
    private Engine _engine = null!;

    [Params(InteractiveContentTypesAr.ARVideo, InteractiveContentTypesAr.ARCinemagraphVideo)]
    public InteractiveContentTypesAr Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new BenchmarkClock());
        var input = InputState.Of(_engine);
        input.QueueScreen(1080, 1920, ScreenOrientation.Portrait);
        input.DeliverEvents();
        var ar = ArTrackingEngine.Install(_engine, new Desk([new DeskPage("page", 0.21f, 0.297f, deviceTarget: "page")]), new ArTrackingSettings { InitializationDelaySeconds = 0 });
        _engine.Services.Set(new WebTransport(new HttpSettings { NetworkEnabled = false }));
        _engine.Services.Set<IVideoPlayerFactory>(new BenchVideoPlayerFactory(_players));
        _engine.CreateObject("AR camera").AddComponent(new Camera { FieldOfView = 60f });
        _ = RenderSystem.Of(_engine);

        var target = PageTargetTemplates.PageTarget().Clone(_engine.CreateObject("Cloud handler"), Vector3.Zero, Quaternion.Identity);
        target.DeviceTargetName = "page";
        var data = new ArContentData { Top = 20, Left = 8, Width = 84, HeightByWidth = 56.25, ProgressiveMp4Url = "https://bench/clip.mp4", OriginalMp4Url = "https://bench/clip.mp4" };
        target.LoadContent(new ArTrackingImage { PageWidth = 210, PageHeight = 297, ArContent = [new ArContent { Id = 1, ContentType = Kind, ContentData = data }] });
        ar.Script.SetStatus(target, TrackingStatus.Tracked);
        for (var i = 0; i < 60; i++)
            Frame();
        if (Kind == InteractiveContentTypesAr.ARVideo)
            _engine.FindFirstInScene<ARVideoContentBehaviour>()!.PlayVideo();
        for (var i = 0; i < 60; i++)
            Frame();
        var list = RenderSystem.Of(_engine).DrawList;
        var drawn = Enumerable.Range(0, list.PassCount).SelectMany(i => list.GetPass(i).Quads).Any(q => q.Source is VideoDisplay);
        if (!drawn)
            throw new InvalidOperationException("the picture is not drawn: the benchmark would measure nothing");
    }

    [GlobalCleanup]
    public void CleanUp() => _engine.Dispose();

    [Benchmark]
    public void FrameWithANewPicture() => Frame();

    /// <summary>The same frame while the decoder has nothing new: what the picture hand-over adds is the difference.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithoutANewPicture() => _engine.RunFrame(1.0 / 60.0);

    private void Frame()
    {
        foreach (var player in _players)
            player.Decode();
        _engine.RunFrame(1.0 / 60.0);
    }
}
