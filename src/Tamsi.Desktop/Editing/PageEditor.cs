using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Rendering;
using Tamsi.Service.Checking;
using Tamsi.Service.Content;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// The publisher's editing of one printed page's record: the record file and its document,
/// the selected item, drags in page units, adding and deleting items, undo and redo, saving
/// with the content check's findings, and reloading after a conflict. No window here: the
/// views and the script drive it, and tests do too.
/// </summary>
public sealed class PageEditor
{
    private readonly ContentFolder _content;
    private readonly ContentWriteGuard _guard;
    private PageBox _dragStart;
    private BoxHandle _dragHandle;
    private IDisposable? _dragStep;
    private Vector2 _dragMoved;
    private int _version;
    private (int Version, int Index) _liveOf = (-1, -1);
    private IReadOnlyList<string> _live = [];

    private PageEditor(ContentFolder content, DeskPage page, RecordKey key, RecordFile file)
    {
        _content = content;
        _guard = new ContentWriteGuard(content);
        Page = page;
        Key = key;
        File = file;
        Document = new PageRecordDocument(file.Root, page.Height / page.Width);
        Document.Changed += () => _version++;
    }

    public DeskPage Page { get; }

    public RecordKey Key { get; }

    public RecordFile File { get; }

    public PageRecordDocument Document { get; private set; }

    /// <summary>The selected item's index in the record's list; -1 for none.</summary>
    public int Selected { get; private set; } = -1;

    public bool Grid { get; set; }

    /// <summary>What the last save, reload or refusal said, for the panel.</summary>
    public string Status { get; private set; } = "";

    /// <summary>The last save was refused because the record changed on disk: the panel offers to reload.</summary>
    public bool ConflictPending { get; private set; }

    /// <summary>The content check's findings of this page from the last check: the page's own and each item's by id.</summary>
    public IReadOnlyList<string> PageFindings { get; private set; } = [];

    public IReadOnlyDictionary<int, IReadOnlyList<string>> ItemFindings { get; private set; } = new Dictionary<int, IReadOnlyList<string>>();

    /// <summary>Raised after a save that wrote the record: the preview fetches it again.</summary>
    public event Action<PageEditor>? Saved;

    /// <summary>Opens desk page <paramref name="page"/>'s record, or starts a new one; throws with the reason when it cannot be edited.</summary>
    /// <exception cref="IOException">No cloud target names a record for the page, or the record cannot be read or written where it is.</exception>
    public static PageEditor Open(ContentFolder content, DeskPage page)
    {
        var key = RecordKey.Of(content, page)
            ?? throw new IOException($"no cloud target in {ContentFolder.CloudTargetsFile} names a record for page '{page.Name}'");
        var file = RecordFile.Open(new ContentWriteGuard(content), key.PublicationKey, key.PageKey, () => NewRecord(key, page));
        var editor = new PageEditor(content, page, key, file);
        editor.Check();
        editor.Status = file.Existed ? $"Editing {file.RelativePath}" : $"New record {file.RelativePath} (written on save)";
        return editor;
    }

    public void Select(int index) => Selected = index >= 0 && index < Document.ItemCount ? index : -1;

    /// <summary>Selects the item with id <paramref name="id"/>; false when the page has none.</summary>
    public bool SelectId(int id)
    {
        for (var i = 0; i < Document.ItemCount; i++)
        {
            if (Document.Id(i) == id)
            {
                Selected = i;
                return true;
            }
        }

        return false;
    }

    /// <summary>The topmost item under <paramref name="point"/> (page units) and what of it a press grabs; the selected item's handles first.</summary>
    public (int Index, BoxHandle Handle) HitTest(Vector2 point, float reach)
    {
        if (Selected >= 0 && BoxEditing.HitTest(Document.Box(Selected), point, reach) is var handle and not BoxHandle.None)
            return (Selected, handle);
        // Later items are drawn over earlier ones.
        for (var i = Document.ItemCount - 1; i >= 0; i--)
        {
            if (Document.Box(i).Contains(point))
                return (i, BoxHandle.Move);
        }

        return (-1, BoxHandle.None);
    }

