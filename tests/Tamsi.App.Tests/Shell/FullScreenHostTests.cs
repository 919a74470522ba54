/*
 * Runs small shell components in a ShellScene by adding each to a scene object, stepping where
 * needed and reading the effect from the log, the requested orientation, a layout element or a
 * transform. FullScreenCanvas and RotationSettings are reached through static methods once their
 * component exists, while the other two act on their own object. Each test has a scene of its own,
 * disposed afterwards, and the first test counts on no host being registered when it starts.
 */
using System.Numerics;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Shell;

/// <summary>The full-screen host, the orientation switch, the full-screen layout element and the spinner.</summary>
public sealed class FullScreenHostTests : IDisposable
{
    private readonly ShellScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void FullScreenCanvasHandsOutItsObjectAndRefusesASecondHost()
    {
        Assert.Null(FullScreenCanvas.GetInstance());
        var host = _scene.Host.CreateObject("Full screen").AddComponent<FullScreenCanvas>();

        // The refusal is logged as an exception and does not reach this caller; the first host
        // stays registered.
        _scene.Host.CreateObject("Second full screen").AddComponent<FullScreenCanvas>();

        Assert.Same(host.SceneObject, FullScreenCanvas.GetInstance());
        Assert.Contains(_scene.Log.Entries, e => e.Exception?.Message == "More than one instance of FullScreenCanvas in scene");

        // Destroying the registered host frees the place, so the next one is accepted.
        host.SceneObject.Destroy();
        _scene.Host.Step();
        var next = _scene.Host.CreateObject("Next full screen").AddComponent<FullScreenCanvas>();
        Assert.Same(next.SceneObject, FullScreenCanvas.GetInstance());
    }

    [Fact]
    public void RotationSettingsForcesPortraitOnCreationAndSwitchesModes()
    {
        // Starts from another mode, so Portrait can only come from adding the component, which
        // acts without a step.
        _scene.Input.RequestedOrientation = ScreenOrientation.AutoRotation;
        _scene.Host.CreateObject("Rotation").AddComponent<RotationSettings>();
        Assert.Equal(ScreenOrientation.Portrait, _scene.Input.RequestedOrientation);

        RotationSettings.SetAutoRotationMode();
        Assert.Equal(ScreenOrientation.AutoRotation, _scene.Input.RequestedOrientation);
        RotationSettings.SetLandscapeMode();
        Assert.Equal(ScreenOrientation.LandscapeLeft, _scene.Input.RequestedOrientation);
        RotationSettings.SetPortraitMode();
        Assert.Equal(ScreenOrientation.Portrait, _scene.Input.RequestedOrientation);
    }

    [Fact]
    public void FullScreenLayoutElementTakesTheScreenSizeOnceBeforeItsFirstFrame()
    {
        // A queued screen takes effect in a step, so the step comes before the component that
        // reads the size.
        _scene.Input.QueueScreen(1170, 2532, ScreenOrientation.Portrait);
        _scene.Host.Step();
        var element = _scene.Root.CreateChild("Page").SceneObject.AddComponent<LayoutElement>();
        element.SceneObject.AddComponent<FullScreenLayoutElement>();

        _scene.Host.Step();
        Assert.Equal((1170f, 2532f), (element.PreferredWidth, element.PreferredHeight));

        // The later turn must not show: the element keeps 1170 by 2532 because the size is taken
        // once and not followed.
        _scene.Input.QueueScreen(2532, 1170, ScreenOrientation.LandscapeLeft);
        _scene.Host.StepFrames(3);
        Assert.Equal((1170f, 2532f), (element.PreferredWidth, element.PreferredHeight));
    }

    [Fact]
    public void FullScreenLayoutElementWithoutALayoutElementIsReportedAndHarmless()
    {
        _scene.Root.CreateChild("Page").SceneObject.AddComponent<FullScreenLayoutElement>();
        _scene.Host.StepFrames(2);

        // Exactly one entry after two frames: the failure is not repeated in each frame.
        Assert.Single(_scene.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Theory]
    [InlineData(1 / 30.0)]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 144.0)]
    public void SpinnerTurnsTwoHundredDegreesPerSecondCounterClockwiseWhateverTheFrameRate(double frameDelta)
    {
        _scene.Host.FrameDelta = frameDelta;
        var spinner = _scene.Root.CreateChild("Spinner").SceneObject.AddComponent<Spinner>();
        _scene.Host.Step();
        // Read after the first step, so the measured second holds whole frames of turning only.
        var start = spinner.Transform.LocalEulerAngles.Z;

        _scene.Host.StepFor(1.0);

        // The raw difference can come out a full turn off, such as -160 for 200; wrapping makes
        // them equal. A clockwise spin would give -200, which wraps to 160 and fails.
        var turned = SceneMath.WrapDegrees(spinner.Transform.LocalEulerAngles.Z - start);
        Assert.Equal(200f, turned, 1);
        Assert.Equal(Vector2.Zero, new Vector2(spinner.Transform.LocalEulerAngles.X, spinner.Transform.LocalEulerAngles.Y));
    }
}
