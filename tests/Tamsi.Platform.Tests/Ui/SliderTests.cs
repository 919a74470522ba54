/*
 * Checks a slider's mapping from finger position to value, its clamping, and a subclass that
 * reports its value on release. MakeSlider lays the track over x 300 to 700, so a press at x gives
 * (x - 300) / 400. The tests drive touches through the scene and read Value, the change event and
 * the Released list. While the finger is down, TrySetValue is ignored, but the base slider still
 * writes Value from the drag.
 */
using System.Numerics;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Tests.Ui;

public sealed class SliderTests
{
    // A 400 wide track centred on the screen (x 300 to 700) with a handle area of the same size.
    private static (ReleaseReportingSlider Slider, UiRectangle Fill, UiRectangle Handle) MakeSlider(UiScene scene)
    {
        var track = UiScene.Child(scene.Root, "Slider", new Vector2(400, 40));
        UiScene.With<Image>(track);
        var fill = track.CreateChild("Fill");
        fill.SizeDelta = Vector2.Zero;
        var handleArea = track.CreateChild("HandleArea");
        handleArea.SetAnchors(Vector2.Zero, Vector2.One);
        handleArea.SizeDelta = Vector2.Zero;
        var handle = handleArea.CreateChild("Handle");
        handle.SizeDelta = new Vector2(20, 40);
        UiScene.With<Image>(handle);
        var slider = new ReleaseReportingSlider { FillRect = fill, HandleRect = handle };
        track.SceneObject.AddComponent(slider);
        // Runs a frame so that the slider is set up and laid out before a test touches it.
        scene.Host.Step();
        return (slider, fill, handle);
    }

    [Fact]
    public void PressMovesTheValueAndReleaseCarriesTheValueAtRelease()
    {
        using var scene = UiScene.Create(1000, 2000);
        var (slider, fill, handle) = MakeSlider(scene);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        // (400 - 300) / 400 = 0.25; the handle still stands at value 0, x 300, so this press lands
        // on the bare track.
        scene.Press(new Vector2(400, 1000));
        Assert.Equal(0.25f, slider.Value, 4);
        scene.MoveTo(new Vector2(400, 1000), new Vector2(640, 1000), 4);
        // Arrives while the finger is down, so it must change nothing; otherwise 0.9 would be
        // reported and counted below.
        slider.TrySetValue(0.9f);
        scene.Lift(new Vector2(640, 1000));

        Assert.Equal([0.85f], slider.Released);
        Assert.Equal(0.85f, slider.Value, 4);
        // One change from the press and one from each of the four moves, at 0.4, 0.55, 0.7 and
        // 0.85.
        Assert.Equal(5, changes.Count);
        Assert.Equal(new Vector2(0.85f, 0.5f), fill.AnchorMax);
        Assert.Equal(0.85f, handle.AnchorMin.X, 4);
        // Playback updates are followed again once the finger is up.
        slider.TrySetValue(0.3f);
        Assert.Equal(0.3f, slider.Value, 4);
    }

    [Fact]
    public void ATapWithoutDragStillReportsTheTappedValue()
    {
        using var scene = UiScene.Create(1000, 2000);
        var (slider, _, _) = MakeSlider(scene);

        scene.Tap(new Vector2(600, 1010));

        Assert.Equal([0.75f], slider.Released);
    }

    [Fact]
    public void GrabbingTheHandleKeepsTheValueUntilItMoves()
    {
        using var scene = UiScene.Create(1000, 2000);
        var (slider, _, _) = MakeSlider(scene);
        slider.Value = 0.5f;

        // The handle spans 490 to 510 at value 0.5, so this grabs it 6 right of its centre. That
        // offset is kept: at 546 the centre is 540, which is 0.6 rather than 0.615.
        scene.Press(new Vector2(506, 1000));
        Assert.Equal(0.5f, slider.Value, 4);
        scene.MoveTo(new Vector2(506, 1000), new Vector2(546, 1000), 1);

        Assert.Equal(0.6f, slider.Value, 4);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void ValuesAreClampedIntoTheRange(float set, float expected)
    {
        using var scene = UiScene.Create(1000, 2000);
        var (slider, _, _) = MakeSlider(scene);
        // A start value away from both ends shows that NaN turns into 0 instead of leaving the old
        // value.
        slider.Value = 0.5f;

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    /// <summary>A seek slider: reports the value only on release and ignores playback updates while held.</summary>
    private sealed class ReleaseReportingSlider : Slider
    {
        private bool _held;

        public List<float> Released { get; } = new();

        public void TrySetValue(float value)
        {
            if (!_held)
                Value = value;
        }

        public override void OnPointerPress(PointerEventData eventData)
        {
            base.OnPointerPress(eventData);
            _held = true;
        }

        public override void OnPointerRelease(PointerEventData eventData)
        {
            base.OnPointerRelease(eventData);
            _held = false;
            // Read after the base class has handled the release, so the list gets the final value.
            Released.Add(Value);
        }
    }
}
