/*
 * Feeds EditorPointer presses, moves and releases in view pixels and checks what they do to the
 * document of a real page. The camera's Project turns a chosen paper point into the pixel the
 * pointer would be at, and the view passed to Press lets the pointer go back to page units. A
 * press picks the item and handle, moves change the box, and the release closes the drag as one
 * undo step.
 */
using System.Numerics;
using Tamsi.Desktop.Editing;

namespace Tamsi.Desktop.Tests.Editing;

public sealed class EditorPointerTests : IDisposable
{
    private readonly SampleCopy _sample = new();
    private readonly PageEditor _editor;
    private readonly PageInCamera _camera;
    private readonly EditorPointer _pointer = new();

    public EditorPointerTests()
    {
        // The editor has to be open before the camera is made, since the page's aspect comes from
        // its document.
        _editor = _sample.OpenEditor("brochure-12-page-1");
        // Page 1 seen on the phone turned by 25° and tilted by 30°.
        _camera = new PageInCamera(_editor.Document.Aspect, 25, 30);
    }

    public void Dispose() => _sample.Dispose();

    [Fact]
    public void ADragOnTheTiltedPageMovesTheItemUnderThePointerByThePaperDistanceAsOneStep()
    {
        var start = _editor.Document.Box(0); // the video: 0.08 across, 0.2 × 1.414 down
        var grab = start.Centre;
        var to = grab + new Vector2(0.013f, 0.11f);

        _pointer.Press(_editor, _camera.View(), _camera.Project(grab));
        // Several moves make up the drag, so the undo checks below can tell one step per drag from
        // one step per move.
        for (var step = 1; step <= 5; step++)
            _pointer.Move(_editor, _camera.Project(Vector2.Lerp(grab, to, step / 5f)), snap: false);
        _pointer.Release(_editor);

        Assert.Equal(0, _editor.Selected);
        Assert.Equal(start.X + 0.013f, _editor.Document.Box(0).X, 3);
        Assert.Equal(start.Y + 0.11f, _editor.Document.Box(0).Y, 3);
        Assert.True(_editor.Undo());
        Assert.Equal(start, _editor.Document.Box(0));
        // Nothing is left to undo, which shows that the five moves were recorded as a single step.
        Assert.False(_editor.Undo());
    }

    [Fact]
    public void APressOnTheSelectedItemsCornerResizesItKeepingTheVideosProportions()
    {
        // The item is selected beforehand so that the press on its corner takes the handle.
        _editor.Select(0);
        var start = _editor.Document.Box(0);
        var corner = new Vector2(start.Right, start.Bottom);

        _pointer.Press(_editor, _camera.View(), _camera.Project(corner));
        // The pull is mostly sideways, so the width sets the new size and the height follows in
        // proportion instead of shrinking by 0.02.
        _pointer.Move(_editor, _camera.Project(corner - new Vector2(0.2f, 0.02f)), snap: false);
        _pointer.Release(_editor);

        var resized = _editor.Document.Box(0);
        Assert.Equal(start.X, resized.X, 4);
        Assert.Equal(start.Width - 0.2f, resized.Width, 3);
        Assert.Equal(start.Height / start.Width, resized.Height / resized.Width, 3);
    }

    [Fact]
    public void WithSnappingAnEdgeAFewPixelsFromThePagesEdgeLandsOnItAndAPressBesideEveryItemSelectsNone()
    {
        var start = _editor.Document.Box(1); // the link: 0.72 to 0.92 across
        var grab = start.Centre;

        _pointer.Press(_editor, _camera.View(), _camera.Project(grab));
        // The right edge comes to 0.92 + 0.075 = 0.995, and snapping carries it the last 0.005 to
        // the page's edge.
        _pointer.Move(_editor, _camera.Project(grab + new Vector2(0.075f, 0)), snap: true);
        _pointer.Release(_editor);
        Assert.Equal(1f, _editor.Document.Box(1).Right, 4);

        // A press on bare paper clears the selection and starts no drag, so no release follows.
        _pointer.Press(_editor, _camera.View(), _camera.Project(new Vector2(0.5f, 1.3f)));
        Assert.Equal(-1, _editor.Selected);
        Assert.False(_pointer.Dragging);
    }
}
