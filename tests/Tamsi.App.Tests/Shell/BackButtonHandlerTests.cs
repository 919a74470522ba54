/*
 * Tests the stack of close actions behind the phone's back key. Viewers push an action with the
 * static `BackButtonHandler.Add` and pull it with `Remove`; a press takes the top action off and
 * runs it, or quits the app if the stack is empty. The tests read the order of closing from
 * `_closed`, the stack from `_handler.Actions` (top last) and the outcome from `QuitRequested`.
 * The handler registers itself as the static `Instance`, so each test disposes its scene.
 */
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Xunit;

namespace Tamsi.App.Tests.Shell;

public sealed class BackButtonHandlerTests : IDisposable
{
    private readonly ShellScene _scene = new();
    /// <summary>
    /// Shared by the viewers of a test, which add their name on closing, so it shows the order
    /// across all of them.
    /// </summary>
    private readonly List<string> _closed = new();
    private readonly BackButtonHandler _handler;

    public BackButtonHandlerTests()
    {
        _handler = _scene.Host.CreateObject("Back button").AddComponent<BackButtonHandler>();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void BackKeyWithAnEmptyStackQuitsTheApp()
    {
        // A frame without a key press must not quit, which ties the quit below to the press.
        _scene.Host.Step();
        Assert.False(_scene.Engine.QuitRequested);

        _scene.PressBack();

        Assert.True(_scene.Engine.QuitRequested);
    }

    [Fact]
    public void BackKeyClosesTheViewersInReverseOrderThenQuits()
    {
        var a = Viewer("A");
        var b = Viewer("B");
        a.Open();
        b.Open();

        _scene.PressBack();
        Assert.Equal(["B"], _closed);
        Assert.False(_scene.Engine.QuitRequested);

        _scene.PressBack();
        Assert.Equal(["B", "A"], _closed);
        Assert.False(_scene.Engine.QuitRequested);

        _scene.PressBack();
        Assert.True(_scene.Engine.QuitRequested);
    }

    [Fact]
    public void AViewerClosedByItsOwnControlLeavesTheStackToTheOneBelow()
    {
        var a = Viewer("A");
        var b = Viewer("B");
        a.Open();
        b.Open();

        // Closing pulls B's own action, so the press finds A on top. Had B's entry stayed, the
        // press would close B a second time.
        b.Close();
        _scene.PressBack();

        Assert.Equal(["B", "A"], _closed);
        Assert.Empty(_handler.Actions);
        Assert.False(_scene.Engine.QuitRequested);
    }

    [Fact]
    public void EqualActionsShareOneEntryThatKeepsItsPlace()
    {
        var a = Viewer("A");
        var b = Viewer("B");
        a.Open();
        b.Open();

        // A fresh delegate to the same owner's method is the same action.
        a.Open();
        Assert.Equal(2, _handler.Actions.Count);
        // Delegates are equal when target and method are equal. B is still on top, so opening A
        // again neither added an entry nor moved the old one up.
        Assert.Equal(new Action(b.Close), _handler.Actions[^1]);

        // The same method of another owner is another action; removing one not on the stack does nothing.
        BackButtonHandler.Remove(Viewer("C").Close);
        Assert.Equal(2, _handler.Actions.Count);
    }

    [Fact]
    public void OnePressRunsOneActionEvenWhenTheActionPushesAnother()
    {
        var a = Viewer("A");
        var b = Viewer("B");
        a.Open();
        // A lambda rather than a viewer, as it has to open B while it is itself being run by the
        // press.
        BackButtonHandler.Add(() =>
        {
            _closed.Add("opener");
            b.Open();
        });

        _scene.PressBack();

        Assert.Equal(["opener"], _closed);
        // The action left the stack before it ran: what it pushed is the new top.
        Assert.Equal([new Action(a.Close), new Action(b.Close)], _handler.Actions);
    }

    [Fact]
    public void AnActionThatPutsItselfBackStaysOnTheStackForTheNextPress()
    {
        // Declared before it is assigned, because the lambda refers to itself.
        Action? stayOpen = null;
        stayOpen = () =>
        {
            _closed.Add("asked to stay");
            // Works because the entry is taken off before it runs. Were it removed afterwards,
            // this call would find an equal entry, add nothing, and the action would then be lost.
            BackButtonHandler.Add(stayOpen!);
        };
        BackButtonHandler.Add(stayOpen);

        _scene.PressBack();
        _scene.PressBack();

        Assert.Equal(["asked to stay", "asked to stay"], _closed);
        Assert.Equal([stayOpen], _handler.Actions);
        Assert.False(_scene.Engine.QuitRequested);
    }

    [Fact]
    public void ASecondHandlerIsAConfigurationErrorAndStaysInert()
    {
        var a = Viewer("A");
        var b = Viewer("B");
        a.Open();
        b.Open();

        _scene.Host.CreateObject("Second back button").AddComponent<BackButtonHandler>();
        // If the second handler also listened to the key, this one press would close A as well or
        // quit the app.
        _scene.PressBack();

        Assert.Contains(_scene.Log.Entries, e => e.Exception?.Message == "More than one BackButtonHandler in scene");
        Assert.Same(_handler, BackButtonHandler.Instance);
        Assert.Equal(["B"], _closed);
        Assert.False(_scene.Engine.QuitRequested);
    }

    [Fact]
    public void AHandlerOfALaterSceneRegistersOnceTheFirstIsDestroyed()
    {
        _handler.SceneObject.Destroy();
        _scene.Host.Step();
        Assert.Null(BackButtonHandler.Instance);

        var next = _scene.Host.CreateObject("Next scene's back button").AddComponent<BackButtonHandler>();

        // No frame is stepped after adding the component: registration happens as it is added.
        Assert.Same(next, BackButtonHandler.Instance);
        Assert.DoesNotContain(_scene.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void AddWithoutAHandlerIsAnErrorAndRemoveIsHarmless()
    {
        _handler.SceneObject.Destroy();
        _scene.Host.Step();
        var a = Viewer("A");

        // A missing handler is reported to the caller, as a viewer could not be closed with the
        // back key. Removing has nothing to undo then, so it passes quietly, which lets viewers
        // close during a scene's teardown.
        var error = Assert.Throws<InvalidOperationException>(() => BackButtonHandler.Add(a.Close));
        Assert.Equal("No BackButtonHandler in scene", error.Message);
        BackButtonHandler.Remove(a.Close);
    }

    private TestViewer Viewer(string name)
    {
        var viewer = _scene.Host.CreateObject(name).AddComponent<TestViewer>();
        // Replaces the viewer's own list with the shared one; without this its closing would not
        // show up in `_closed`.
        viewer.Closed = _closed;
        return viewer;
    }

    /// <summary>A full-screen viewer as the app's viewers behave: push the close on open, pull it on close.</summary>
    private sealed class TestViewer : Component
    {
        public List<string> Closed { get; set; } = new();

        public void Open() => BackButtonHandler.Add(Close);

        public void Close()
        {
            // Needed when the viewer is closed by its own control. After a back press the entry is
            // already off the stack and the call does nothing.
            BackButtonHandler.Remove(Close);
            Closed.Add(Name);
        }
    }
}
