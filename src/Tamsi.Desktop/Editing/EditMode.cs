using System.Numerics;
using Tamsi.App.Recognition;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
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
    /// <summary>Seconds between two looks at the usage summary while edit mode is on.</summary>
    public const double UsageRefreshSeconds = 10;

    private readonly Engine _engine;
    private readonly ContentFolder _content;
    private readonly UsageSummaryClient? _usage;
    private readonly bool _waitForUsage;
    private readonly Dictionary<DeskPage, PageEditor> _unsaved = [];
    private Task<PageUsage>? _fetching;
    private double _nextFetch;

    /// <param name="usage">The service's usage summary; none shows no counts.</param>
    /// <param name="waitForUsage">A scripted run waits for each look at the summary, so its pictures show the counts.</param>
    public EditMode(Engine engine, string contentFolder, UsageSummaryClient? usage = null, bool waitForUsage = false)
    {
        _engine = engine;
        _content = new ContentFolder(contentFolder);
        _usage = usage;
        _waitForUsage = waitForUsage;
    }

    /// <summary>How often readers opened or played the edited page's items, as last read from the service.</summary>
    public PageUsage Usage { get; private set; } = PageUsage.None;

    /// <summary>Each frame while on: takes a finished look at the usage summary and starts the next when due.</summary>
    public void Update()
    {
        if (_fetching is { IsCompleted: true } done)
        {
            var usage = done.IsCompletedSuccessfully ? done.Result : PageUsage.None with { Problem = "the usage summary could not be read" };
            _fetching = null;
            if (!usage.SameAs(Usage))
            {
                SystemLog.Info("Edit mode: readers' opens on this page: " + (usage.Problem.Length > 0 ? usage.Problem : string.Join(", ", usage.OpensById.OrderBy(p => p.Key).Select(p => $"item {p.Key} {p.Value}")))
                    + $"; seen {usage.Sightings.Sum(h => h.Count)} time(s) in {usage.Sightings.Count} hour(s)");
            }

            Usage = usage;
        }

        if (!IsOn || Editor is null || _usage is null || _fetching is not null || _engine.Clock.RealTimeSinceStart < _nextFetch)
            return;
        _nextFetch = _engine.Clock.RealTimeSinceStart + UsageRefreshSeconds;
        var root = Editor.Document.Root;
        var publication = (int)RecordNumber.Of(root["publicationId"]);
        var page = (int)RecordNumber.Of(root["pageNumber"]);
        _fetching = _usage.FetchAsync(publication, page);
        if (_waitForUsage)
        {
            ((IAsyncResult)_fetching).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(15));
            Update();
        }
    }

    public bool IsOn { get; private set; }

    /// <summary>The engine clock's time, which the sightings' axis runs to.</summary>
    public DateTimeOffset UtcNow => new(DateTime.SpecifyKind(_engine.Clock.UtcNow, DateTimeKind.Utc));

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
            // Unsaved edits wait for the next visit to the page instead of being dropped.
            if (Editor is { Document.IsDirty: true } editor)
            {
                _unsaved[editor.Page] = editor;
                SystemLog.Info($"Edit mode left with unsaved changes to {editor.File.RelativePath}; they are kept for the next visit");
            }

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

        string? problem = null;
        switch (command)
        {
            case EditCommand.Select select:
                if (!editor.SelectId(select.Id))
                    problem = $"the page has no item {select.Id}";
                break;
            case EditCommand.Add add:
                editor.Add(add.Kind);
                break;
            case EditCommand.Save:
                editor.Save();
                SystemLog.Info("Edit mode: " + editor.Status);
                break;
            case EditCommand.Move or EditCommand.Set or EditCommand.UseFile when editor.Selected < 0:
                problem = "no item is selected";
                break;
            case EditCommand.Move move:
                editor.Move(new Vector2(move.RightPercent / 100f, move.DownPercent / 100f * editor.Document.Aspect));
                break;
            case EditCommand.Set set:
                SetField(editor, set.Field, set.Value);
                break;
            case EditCommand.UseFile file:
                if (!editor.UseFile(file.Field, file.Picture - 1, file.Path))
                    problem = editor.Status;
                break;
        }

        if (problem is not null)
            SystemLog.Warning($"'{command}': {problem}");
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

        if (_unsaved.Remove(page, out var kept))
        {
            Editor = kept;
            SystemLog.Info($"Edit mode: page '{page.Name}' with its unsaved changes");
            return;
        }

        try
        {
            Editor = PageEditor.Open(_content, page);
            Editor.Saved += FetchAgain;
            Usage = PageUsage.None;
            _nextFetch = 0;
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
        _nextFetch = 0;
        SystemLog.Info($"Edit mode: the phone looks page '{editor.Page.Name}' up again ({forgot} page target{(forgot == 1 ? "" : "s")} let go)");
    }
}
