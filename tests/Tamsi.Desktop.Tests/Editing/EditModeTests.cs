/*
 * Runs edit mode through the same commands a script gives, on a copy of the sample publication
 * with the camera placed over one page. Each command acts on the state the earlier ones left: the
 * page's editor, its selection and its unsaved document, so their order matters.
 */
using System.Numerics;
using Tamsi.Desktop.Editing;
using Tamsi.Platform.Ar;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Editing;

public sealed class EditModeTests : IDisposable
{
    private readonly SampleCopy _sample = new();
    private readonly TestHost _host = TestHost.Create();
    private readonly EditMode _mode;

    public EditModeTests()
    {
        // The camera over page 3; the phone tracks nothing, so that page is edited.
        ArTrackingEngine.Install(_host.Engine, _sample.Desk).Camera.JumpTo(new Vector3(0.25f, 0.4f, 0.34f));
        _mode = new EditMode(_host.Engine, _sample.Root);
    }

    /// <summary>
    /// The host goes first, as its engine uses the desk that came from the sample.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _sample.Dispose();
    }

    [Fact]
    public void ScriptLinesEditThePageUnderTheCameraAndUnsavedEditsSurviveLeavingEditMode()
    {
        _mode.Run(new EditCommand.Switch(true));
        var editor = _mode.Editor!;
        Assert.Equal("brochure-12-page-3", editor.Page.Name);

        // The new item becomes the selected one, so the Set and Move that follow apply to it.
        _mode.Run(new EditCommand.Add(ItemKind.PopupVideo));
        _mode.Run(new EditCommand.Set("showInPopup", "false"));
        _mode.Run(new EditCommand.Move(10, -5));
        _mode.Run(new EditCommand.Switch(false));
        _mode.Run(new EditCommand.Switch(true));

        // The same editor must come back after leaving and re-entering; a new one would have lost
        // the unsaved changes.
        Assert.Same(editor, _mode.Editor);
        Assert.True(editor.Document.IsDirty);
        // The kind follows from the fields: clearing showInPopup turned the popup video into an
        // inline one.
        Assert.Equal(ItemKind.InlineVideo, editor.Document.Kind(editor.Selected));
        Assert.Equal(0.4f, editor.Document.Box(editor.Selected).X, 4); // (1 − 0.4) / 2 + 0.1

        _mode.Run(new EditCommand.Save());
        Assert.False(editor.Document.IsDirty);
        Assert.Contains("\"showInPopup\": false", File.ReadAllText(_sample.File("records/12/3.json")));
    }
}