    /// <summary>Starts dragging the selected item by <paramref name="handle"/>: one undo step until <see cref="EndDrag"/>.</summary>
    public void BeginDrag(BoxHandle handle)
    {
        if (Selected < 0 || handle == BoxHandle.None)
            return;
        EndDrag();
        _dragHandle = handle;
        _dragStart = Document.Box(Selected);
        _dragMoved = Vector2.Zero;
        _dragStep = Document.Group();
    }

    /// <summary>The drag has moved <paramref name="total"/> page units since it began; <paramref name="snapTolerance"/> 0 snaps to nothing.</summary>
    public void DragTo(Vector2 total, float snapTolerance)
    {
        if (_dragStep is null || Selected < 0)
            return;
        _dragMoved = total;
        var keep = Document.Kind(Selected)?.KeepsProportions() ?? false;
        var snap = snapTolerance > 0 || Grid ? new SnapLines(Document.Aspect, OtherBoxes(Selected), snapTolerance, Grid) : null;
        Document.SetBox(Selected, BoxEditing.Drag(_dragStart, _dragHandle, total, keep, snap));
    }

    public void EndDrag()
    {
        _dragStep?.Dispose();
        _dragStep = null;
    }

    public bool Dragging => _dragStep is not null;

    /// <summary>Moves the selected item by <paramref name="delta"/> page units as one step, snapping with <paramref name="snapTolerance"/>.</summary>
    public void Move(Vector2 delta, float snapTolerance = 0)
    {
        BeginDrag(BoxHandle.Move);
        DragTo(delta, snapTolerance);
        EndDrag();
    }

    public void Nudge(Vector2 direction, bool far)
    {
        if (Selected >= 0)
            Document.SetBox(Selected, BoxEditing.Nudge(Document.Box(Selected), direction, far));
    }

    /// <summary>Adds an item of <paramref name="kind"/> in the middle of the page at its starting size and selects it.</summary>
    public int Add(ItemKind kind)
    {
        var (width, heightByWidth) = kind.StartSize();
        var w = (float)(width / 100);
        var h = w * (float)(heightByWidth / 100);
        var box = new PageBox((1 - w) / 2, (Document.Aspect - h) / 2, w, h);
        Selected = Document.AddItem(kind, box);
        return Selected;
    }

    public void DeleteSelected()
    {
        if (Selected < 0)
            return;
        Document.RemoveItem(Selected);
        Selected = Math.Min(Selected, Document.ItemCount - 1);
    }

    public bool Undo() => KeepSelection(Document.Undo());

    public bool Redo() => KeepSelection(Document.Redo());

    /// <summary>
    /// Writes the record and runs the content check; a record changed on disk is not overwritten
    /// (<see cref="ConflictPending"/>, and the panel offers to reload). True when it was written.
    /// </summary>
    public bool Save()
    {
        EndDrag();
        try
        {
            File.Save(Document.Root);
        }
        catch (RecordConflictException e)
        {
            ConflictPending = true;
            Status = e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = "Not saved: " + e.Message;
            return false;
        }

        ConflictPending = false;
        Document.MarkSaved();
        Check();
        var findings = PageFindings.Count + ItemFindings.Values.Sum(f => f.Count);
        Status = findings == 0
            ? $"Saved {File.RelativePath}; the content check finds nothing on this page"
            : string.Create(CultureInfo.InvariantCulture, $"Saved {File.RelativePath}; the content check finds {findings} problem{(findings == 1 ? "" : "s")} on this page");
        Saved?.Invoke(this);
        return true;
    }

