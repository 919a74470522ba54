/*
 * Checks the timed fades and slides of CanvasAnimations, and SetVisible, by stepping a scene by
 * hand. Each test starts a routine on the owner component, advances the host by frames or seconds,
 * and reads the panel or rectangle back. The starting call already writes the start values, so
 * these can be asserted before any step. Complete counts finished routines in _completions, which
 * tells a routine that ran to its end from one that was stopped. Where no frame time is set, the
 * expected numbers rest on steps of 1/60 second.
 */
using System.Numerics;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Shell;

public sealed class CanvasAnimationsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so scene, panel and counter
    /// start fresh every time.
    /// </summary>
    private readonly ShellScene _scene = new();
    private readonly RoutineOwner _owner;
    private readonly FadeGroup _group;
    /// <summary>
    /// Zero doubles as "still running" in the StepUntil conditions; tests that expect a stopped
    /// routine assert that it stays zero.
    /// </summary>
    private int _completions;

    public CanvasAnimationsTests()
    {
        _owner = _scene.RoutineOwner();
        _group = _scene.Panel("Panel");
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void FadeInAtSixtyFramesPerSecondRisesWithGameTimeAndEndsExactlyOpaque()
    {
        _owner.StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(_group, 0.5f, Complete));

        // The starting call writes alpha 0 and makes the group block input without reacting.
        Assert.Equal((0f, false, true), State());
        var alphas = new List<float>();
        // The condition is also read once before the first step, so alphas[0] is the starting 0
        // and the index equals the frame number: alphas[15] is 15/30 = 0.5.
        var frames = _scene.Host.StepUntil(() =>
        {
            // The frame that completes is left out, because its end step has already written 1 and
            // would break the strict "below 1" check.
            if (_completions == 0)
                alphas.Add(_group.Alpha);
            return _completions > 0;
        }, maxFrames: 40);

        // 0.5 s at 60 fps: frame k shows k/30, and the end step writes exactly 1.
        Assert.Equal(30, frames);
        for (var k = 1; k < 30; k++)
            Assert.Equal(k / 30f, alphas[k], 4);
        Assert.All(alphas, a => Assert.True(a < 1f));
        Assert.Equal((1f, true, true), State());
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void FadeOutAtSixtyFramesPerSecondFallsAndEndsTransparentAndPassingInput()
    {
        _owner.StartRoutine(CanvasAnimations.HideFadeGroupRoutine(_group, 0.5f, Complete));

        // The group starts opaque and stops reacting at once, but goes on blocking input so that
        // nothing behind it can be hit during the fade.
        Assert.Equal((1f, false, true), State());
        _scene.Host.Step();
        Assert.Equal(1f - 1 / 30f, _group.Alpha, 4);
        // With the single step above this makes 15 frames, 0.25 s of 0.5 s, hence alpha 0.5.
        _scene.Host.StepFrames(14);
        Assert.Equal(0.5f, _group.Alpha, 4);
        // Input is still blocked halfway; the end step alone releases it.
        Assert.Equal((false, true), (_group.Interactable, _group.BlocksInput));

        _scene.Host.StepUntil(() => _completions > 0, maxFrames: 20);
        Assert.Equal((0f, false, false), State());
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, -1f)]
    [InlineData(false, 0f)]
    [InlineData(false, -0.3f)]
    public void FadeOfZeroOrNegativeTimeFinishesInsideTheStartingCall(bool fadeIn, float time)
    {
        // Puts the group in the opposite of the expected end state, so the final assertion cannot
        // pass without the routine's writes.
        _group.SetVisible(!fadeIn);

        var routine = _owner.StartRoutine(fadeIn
            ? CanvasAnimations.ShowFadeGroupRoutine(_group, time, Complete)
            : CanvasAnimations.HideFadeGroupRoutine(_group, time, Complete));

        // No host step has run: with no time to wait, the routine reaches its end step and the
        // callback within StartRoutine.
        Assert.True(routine.IsDone);
        Assert.Equal(1, _completions);
        Assert.Equal(fadeIn ? (1f, true, true) : (0f, false, false), State());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MissingFadeGroupIsAnErrorNamingItAndChangesNothing(bool fadeIn)
    {
        var routine = _owner.StartRoutine(fadeIn
            ? CanvasAnimations.ShowFadeGroupRoutine(null, 0.3f, Complete)
            : CanvasAnimations.HideFadeGroupRoutine(null, 0.3f, Complete));

        // The exception does not leave StartRoutine. It ends the routine, skips the callback and
        // lands in the scene's log.
        Assert.True(routine.IsDone);
        Assert.Equal(0, _completions);
        var error = Assert.Single(_scene.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Equal("fadeGroup", Assert.IsType<ArgumentNullException>(error.Exception).ParamName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GroupDestroyedDuringAFadeEndsItWithoutCompletion(bool fadeIn)
    {
        _owner.StartRoutine(fadeIn
            ? CanvasAnimations.ShowFadeGroupRoutine(_group, 0.5f, Complete)
            : CanvasAnimations.HideFadeGroupRoutine(_group, 0.5f, Complete));
        // Ten of the thirty frames, so alpha is near 1/3 for the fade in and 2/3 for the fade out,
        // well away from both ends.
        _scene.Host.StepFrames(10);
        var alphaBefore = _group.Alpha;

        _group.SceneObject.Destroy();
        // A full second is longer than the rest of the fade, so a routine that was still alive
        // would have completed by now.
        _scene.Host.StepFor(1.0);

        Assert.Equal(0, _completions);
        Assert.Equal(alphaBefore, _group.Alpha);
    }

    /// <summary>
    /// Differs from destruction in mid-fade: here the time is used up in the very next frame, so
    /// the routine leaves its loop normally and still calls back.
    /// </summary>
    [Fact]
    public void FadeInWhoseGroupGoesRightBeforeTheEndStepSkipsTheFinalWritesButCompletes()
    {
        // Two frames long: the step of the second frame is the end step.
        _owner.StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(_group, 2 / 60f, Complete));
        // One frame is 1/60 s of 2/60 s, hence alpha 0.5.
        _scene.Host.Step();
        Assert.Equal(0.5f, _group.Alpha, 4);

        _group.SceneObject.Destroy();
        _scene.Host.Step();

        Assert.Equal(1, _completions);
        // The values are those of the first frame. An end step that still wrote would have left
        // alpha 1 and Interactable true.
        Assert.Equal((0.5f, false), (_group.Alpha, _group.Interactable));
    }

    /// <summary>
    /// Neither fade cancels the other. The fade in covers 0 to 0.3 s and the fade out 0.1 to 0.4 s,
    /// so the fade out writes the final state last.
    /// </summary>
    [Fact]
    public void FadeOutStartedDuringAFadeInEndsLastAndLeavesTheGroupHidden()
    {
        var clock = _scene.Engine.Clock;
        // Minus one means "not ended yet"; the callbacks replace it with the frame number, which
        // lets the order of the two ends be compared.
        long fadeInDone = -1;
        long fadeOutDone = -1;
        _owner.StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(_group, 0.3f, () => fadeInDone = clock.FrameCount));
        _scene.Host.StepFor(0.1);
        _owner.StartRoutine(CanvasAnimations.HideFadeGroupRoutine(_group, 0.3f, () => fadeOutDone = clock.FrameCount));

        _scene.Host.StepUntil(() => fadeOutDone >= 0, maxFrames: 40, because: "the fade out ends");
        // Extra frames would expose a late write by the fade in after the fade out has ended.
        _scene.Host.StepFrames(5);

        Assert.True(fadeInDone >= 0 && fadeInDone < fadeOutDone, $"fade in ended in frame {fadeInDone}, fade out in {fadeOutDone}");
        Assert.Equal((0f, false, false), State());
    }

    [Fact]
    public void FadeInStillRunningWhenAFadeOutEndsFinishesOpaqueAndBlockingInput()
    {
        // Ends after 0.1 s and hides the group, but the longer fade in keeps writing alpha and its
        // end step sets all three values again. The completion callback is omitted here, so it is
        // optional.
        _owner.StartRoutine(CanvasAnimations.HideFadeGroupRoutine(_group, 0.1f));
        _owner.StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(_group, 0.5f, Complete));

        _scene.Host.StepUntil(() => _completions > 0, maxFrames: 40);

        Assert.Equal((1f, true, true), State());
    }

    [Fact]
    public void FadeStopsWithTheComponentThatStartedIt()
    {
        _owner.StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(_group, 0.5f, Complete));
        _scene.Host.StepFrames(5);
        var alpha = _group.Alpha;

        // Only the owner's object is destroyed, so the alpha that stays put shows that the routine
        // ended with its owner.
        _owner.SceneObject.Destroy();
        _scene.Host.StepFor(1.0);

        Assert.Equal(0, _completions);
        Assert.Equal(alpha, _group.Alpha);
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 20.0)]
    public void FadeLastsItsTimeWhateverTheFrameRate(double frameDelta)
    {
        _scene.Host.FrameDelta = frameDelta;
        _owner.StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(_group, 0.3f, Complete));

        // The checks at 0.25 s and 0.35 s lie 0.05 s either side of the end, so rounding to whole
        // frames cannot decide the result: at 1/20 s the end falls on frame 6, between frames 5
        // and 7.
        _scene.Host.StepFor(0.25);
        Assert.Equal(0, _completions);
        _scene.Host.StepFor(0.1);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void SlideFromTopStartsOneHeightUpAndComesDownToRest()
    {
        var rect = Slider(new Vector2(400, 300));

        _owner.StartRoutine(CanvasAnimations.AnimateFromTop(rect, 0.5f, Complete));
        Assert.Equal(new Vector3(0, 300, 0), rect.Transform.LocalPosition);
        _scene.Host.Step();
        Assert.Equal(0f, rect.AnchoredPosition.X);
        Assert.Equal(300f * (1 - 1 / 30f), rect.AnchoredPosition.Y, 3);

        // The height is read at every step.
        rect.SizeDelta = new Vector2(400, 600);
        // Fifteen frames in all is half the time, and half of the new height 600 is 300. A height
        // remembered from the start would give 150.
        _scene.Host.StepFrames(14);
        Assert.Equal(300f, rect.AnchoredPosition.Y, 3);

        _scene.Host.StepUntil(() => _completions > 0, maxFrames: 20);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    [Fact]
    public void SlideToTopLeavesTheRectangleOneHeightUpWithXHeldAtZero()
    {
        var rect = Slider(new Vector2(400, 300));
        // An x of 120 shows that the slide sets x to 0 itself, already in the starting call.
        rect.AnchoredPosition = new Vector2(120, 0);

        _owner.StartRoutine(CanvasAnimations.AnimateToTop(rect, 0.5f, Complete));
        Assert.Equal(Vector3.Zero, rect.Transform.LocalPosition);
        _scene.Host.StepFrames(15);
        Assert.Equal(new Vector2(0, 150), rect.AnchoredPosition);

        _scene.Host.StepUntil(() => _completions > 0, maxFrames: 20);
        Assert.Equal(new Vector2(0, 300), rect.AnchoredPosition);
    }

    /// <summary>
    /// Without time the slide jumps to its end: 0 when coming from the top, one height (300) when
    /// going there.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, -2f, 0f)]
    [InlineData(false, 0f, 300f)]
    [InlineData(false, -2f, 300f)]
    public void SlideOfZeroOrNegativeDurationEndsInsideTheStartingCall(bool fromTop, float duration, float expectedY)
    {
        var rect = Slider(new Vector2(400, 300));

        var routine = _owner.StartRoutine(fromTop
            ? CanvasAnimations.AnimateFromTop(rect, duration, Complete)
            : CanvasAnimations.AnimateToTop(rect, duration, Complete));

        Assert.True(routine.IsDone);
        Assert.Equal(1, _completions);
        Assert.Equal(new Vector2(0, expectedY), rect.AnchoredPosition);
    }

    [Fact]
    public void SetVisibleShowsAndHidesAtOnceAndIgnoresAMissingGroup()
    {
        _group.SetVisible(false);
        Assert.Equal((0f, false, false), State());
        _group.SetVisible(true);
        Assert.Equal((1f, true, true), State());

        // Called as a plain static method with null, which must pass without an exception.
        FadeGroupExtensions.SetVisible(null, true);
        _group.SceneObject.Destroy();
        _scene.Host.Step();
        // Hiding a destroyed group writes nothing, so the state of the last SetVisible(true)
        // remains.
        _group.SetVisible(false);
        Assert.Equal((1f, true, true), State());
    }

    /// <summary>
    /// The anchors stay as CreateChild sets them, so SizeDelta alone gives the height that the
    /// slides travel.
    /// </summary>
    private UiRectangle Slider(Vector2 size)
    {
        var rect = _scene.Root.CreateChild("Sliding panel");
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// One tuple lets a single assertion compare all three values, and a failure shows them
    /// together.
    /// </summary>
    private (float Alpha, bool Interactable, bool BlocksInput) State() => (_group.Alpha, _group.Interactable, _group.BlocksInput);

    private void Complete() => _completions++;
}
