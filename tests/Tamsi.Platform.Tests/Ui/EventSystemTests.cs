/*
 * Drives taps, drags and a second finger through a UI scene and checks which handlers hear of
 * them, and in what order. Button tests collect names from click listeners, while the drag and
 * press tests attach recorder components that log each callback. Most positions are offsets from
 * the screen centre, where the tested rectangles sit, so hits and misses can be worked out from
 * half the sizes. The scene's input helpers and the host's frame steps deliver the events before
 * the assertions run.
 */
using System.Numerics;
using Tamsi.Platform.Input;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Tests.Ui;

public sealed class EventSystemTests
{
    // Screen 1000 x 2000 without scaler: the canvas centre is the screen point (500, 1000).
    private static readonly Vector2 s_centre = new(500, 1000);

    /// <summary>
    /// Hands back a list that grows by the button's name at each click. The local variable is
    /// needed because a lambda can't capture an out parameter; both refer to the same list, so
    /// callers see later clicks and may add their own entries.
    /// </summary>
    private static Button AddButton(UiRectangle parent, string name, Vector2 size, Vector2 position, out List<string> clicks)
    {
        var rectangle = UiScene.Child(parent, name, size, position);
        UiScene.With<Image>(rectangle);
        var button = UiScene.With<Button>(rectangle);
        var log = new List<string>();
        button.OnClick.AddListener(() => log.Add(name));
        clicks = log;
        return button;
    }

