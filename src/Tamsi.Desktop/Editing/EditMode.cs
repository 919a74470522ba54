using System.Numerics;
using Tamsi.App.Recognition;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Service.Content;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// Edit mode of the folder being previewed: on, it opens the record of the page the phone
/// tracks (or the page nearest the camera) in a <see cref="PageEditor"/>; after each save
/// the phone lets go of that page and recognises it again, so the record is fetched afresh
/// from the service, as a reader's app would fetch it.
/// </summary>
public sealed class EditMode
{
    private readonly Engine _engine;
    private readonly ContentFolder _content;

    public EditMode(Engine engine, string contentFolder)
    {
        _engine = engine;
        _content = new ContentFolder(contentFolder);
    }

    public bool IsOn { get; private set; }

    /// <summary>The page being edited; null while off or when the page could not be opened.</summary>
    public PageEditor? Editor { get; private set; }

    /// <summary>Why edit mode has no page open, for the panel.</summary>
    public string Problem { get; private set; } = "";

    public void Toggle() => Switch(!IsOn);

    public void Switch(bool on)
    {
        if (on == IsOn)
            return;
        IsOn = on;
        SystemLog.Info(on ? "Edit mode: on" : "Edit mode: off");
        if (!on)
        {
            Editor?.EndDrag();
            if (Editor is { Document.IsDirty: true } editor)
                SystemLog.Warning($"Edit mode left with unsaved changes to {editor.File.RelativePath}");
            Editor = null;
            return;
        }

        Open();
    }

    /// <summary>Carries out a script's edit line; what it cannot do is logged, the run goes on.</summary>
    public void Run(EditCommand command)
    {
        if (command is EditCommand.Switch s)
        {
            Switch(s.On);
            return;
        }

        if (Editor is not { } editor)
        {
            SystemLog.Warning($"'{command}' needs edit mode on a page with a record: {(IsOn ? Problem : "edit mode is off")}");
            return;
        }

        switch (command)
        {
            case EditCommand.Select select when !editor.SelectId(select.Id):
                SystemLog.Warning($"'{command}': the page has no item {select.Id}");
                break;
            case EditCommand.Move move when editor.Selected >= 0:
                editor.Move(new Vector2(move.RightPercent / 100f, move.DownPercent / 100f * editor.Document.Aspect));
                break;
            case EditCommand.Add add:
                editor.Add(add.Kind);
                break;
            case EditCommand.Set set when editor.Selected >= 0:
                SetField(editor, set.Field, set.Value);
                break;
            case EditCommand.UseFile file when editor.Selected >= 0:
                if (!editor.UseFile(file.Field, file.Picture - 1, file.Path))
                    SystemLog.Warning($"'{command}': {editor.Status}");
                break;
            case EditCommand.Save:
                editor.Save();
                break;
            case EditCommand.Move or EditCommand.Set or EditCommand.UseFile:
                SystemLog.Warning($"'{command}': no item is selected");
                break;
        }

        if (editor.Status.Length > 0 && command is EditCommand.Save)
            SystemLog.Info("Edit mode: " + editor.Status);
    }

    /// <summary>A text field, or a flag given as true or false.</summary>
    public static void SetField(PageEditor editor, string field, string value)
    {
        if (value is "true" or "false")
            editor.Document.SetFlag(editor.Selected, field, value == "true");
        else
            editor.Document.SetText(editor.Selected, field, value);
    }

    /// <summary>The page target showing the edited page on the phone, while the phone tracks it.</summary>
    public VeskarImageTarget? TrackedTarget()
    {
        if (Editor is not { } editor)
            return null;
        foreach (var target in _engine.FindInScene<VeskarImageTarget>())
        {
            if (target.Page == editor.Page && target.Status.IsFound() && !target.SceneObject.IsGoingAway)
                return target;
        }

        return null;
    }

    private void Open()
    {
        Problem = "";
        Editor = null;
        if (ChoosePage() is not { } page)
        {
            Problem = "the desk has no printed pages";
            return;
        }

        try
        {
            Editor = PageEditor.Open(_content, page);
            Editor.Saved += FetchAgain;
            SystemLog.Info($"Edit mode: page '{page.Name}', {Editor.Status}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = e.Message;
            SystemLog.Warning($"Edit mode: page '{page.Name}' cannot be edited: {e.Message}");
        }
    }

    // The page the phone shows, else the page under the camera's middle, else the nearest.
    private DeskPage? ChoosePage()
    {
        foreach (var target in _engine.FindInScene<VeskarImageTarget>())
        {
            if (target.Status.IsFound() && target.Page is { IsDeviceTarget: false } page)
                return page;
        }

        if (ArTrackingEngine.Find(_engine) is not { } ar)
            return null;
        var camera = new Vector2(ar.Camera.Position.X, ar.Camera.Position.Z);
        return ar.Desk.Pages.Where(p => !p.IsDeviceTarget)
            .OrderBy(p => Vector2.Distance(camera, new Vector2(p.X, p.Z)))
            .FirstOrDefault();
    }

    // The phone forgets the page and scans again: its next recognition looks the record up anew.
    private void FetchAgain(PageEditor editor)
    {
        var forgot = 0;
        foreach (var target in _engine.FindInScene<VeskarImageTarget>(includeInactive: true))
        {
            if (target.Page == editor.Page && !target.SceneObject.IsGoingAway)
            {
                target.SceneObject.Destroy();
                forgot++;
            }
        }

        _engine.FindFirstInScene<CloudRecognition>()?.StartScanning();
        SystemLog.Info($"Edit mode: the phone looks page '{editor.Page.Name}' up again ({forgot} page target{(forgot == 1 ? "" : "s")} let go)");
    }
}
