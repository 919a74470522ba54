/*
 * Follows the app from its first scene to a running AR engine, counting frames to pin down when
 * things change. The constructor only creates the host, so a test begins in the start-up scene and
 * decides itself how far to step: a few frames, until "Main" is active, or through `StartApp` to
 * the end. The checks then read the engine's active scene, its root objects and the components
 * found in it.
 */
using Tamsi.App.Diagnostics;
using Tamsi.App.Recognition;
using Tamsi.App.Scenes;
using Tamsi.App.Shell;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Scenes;

/// <summary>From the start-up scene to the scanning view: the scene change, the loading screen and what "Main" holds.</summary>
public sealed class StartUpSceneTests : IClassFixture<LocalServiceFixture>, IDisposable
{
    private readonly AppSceneHost _app;

    public StartUpSceneTests(LocalServiceFixture service)
    {
        _app = new AppSceneHost(service);
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void TheStartUpSceneGivesWayToMain005SecondsAfterItsFirstFrame()
    {
        Assert.Equal(TamsiScenes.StartupSceneName, _app.Engine.ActiveSceneName);
        Assert.Contains(_app.Engine.RootObjects, o => o.FindComponent<SceneLoader>() is not null);

        // Frame 1 is the scene's first; the loader's wait of 0.05 s runs out three frames later at 60 fps.
        _app.Host.StepFrames(3);
        Assert.Equal(TamsiScenes.StartupSceneName, _app.Engine.ActiveSceneName);
        // The fourth frame: 0.05 s is three frames of 1/60 s, counted from the end of the first.
        _app.Host.Step();

        Assert.Equal(TamsiScenes.MainSceneName, _app.Engine.ActiveSceneName);
        // The loader belongs to the start-up scene and must go with it; left alive, it could ask
        // for the scene change again.
        Assert.DoesNotContain(_app.Engine.RootObjects, o => o.FindComponent<SceneLoader>() is not null);
    }

    [Fact]
    public void MainHoldsOneOfEachSceneWideComponent()
    {
        _app.StartApp();

        // `Single` fails on none as well as on several, so the calls below whose result is dropped
        // are checks in themselves.
        var handler = _app.Single<SimpleCloudHandler>();
        Assert.NotNull(handler.SceneObject.FindComponent<CloudRecognition>());
        Assert.NotNull(handler.ImageTargetTemplate);
        Assert.Same(_app.Single<ErrorManager>(), ErrorManager.Instance);
        Assert.Same(_app.Single<AlertScreen>(), AlertScreen.Instance);
        Assert.Same(_app.Single<BackButtonHandler>(), BackButtonHandler.Instance);
        Assert.Same(_app.Single<FullScreenCanvas>().SceneObject, FullScreenCanvas.GetInstance());
        _app.Single<InfoScreen>();
        _app.Single<RotationSettings>();
        _app.Single<VeskarDebugger>();
        _app.Single<DebugActivator>();
        _app.Single<DebugViewActivator>();
        _app.Single<PingTesterText>();
        var camera = Assert.Single(_app.Engine.FindInScene<ArEngineComponent>()).SceneObject.FindComponent<Camera>()!;
        // The scene's camera needs the field of view of the device camera, or content would not
        // line up with the paper in the picture.
        Assert.Equal(_app.Ar.Camera.VerticalFieldOfView, camera.FieldOfView);
        // A clean start also means a quiet one: a missing reference or a second singleton would
        // show up here as a warning or worse.
        Assert.DoesNotContain(_app.Log.Entries, e => e.Level >= Platform.Engine.LogLevel.Warning);
    }

    [Fact]
    public void TheLoadingScreenCoversEverythingUntilTheArEngineHasInitialised()
    {
        _app.Host.StepUntil(() => _app.Engine.ActiveSceneName == TamsiScenes.MainSceneName);
        var loading = _app.Single<LoadScreenbehaviour>().SceneObject;
        var canvas = loading.FindComponent<Canvas>()!;
        // Strictly above the highest of the other canvases; an equal order would leave it open
        // which is drawn on top.
        Assert.True(canvas.SortingOrder > _app.Engine.FindInScene<Canvas>().Where(c => c != canvas).Max(c => c.SortingOrder));

        var frames = 0;
        // The loading screen is checked before each step, so it may not start to go while the
        // engine is still initialising. The limit of 120 frames, 2 s at 60 fps, turns a hang into
        // a failure.
        while (!_app.Ar.IsInitialized)
        {
            Assert.False(loading.IsGoingAway);
            _app.Host.Step();
            Assert.True(++frames < 120, "the AR engine initialises");
        }

        // Gone in the first frame the engine reports it is initialised.
        Assert.True(loading.IsDestroyed);
        // At 60 fps this is roughly 0.42 to 0.58 s after "Main" became active.
        Assert.InRange(frames, 25, 35);
    }
}
