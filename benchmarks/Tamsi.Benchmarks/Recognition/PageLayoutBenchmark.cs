using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.App.Scenes;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.Benchmarks.Recognition;

/// <summary>
/// The placement step of a recognised page: clone a page target, fit its canvas and place a
/// record of 12 items (each cloned, sized and started fading in) with the app's own page target
/// template, then clear it away in a frame.
/// Thumbnails are left empty so that no download takes part.
/// </summary>
[MemoryDiagnoser]
public class PageLayoutBenchmark
{
    private Engine _engine = null!;
    private SceneObject _handler = null!;
    private Template<VeskarImageTarget> _template = null!;
    private ArTrackingImage _record = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new FixedTimeSource());
        ArTrackingEngine.Install(_engine, new Desk([new DeskPage("page", 0.21f, 0.297f, deviceTarget: "page")]), new ArTrackingSettings { InitializationDelaySeconds = 0 });
        // The link items fetch their icons; with the network off that fails at once, without traffic.
        _engine.Services.Set(new WebTransport(new HttpSettings { NetworkEnabled = false }));
        // The 360 items look up the scene's one viewer and preview.
        Ar360Scene.Build(_engine);
        _handler = _engine.CreateObject("Cloud handler");
        _template = PageTargetTemplates.PageTarget();
        _record = new ArTrackingImage
        {
            PageWidth = 210,
            PageHeight = 297,
            ArContent = Enumerable.Range(0, 12).Select(i => new ArContent
            {
                Id = i,
                ContentType = (InteractiveContentTypesAr)(i % 5),
                ContentData = new ArContentData { Top = i * 8, Left = 10, Width = 40, HeightByWidth = 56.25, ShowInPopup = true },
            }).ToList(),
        };
    }

    [Benchmark]
    public int CloneAndLayOutAPageOf12Items()
    {
        var target = _template.Clone(_handler, Vector3.Zero, Quaternion.Identity);
        target.DeviceTargetName = "page";
        target.LoadContent(_record);
        var placed = target.ContentCanvas!.SceneObject.Children.Count;
        target.SceneObject.Destroy();
        _engine.RunFrame(1.0 / 60.0);
        return placed;
    }

    private sealed class FixedTimeSource : ITimeSource
    {
        public TimeSpan RealElapsed => TimeSpan.Zero;

        public DateTime UtcNow => new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        public DateTime LocalNow => new(2026, 1, 1, 1, 0, 0, DateTimeKind.Local);
    }
}
