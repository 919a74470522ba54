using BenchmarkDotNet.Attributes;
using Tamsi.App.Content;
using Tamsi.Platform.Ui;

namespace Tamsi.Benchmarks.Scenes;

/// <summary>
/// One frame of the real Main scene in steady state: the scanning view; the sample's richest
/// page tracked in demo view (a popup video, a gallery, a link and a playing cinemagraph,
/// videos getting a new picture every frame); the page of 360 images tracked; and each
/// full-screen viewer open: the video (playing) and the gallery over the rich page, the 360
/// viewer over the page of 360 images. With <see cref="LayOutEveryCanvas"/> the layout pass
/// lays every canvas out each frame, as it did before it tracked changes; rows of one run give
/// the ratio. Nothing should be allocated.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn, MaxColumn]
public class MainSceneFrameBenchmark
{
    public enum Screen
    {
        Scanning,
        RichPage,
        ThreeSixtyPage,
        FullScreenVideo,
        FullScreenGallery,
        FullScreenThreeSixty,
    }

    private RunningApp _app = null!;

    [Params(Screen.Scanning, Screen.RichPage, Screen.ThreeSixtyPage, Screen.FullScreenVideo, Screen.FullScreenGallery, Screen.FullScreenThreeSixty)]
    public Screen View { get; set; }

    [Params(false, true)]
    public bool LayOutEveryCanvas { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _app = RunningApp.StartAsync().GetAwaiter().GetResult();
        UiSystem.Of(_app.Engine).LaysOutEveryCanvas = LayOutEveryCanvas;
        if (View != Screen.Scanning)
        {
            _app.Ar.AimAtPage(_app.Page(View is Screen.ThreeSixtyPage or Screen.FullScreenThreeSixty ? 3 : 4));
            _app.StepFor(4);
            if (_app.Engine.FindInScene<ARContentBehaviour>().Count == 0)
                throw new InvalidOperationException("the page's items never arrived");
        }

        switch (View)
        {
            case Screen.FullScreenVideo:
                // The page's video is a popup: playing it opens the full-screen player.
                Single<ARVideoContentBehaviour>().PlayVideo();
                break;
            case Screen.FullScreenGallery:
                Single<App.Content.Gallery.ARGalleryContentBehaviour>().ShowFullScreen();
                break;
            case Screen.FullScreenThreeSixty:
                Single<AR360ContentBehaviour>().GoFullscreen();
                break;
        }

        _app.StepFor(2);
    }

    [GlobalCleanup]
    public void CleanUp() => _app.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark]
    public void Frame() => _app.Step();

    private T Single<T>() where T : class => _app.Engine.FindFirstInScene<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} on the page");
}