    [Fact]
    public void ATapClicksTheButtonUnderIt()
    {
        using var scene = UiScene.Create(1000, 2000);
        AddButton(scene.Root, "Play", new Vector2(200, 100), Vector2.Zero, out var clicks);

        // The button reaches 100 to each side and 50 up and down, so (90, 40) lies inside and
        // (110, 0) misses by 10. One entry in the list proves both.
        scene.Tap(s_centre + new Vector2(90, 40));
        scene.Tap(s_centre + new Vector2(110, 0));

        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void ReleasingAwayFromTheButtonDoesNotClick()
    {
        using var scene = UiScene.Create(1000, 2000);
        AddButton(scene.Root, "Play", new Vector2(200, 100), Vector2.Zero, out var clicks);

        scene.Press(s_centre);
        // The finger ends 300 to the right, well past the button's half width of 100, so press and
        // release fall on different targets.
        scene.MoveTo(s_centre, s_centre + new Vector2(300, 0), 3);
        scene.Lift(s_centre + new Vector2(300, 0));

        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(true, true, "Front")]    // shown panel: its button gets the tap
    [InlineData(false, true, "")]        // fading panel: blocks input but is not interactable, swallows the tap
    [InlineData(false, false, "Behind")] // hidden panel: the tap passes through
    [InlineData(true, false, "Behind")]
    public void FadeGroupsDecideWhoGetsATap(bool interactable, bool blocksInput, string expected)
    {
        using var scene = UiScene.Create(1000, 2000);
        // This button fills the screen, so a tap that passes through the panel always lands on it,
        // and an empty result can only mean the tap was swallowed.
        AddButton(scene.Root, "Behind", new Vector2(1000, 2000), Vector2.Zero, out var behind);
        var panel = UiScene.Child(scene.Root, "Panel", new Vector2(600, 600));
        UiScene.With<Image>(panel);
        var group = UiScene.With<FadeGroup>(panel);
        group.Interactable = interactable;
        group.BlocksInput = blocksInput;
        AddButton(panel, "Front", new Vector2(200, 100), Vector2.Zero, out var front);

        scene.Tap(s_centre);

        // Joining both lists also exposes a tap delivered twice, which would read "Front,Behind".
        Assert.Equal(expected, string.Join(",", front.Concat(behind)));
    }

    [Theory]
    [InlineData(0f, "Inside")]    // in the visible part of the button
    [InlineData(250f, "Behind")]  // on the part of the button the mask cuts off
    public void MasksClipHits(float x, string expected)
    {
        using var scene = UiScene.Create(1000, 2000);
        AddButton(scene.Root, "Behind", new Vector2(1000, 2000), Vector2.Zero, out var behind);
        // The mask reaches 150 to each side of the centre and the button in it 300. A tap at 250
        // is therefore on the button's rectangle but outside the mask, and must go to the button
        // behind.
        var viewport = UiScene.Child(scene.Root, "Viewport", new Vector2(300, 300));
        UiScene.With<Mask>(viewport);
        AddButton(viewport, "Inside", new Vector2(600, 100), Vector2.Zero, out var inside);

        scene.Tap(s_centre + new Vector2(x, 0));

        Assert.Equal(expected, string.Join(",", inside.Concat(behind)));
    }

    [Fact]
    public void ADragReachesTheScrollViewAndEveryOtherHandlerOnItsObject()
    {
        using var scene = UiScene.Create(1000, 2000);
        // Inertia is off so that the content rests exactly where the finger left it and the
        // position can be compared.
        var (scroll, content) = ScrollViewTests.MakeStrip(scene, inertia: false);
        var pager = UiScene.With<DragRecorder>(UiRectangle.Of(scroll.SceneObject));

        var from = s_centre;
        var to = s_centre + new Vector2(-300, 0);
        scene.Press(from);
        // Six moves of 50 give six drag events. The first move raises both begin and drag, so no
        // part of the distance is lost.
        scene.MoveTo(from, to, 6);
        scene.Lift(to);

        // The canvas has no scaler, so 300 screen pixels are 300 canvas units.
        Assert.Equal(-300f, content.AnchoredPosition.X, 3);
        Assert.Equal("potential,begin,drag,drag,drag,drag,drag,drag,end", string.Join(",", pager.Events));
        Assert.Equal(to, pager.LastPosition);
    }

    [Fact]
    public void ASecondFingerJoiningADragIsSeenByTheDragHandlers()
    {
        using var scene = UiScene.Create(1000, 2000);
        var (scroll, content) = ScrollViewTests.MakeStrip(scene, inertia: false);
        var pager = UiScene.With<DragRecorder>(UiRectangle.Of(scroll.SceneObject));

        scene.Press(s_centre);
        scene.MoveTo(s_centre, s_centre + new Vector2(-100, 0), 2);
        // Both touches are queued before one step, so when the first finger's drag event is raised
        // the input state already counts two fingers.
        scene.Input.QueueTouchDown(1, s_centre + new Vector2(200, 100));
        scene.Input.QueueTouchMove(0, s_centre + new Vector2(-120, 0));
        scene.Host.Step();
        // The second finger moves 100 to the left. Had the scroll view followed it, the content
        // would have left −120, the distance of the first finger alone.
        scene.Input.QueueTouchMove(1, s_centre + new Vector2(100, 100));
        scene.Host.Step();

        // The first finger's drag saw two touches down; the second finger's own drag does not move the content.
        Assert.Equal(2, pager.TouchCountAtLastDragOfFinger[0]);
        Assert.Equal(-120f, content.AnchoredPosition.X, 3);
        Assert.Contains("potential", pager.EventsOfFinger(1));
    }

    [Fact]
    public void PressAndLeaveReachPressTrackers()
    {
        using var scene = UiScene.Create(1000, 2000);
        var target = UiScene.Child(scene.Root, "Hold", new Vector2(200, 200));
        UiScene.With<Image>(target);
        var recorder = UiScene.With<PressRecorder>(target);

        scene.Press(s_centre);
        scene.Lift(s_centre);

        // The click follows the release, and leave comes last even though the finger never moved
        // off the target.
        Assert.Equal("enter,press,release,click,leave", string.Join(",", recorder.Events));
    }

    [Fact]
    public void TapsReachButtonsOnACanvasLyingInTheWorld()
    {
        using var scene = UiScene.Create(1000, 2000);
        var cameraObject = scene.Host.CreateObject("Camera");
        // The camera stands 10 units in front of the page. At a scale of 0.01 the 400 wide page
        // spans world x −2 to 2.
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();
        var page = scene.Host.CreateObject("Page");
        page.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = page.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Rectangle.SizeDelta = new Vector2(400, 200);
        // The button covers the page's right half: world x 0 to 2, seen at screen x 500 to 846.
        AddButton(canvas.Rectangle, "Link", new Vector2(200, 200), new Vector2(100, 0), out var clicks);

        // This point is on the page's left half, where there is no button; the tap at 700 falls
        // within the button's range.
        scene.Tap(new Vector2(400, 1000));
        scene.Tap(new Vector2(700, 1000));

        Assert.Equal(["Link"], clicks);
    }

    [Fact]
    public void AHandlerThatThrowsDoesNotStopTheOthers()
    {
        using var scene = UiScene.Create(1000, 2000);
        var button = AddButton(scene.Root, "Play", new Vector2(200, 100), Vector2.Zero, out var clicks);
        // The throwing listener sits between two that record, so "after" appears only if the
        // remaining listeners still run. The exception ends up in the host's log instead of
        // reaching the test.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.OnClick.AddListener(() => clicks.Add("after"));

        scene.Tap(s_centre);

        Assert.Equal(["Play", "after"], clicks);
        Assert.Contains(scene.Host.Log.Entries, e => e.Message.Contains("listener broke"));
    }

    /// <summary>
    /// Logs drag callbacks together with the finger that caused them, so that one list keeps the
    /// overall order and the two views filter it by finger.
    /// </summary>
    internal sealed class DragRecorder : Component, IPotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        private readonly List<(int Finger, string Event)> _events = new();

        /// <summary>
        /// Covers finger 0 alone and builds a new list at each read; use EventsOfFinger for the
        /// others.
        /// </summary>
        public List<string> Events => _events.Where(e => e.Finger == 0).Select(e => e.Event).ToList();

        public Dictionary<int, int> TouchCountAtLastDragOfFinger { get; } = new();

        public Vector2 LastPosition { get; private set; }

        public List<string> EventsOfFinger(int finger) => _events.Where(e => e.Finger == finger).Select(e => e.Event).ToList();

        public void OnPotentialDrag(PointerEventData eventData) => _events.Add((eventData.PointerId, "potential"));

        public void OnBeginDrag(PointerEventData eventData) => _events.Add((eventData.PointerId, "begin"));

        public void OnDrag(PointerEventData eventData)
        {
            _events.Add((eventData.PointerId, "drag"));
            // Read during the callback, because the number of touches may have changed by the time
            // a test looks. Each drag overwrites the finger's earlier count.
            TouchCountAtLastDragOfFinger[eventData.PointerId] = InputState.Of(Engine).TouchCount;
            LastPosition = eventData.Position;
        }

        public void OnEndDrag(PointerEventData eventData) => _events.Add((eventData.PointerId, "end"));
    }

    /// <summary>
    /// Logs pointer callbacks in order of arrival without telling fingers apart, so it suits tests
    /// with a single touch.
    /// </summary>
    private sealed class PressRecorder : Component, IPointerEnterHandler, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler, IPointerLeaveHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

        public void OnPointerPress(PointerEventData eventData) => Events.Add("press");

        public void OnPointerRelease(PointerEventData eventData) => Events.Add("release");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnPointerLeave(PointerEventData eventData) => Events.Add("leave");
    }
}