    /// <summary>
    /// Uses the local file <paramref name="path"/> for <paramref name="field"/> of the selected item
    /// (of its gallery picture <paramref name="picture"/>, or -1): copied into the folder's media
    /// unless it is there already, its served address written, a picture's proportions with it.
    /// False with the reason in <see cref="Status"/> when the file cannot be used.
    /// </summary>
    public bool UseFile(string field, int picture, string path)
    {
        if (Selected < 0)
            return false;
        string address;
        try
        {
            address = MediaImport.Import(_guard, _content, path, MediaImport.FolderFor(picture < 0 ? field : "mediumUrl"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = "File not used: " + e.Message;
            return false;
        }

        using (Document.Group())
        {
            if (picture < 0)
            {
                Document.SetText(Selected, field, address);
            }
            else
            {
                Document.SetImageText(Selected, picture, field, address);
                foreach (var key in new[] { "mediumUrl", "largeThumbnailUrl", "imageUrl" })
                {
                    if (Document.ImageText(Selected, picture, key).Length == 0)
                        Document.SetImageText(Selected, picture, key, address);
                }

                if (ImageDecoder.ReadSize(System.IO.File.ReadAllBytes(path)) is { } size)
                    Document.SetImageSize(Selected, picture, size.Width, size.Height);
            }
        }

        Status = $"{Path.GetFileName(path)} is served as {address}";
        return true;
    }

    /// <summary>Reads the record from disk again, dropping the edits: the answer to a conflict.</summary>
    public void Reload()
    {
        EndDrag();
        try
        {
            File.Reload();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = "Not reloaded: " + e.Message;
            return;
        }

        Document.Replace(File.Root);
        ConflictPending = false;
        Select(Selected);
        Check();
        Status = $"Reloaded {File.RelativePath} from disk";
    }

    /// <summary>Runs the content check over the folder as saved and keeps this page's findings.</summary>
    public void Check()
    {
        var items = new Dictionary<int, IReadOnlyList<string>>();
        var page = new List<string>();
        try
        {
            var report = ContentCheck.Run(_content.Root);
            foreach (var checkedPage in report.Pages.Where(p => p.RecordKey == Key.ToString()))
            {
                page.AddRange(checkedPage.Findings.Select(f => f.Text));
                foreach (var item in checkedPage.Items.Where(i => i.Findings.Count > 0))
                    items[item.Id] = [.. item.Findings.Select(f => f.Text)];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            page.Add("the content check could not read the folder: " + e.Message);
        }

        PageFindings = page;
        ItemFindings = items;
    }

    /// <summary>
    /// What the content check finds in item <paramref name="index"/> as it stands in the editor,
    /// saved or not: shown beside the form as the publisher types. Checked again after each change.
    /// </summary>
    public IReadOnlyList<string> LiveFindings(int index)
    {
        if (_liveOf != (_version, index))
        {
            _liveOf = (_version, index);
            _live = index < 0 || index >= Document.ItemCount
                ? []
                : ContentCheck.CheckItem(_content.Root, Document.Root.ToJsonString(), index, Page.Height / Page.Width)?.Findings.Select(f => f.Text).ToArray() ?? [];
        }

        return _live;
    }

    private IEnumerable<PageBox> OtherBoxes(int except)
    {
        for (var i = 0; i < Document.ItemCount; i++)
        {
            if (i != except)
                yield return Document.Box(i);
        }
    }

    private bool KeepSelection(bool changed)
    {
        Select(Selected);
        return changed;
    }

    // A page without a record: its size from the printed page in millimetres, its keys as numbers where they are.
    private static JsonObject NewRecord(RecordKey key, DeskPage page) => new()
    {
        ["publicationId"] = int.TryParse(key.PublicationKey, NumberStyles.None, CultureInfo.InvariantCulture, out var publication) ? publication : 0,
        ["pageNumber"] = int.TryParse(key.PageKey, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : 0,
        ["pageWidth"] = (int)MathF.Round(page.Width * 1000),
        ["pageHeight"] = (int)MathF.Round(page.Height * 1000),
        ["trackingImageUrl"] = "",
        ["trackingImageRating"] = 0,
        ["trackingImageScale"] = 1,
        ["arContent"] = new JsonArray(),
    };
}
