/*
 * Drives the app's start-up behaviour frame by frame through a ShellScene, which xUnit builds
 * afresh for each test case and Dispose tears down. Time moves only when a test steps the host, so
 * the scene switch and the removal of the loading screen can be pinned to an exact frame. The
 * tests that need an AR engine or a particular random seed set these up themselves, since the
 * shared scene has neither.
 */
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Shell;

/// <summary>The start-up scene's loader, the loading screen and the random colour.</summary>
public sealed class StartUpTests : IDisposable
{
    private readonly ShellScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The frame count is the smallest whole number of frames lasting at least 0.05 s: at 1/30 s
    /// one frame gives 0.033 and two give 0.067, so 2; a 0.5 s frame overshoots at once, so 1.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 3)]
    [InlineData(1 / 30.0, 2)]
    [InlineData(0.02, 3)]
    [InlineData(0.05, 1)]
    [InlineData(0.5, 1)]
    public void MainSceneReplacesTheStartUpScene005SecondsAfterItsFirstFrame(double frameDelta, int framesAfterFirst)
    {
        var engine = _scene.Engine;
        engine.AddScene("Startup", e => e.CreateObject("Scene loader").AddComponent<SceneLoader>());
        engine.AddScene(SceneLoader.MainSceneName, e => e.CreateObject("Main scene content"));
        engine.LoadSceneNow("Startup");
        _scene.Host.FrameDelta = frameDelta;

        // This first frame is stepped apart because the delay counts from it; StepUntil then
        // returns only the frames after it.
        _scene.Host.Step();
        var frames = _scene.Host.StepUntil(() => engine.ActiveSceneName == SceneLoader.MainSceneName, maxFrames: 10);

        Assert.Equal(framesAfterFirst, frames);
        Assert.DoesNotContain(engine.RootObjects, o => o.Name == "Scene loader");
        Assert.Contains(engine.RootObjects, o => o.Name == "Main scene content");
    }

    [Fact]
    public void LoadingScreenGoesInTheFirstFrameTheArEngineReportsItIsInitialised()
    {
        var ar = ArTrackingEngine.Install(_scene.Engine, Desk.Empty, new ArTrackingSettings { InitializationDelaySeconds = 0.5 });
        var loading = _scene.Root.CreateChild("Loading screen").SceneObject;
        loading.AddComponent<LoadScreenbehaviour>();

        var frames = 0;
        while (!ar.IsInitialized)
        {
            // Checked before each step, so the step that ends the loop must both initialise the
            // engine and destroy the screen.
            Assert.False(loading.IsDestroyed);
            _scene.Host.Step();
            Assert.True(frames++ < 60, "the AR engine initialises");
        }

        Assert.True(loading.IsDestroyed);
    }

    [Fact]
    public void LoadingScreenStaysWithoutAnArEngine()
    {
        var loading = _scene.Root.CreateChild("Loading screen").SceneObject;
        loading.AddComponent<LoadScreenbehaviour>();

        _scene.Host.StepFor(2.0);

        Assert.False(loading.IsGoingAway);
    }

    [Fact]
    public void RandomColorGivesItsImageThreeRandomValuesInRedGreenBlueOrder()
    {
        const int seed = 77;
        using var scene = new ShellScene(randomSeed: seed);
        var image = scene.Root.CreateChild("Swatch").SceneObject.AddComponent<Image>();
        image.SceneObject.AddComponent<RandomColor>();
        // A second generator with the same seed predicts the component's draws, which holds only
        // while nothing else in the scene draws first.
        var expected = new RandomNumbers(seed);

        scene.Host.Step();

        // Each read of Value draws the next number, and C# evaluates arguments left to right, so
        // the order here is red, green, blue.
        Assert.Equal(new Color(expected.Value, expected.Value, expected.Value, 1f), image.Color);
    }
}
