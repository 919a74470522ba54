/*
 * Exercises Overlay through the nested TestOverlay, whose Open and Close lead to the inherited
 * FadeIn and FadeOut and whose PopIn and PopOut record the calls the base class makes back.
 * Overlays made by the helper share one header and one scan area, which vanish on opening and
 * return once none is shown. That switch happens within the call, while an overlay's own fade
 * needs host steps.
 */
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Tests.Shell;

/// <summary>The show/hide pattern every overlay inherits, seen through a bare overlay of the tests' own.</summary>
public sealed class OverlayTests : IDisposable
{
    private readonly ShellScene _scene = new();
    private readonly FadeGroup _header;
    private readonly FadeGroup _scanArea;

    public OverlayTests()
    {
        _header = _scene.Panel("Header");
        _scanArea = _scene.Panel("Scan area");
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ShowingFadesInAndHidesTheScanningViewHidingBringsItBack()
    {
        var overlay = Overlay("Viewer");
        var fade = overlay.SceneObject.FindComponent<FadeGroup>()!;
        // Adding the component already hides the panel, before anything is opened.
        Assert.Equal((0f, false), (fade.Alpha, overlay.IsVisible));

        overlay.Open();
        _scene.Host.StepFor(0.5);
        Assert.Equal((1f, true, 0f, 0f), (fade.Alpha, overlay.IsVisible, _header.Alpha, _scanArea.Alpha));
        Assert.Equal(["in"], overlay.Calls);

        overlay.Close();
        _scene.Host.StepFor(0.5);
        Assert.Equal((0f, false, 1f, 1f), (fade.Alpha, overlay.IsVisible, _header.Alpha, _scanArea.Alpha));
        Assert.Equal(["in", "out"], overlay.Calls);
    }

    [Theory]
    [InlineData(true)]   // the first to open closes first: the second still covers the scanning view
    [InlineData(false)]  // the last to open closes first: the first still covers it
    public void TheScanningViewComesBackOnlyWhenNoOverlayIsLeftShown(bool closeFirstOpened)
    {
        var first = Overlay("First");
        var second = Overlay("Second");
        first.Open();
        second.Open();

        (closeFirstOpened ? first : second).Close();
        // One overlay is still shown. A base class that brought the view back on every close would
        // fail here.
        Assert.Equal((0f, 0f), (_header.Alpha, _scanArea.Alpha));

        (closeFirstOpened ? second : first).Close();
        Assert.Equal((1f, 1f), (_header.Alpha, _scanArea.Alpha));
    }

    [Fact]
    public void AnOverlayWithoutAFadeGroupSaysSoAndStillKeepsItsState()
    {
        // Made without the Panel helper, so the object has no fade group, and header and scan area
        // are left unset too.
        var bare = _scene.Host.CreateObject("Bare").AddComponent(new TestOverlay());

        bare.Open();

        // The message combines the type name, the object's name and the phrase given to the base
        // constructor.
        Assert.Contains(_scene.Log.Messages(LogLevel.Error), m => m == "TestOverlay on 'Bare' has no fade group on its object; the test overlay cannot be seen");
        Assert.True(bare.IsVisible);
    }

    /// <summary>
    /// The header and scan area are set before AddComponent, so the component has them from its
    /// first moment in the scene.
    /// </summary>
    private TestOverlay Overlay(string name) =>
        _scene.Panel(name).SceneObject.AddComponent(new TestOverlay { HeaderFadeGroup = _header, ScanAreaFadeGroup = _scanArea });

    private sealed class TestOverlay : Overlay
    {
        public TestOverlay()
            : base(0.3f, "the test overlay")
        {
        }

        /// <summary>
        /// Keeps order and number, so a repeated or missing call fails the comparison.
        /// </summary>
        public List<string> Calls { get; } = new();

        public void Open() => FadeIn();

        public void Close() => FadeOut();

        protected override void PopIn() => Calls.Add("in");

        protected override void PopOut() => Calls.Add("out");
    }
}
