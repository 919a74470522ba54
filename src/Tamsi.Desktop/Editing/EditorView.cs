/*
 * Draws edit mode in immediate style and reacts to input in the same pass: a button or field
 * paints itself and, if this frame's click or dropped file falls on it, acts on the spot. Draw
 * runs once a frame and stores that input in fields, which the helpers consume so that one click
 * has one effect. The panel comes first, because it lays out the flat view and its controls have
 * first claim on the click; the phone's outlines, the pointer, the shortcut keys and typing
 * follow. Changes go through the PageEditor and its document, and both views are drawn from these.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tamsi.Desktop.Rendering;
using Tamsi.Desktop.Simulator;
using Tamsi.Desktop.Window;
using Color = Raylib_cs.Color;
using Rect = Tamsi.Platform.Engine.Rect;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// Edit mode on screen: every item's outline over the tracked page on the phone and on the
/// panel's flat view of the page, both from the same editor; the panel's buttons and form.
/// Drawn straight with the window library after the panel, and, in an interactive run, it
/// takes the mouse and keys while edit mode is on (clicks select, drags move, handles resize).
/// </summary>
public sealed class EditorView
{
    private const float Padding = 20f;
    private const float RowHeight = 26f;
    private const float PlotHeight = 44f;
    private const int MaxBars = 48;

    private static readonly Color Background = PanelColours.Background;
    private static readonly Color Text = PanelColours.Text;
    private static readonly Color Dim = PanelColours.Dim;
    private static readonly Color Outline = PanelColours.Highlight;
    private static readonly Color SelectedOutline = new(80, 220, 255, 255);
    private static readonly Color Problem = new(255, 110, 100, 255);
    private static readonly Color ButtonColor = PanelColours.Button;
    private static readonly Color FieldColor = new(40, 44, 50, 255);
    private static readonly Color GridColor = new(255, 255, 255, 40);

    private readonly EditMode _mode;
    private readonly SimulatedPhone _phone;
    private readonly GpuTextureCache _textures;
    private readonly PanelFont _font;
    private readonly Utf8Texts _utf8 = new();

    /// <summary>
    /// Replaced each frame that has an editor, and null while the page is not tracked. A drag keeps
    /// the projection it was pressed on inside EditorPointer, so replacing this one does not
    /// disturb it.
    /// </summary>
    private PageProjection? _phoneView;
    private PageProjection? _flatView;
    /// <summary>
    /// In window pixels, set by DrawPanel together with _flatView. HandlePointer tests the mouse
    /// against it, so the panel must be laid out first.
    /// </summary>
    private Rect _flatArea;
    private readonly EditorPointer _pointer = new();
    /// <summary>
    /// The field being typed into, or null. Picture is the index of a gallery picture, or -1 for a
    /// field of the item itself.
    /// </summary>
    private (string Key, int Picture)? _focus;
    /// <summary>
    /// The open undo group of the current field visit. It is opened by the first real change, not
    /// by the focus, and only EndTyping closes it.
    /// </summary>
    private IDisposable? _typing;
    private bool _interactive;
    private bool _clicked;
    /// <summary>
    /// Set by whatever uses the click first. Later controls and the page views then ignore it, and
    /// Draw does not treat it as a click on empty space.
    /// </summary>
    private bool _clickTaken;
    /// <summary>
    /// The path dropped in this frame, set to null by the field that uses it so that it is not
    /// imported twice.
    /// </summary>
    private string? _dropped;
    /// <summary>
    /// The usage object that _plot was built from, compared by reference.
    /// </summary>
    private PageUsage? _plotFor;
    private SightingPlot? _plot;

    public EditorView(EditMode mode, SimulatedPhone phone, GpuTextureCache textures, PanelFont font)
    {
        _mode = mode;
        _phone = phone;
        _textures = textures;
        _font = font;
    }

    /// <summary>F12 in edit mode, where the window's own keys are not read.</summary>
    public event Action? ScreenshotPressed;

    /// <summary>
    /// Draws edit mode over the phone and the panel and, with <paramref name="interactive"/>,
    /// takes this frame's mouse and keys. F2 switches edit mode in any case.
    /// </summary>
    public void Draw(WindowLayout layout, bool interactive)
    {
        _interactive = interactive;
        // Read before the IsOn test, so that F2 can also switch edit mode on and the change shows
        // in this same frame.
        if (interactive && Raylib.IsKeyPressed(KeyboardKey.F2))
            _mode.Toggle();
        if (!_mode.IsOn)
        {
            // Edit mode may have gone off in the middle of typing; this closes the undo group and
            // drops the focus. With nothing open it does nothing, so it can run every frame.
            EndTyping();
            return;
        }

        _mode.Update();
        if (interactive && Raylib.IsKeyPressed(KeyboardKey.F12))
            ScreenshotPressed?.Invoke();
        var mouse = Raylib.GetMousePosition();
        // Without interaction the drop is null and the click false, so the controls below are
        // drawn but none of them acts.
        _dropped = interactive ? DroppedFile() : null;
        _clicked = interactive && Raylib.IsMouseButtonPressed(MouseButton.Left);
        _clickTaken = false;
        // Must precede HandlePointer: it sets the flat view and area used there, and lets buttons
        // and fields take the click first.
        DrawPanel(layout.Panel, mouse);
        if (_mode.Editor is { } editor)
        {
            _phoneView = PhoneView(layout, editor);
            if (_phoneView is not null)
                DrawItems(editor, _phoneView, layout.Phone, small: true);
            else
                Banner(layout.Phone, $"Aim the phone at page {editor.Page.Name} to see it here");
            if (interactive)
                HandlePointer(editor, layout, mouse);
            // While a field has the focus, G, Delete or Escape belong to the typing and must not
            // reach the shortcuts.
            if (interactive && _focus is null)
                HandleKeys(editor);
        }
        else
        {
            Banner(layout.Phone, "Edit mode: " + _mode.Problem);
        }

        // Runs after the fields were drawn, so a field clicked in this frame already receives its
        // characters, while the changed text shows in the panel from the next frame.
        if (interactive && _focus is not null && _mode.Editor is { } typed)
            HandleTyping(typed);
        // A click that no button, field or page view took, such as one on the panel's background,
        // leaves the field.
        if (_clicked && !_clickTaken)
            EndTyping();
    }

    /// <summary>Where the tracked page lies on the phone, in window pixels; null while the phone does not track it.</summary>
    private PageProjection? PhoneView(WindowLayout layout, PageEditor editor)
    {
        if (_mode.TrackedTarget()?.CanvasRect is not { } canvas || !canvas.SceneObject.ActiveInHierarchy)
            return null;
        var rect = canvas.Rect;
        var height = _phone.Screen.Height;
        // Canvas point to window pixel. Screen y counts from the bottom and window y from the top,
        // hence the flip: with a height of 1000, a screen y of 999 becomes 0 and 0 becomes 999,
        // before scaling and adding the phone's corner.
        Vector2 Window(float x, float y)
        {
            var screen = canvas.LocalToScreenPoint(new Vector2(x, y));
            return layout.Phone.Min + new Vector2(screen.X, height - 1 - screen.Y) * layout.Scale;
        }

        // The canvas's local y grows upwards: its top edge is the page's top.
        return PageProjection.TryFromCorners(
            Window(rect.XMin, rect.YMax), Window(rect.XMax, rect.YMax), Window(rect.XMax, rect.YMin), Window(rect.XMin, rect.YMin), editor.Document.Aspect);
    }

    /// <summary>
    /// Lays the panel out from top to bottom with a running y. A button acts as it is drawn, so
    /// whatever comes after it, the form included, already reads the changed document, while the
    /// flat page above it shows the change one frame later.
    /// </summary>
    private void DrawPanel(Rect area, Vector2 mouse)
    {
        Raylib.DrawRectangle((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height, Background);
        var x = area.X + Padding;
        var width = area.Width - 2 * Padding;
        var y = area.Y + 16f;
        DrawText(true, "Edit mode", x, y, 24f, Text);
        DrawText(false, "F2 or Leave ends it", x + width - Measure("F2 or Leave ends it", 14f).X, y + 8f, 14f, Dim);
        y += 32f;
        if (_mode.Editor is not { } editor)
        {
            y = Wrapped(_mode.Problem, x, y, width, 15f, Problem);
            if (Button(new Rect(x, y + 8f, 110f, 28f), "Leave", mouse))
                _mode.Switch(false);
            return;
        }

        DrawText(false, editor.File.RelativePath + (editor.Document.IsDirty ? " · not saved" : ""), x, y, 15f, editor.Document.IsDirty ? Outline : Dim);
        y += 22f;

        var aspect = editor.Document.Aspect;
        // Aspect is height by width, and the page may take at most 40 % of the panel's height.
        // With a width of 400, an aspect of 1.4 and a panel 1000 high, 560 is cut to 400, the
        // width follows as about 286, and the page is centred with about 57 on each side.
        var flatHeight = MathF.Min(width * aspect, area.Height * 0.4f);
        var flatWidth = flatHeight / aspect;
        _flatArea = new Rect(x + (width - flatWidth) * 0.5f, y, flatWidth, flatHeight);
        _flatView = PageProjection.Flat(_flatArea.Min, flatWidth, aspect);
        DrawFlatPage(editor);
        DrawItems(editor, _flatView, _flatArea, small: false);
        y += flatHeight + 10f;
        y = DrawSightings(x, y, width);

        // Three buttons with two gaps of 8 between them: a width of 400 gives 128 each.
        var third = (width - 16f) / 3f;
        if (Button(new Rect(x, y, third, 28f), "Save (Ctrl+S)", mouse))
            editor.Save();
        if (Button(new Rect(x + third + 8f, y, third, 28f), "Undo", mouse, editor.Document.CanUndo))
            editor.Undo();
        if (Button(new Rect(x + 2 * (third + 8f), y, third, 28f), "Redo", mouse, editor.Document.CanRedo))
            editor.Redo();
        y += 34f;
        if (Button(new Rect(x, y, third, 28f), editor.Grid ? "Grid: on (G)" : "Grid: off (G)", mouse))
            editor.Grid = !editor.Grid;
        if (Button(new Rect(x + third + 8f, y, third, 28f), "Delete", mouse, editor.Selected >= 0))
            editor.DeleteSelected();
        if (Button(new Rect(x + 2 * (third + 8f), y, third, 28f), "Leave", mouse))
        {
            _mode.Switch(false);
            // The rest of the panel would go on working on the editor that was just left.
            return;
        }

        y += 34f;
        if (editor.ConflictPending && Button(new Rect(x, y, width, 28f), "Reload from disk (drops these edits)", mouse))
            editor.Reload();
        // Asked again after the button, since a press on it may have settled the conflict; the row
        // keeps its space only while the conflict stands.
        if (editor.ConflictPending)
            y += 34f;

        DrawText(false, "Add", x, y + 5f, 15f, Dim);
        var kinds = ItemKinds.All;
        var addX = x + 40f;
        foreach (var kind in kinds)
        {
            var label = "+ " + kind.Label();
            var w = Measure(label, 14f).X + 14f;
            // A button that would cross the right edge starts a new row, indented by the same 40
            // as the first so that it clears the word \"Add\".
            if (addX + w > x + width)
            {
                addX = x + 40f;
                y += 30f;
            }

            if (Button(new Rect(addX, y, w, 26f), label, mouse, size: 14f))
                editor.Add(kind);
            addX += w + 6f;
        }

        y += 36f;
        y = DrawForm(editor, x, y, width, mouse);
        if (_mode.Usage.Problem.Length > 0)
            y = Wrapped("Usage: " + _mode.Usage.Problem, x, y, width, 14f, Dim);
        y = Wrapped(editor.Status, x, y + 4f, width, 14f, editor.ConflictPending ? Problem : Dim);
        foreach (var finding in editor.PageFindings)
            y = Wrapped("Page: " + finding, x, y, width, 14f, Problem);
    }

    /// <summary>The page's sightings over time as bars, the axis's ends under them; a page never seen says so.</summary>
    private float DrawSightings(float x, float y, float width)
    {
        var usage = _mode.Usage;
        // The plot is rebuilt only when the mode hands out another usage object. Changing the
        // sightings inside the same object would not show, and the plot's idea of now is the time
        // it was built.
        if (!ReferenceEquals(_plotFor, usage))
        {
            _plotFor = usage;
            _plot = SightingPlot.Of(usage.Sightings, MaxBars, _mode.UtcNow);
        }

        var plot = _plot!;
        DrawText(true, "Seen by readers", x, y, 14f, Text);
        // The bold header is wider than the regular font measures it.
        DrawText(false, plot.Caption, x + 1.1f * Measure("Seen by readers", 14f).X + 12f, y + 1f, 13f, Dim);
        y += 20f;
        var area = new Rect(x, y, width, PlotHeight);
        Raylib.DrawRectangle((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height, FieldColor);
        var step = area.Width / plot.Bins.Count;
        // The gap shrinks with the bars so that it never swallows them: a step of 20 leaves a gap
        // of 2, a step of 5 a gap of 1. Half of it goes on each side of a bar.
        var gap = MathF.Min(2f, step * 0.2f);
        // Highest is the divisor below, so a plot without sightings draws no bars at all.
        for (var i = 0; i < plot.Bins.Count && plot.Highest > 0; i++)
        {
            if (plot.Bins[i] == 0)
                continue;
            // The top 16 pixels stay free for the peak's text, which leaves 28 for the highest
            // bar. A bin of 1 under a peak of 50 would be about half a pixel high, so 2 is the
            // least.
            var height = MathF.Max((area.Height - 16f) * plot.Bins[i] / plot.Highest, 2f);
            Raylib.DrawRectangleRec(new Rectangle(area.X + i * step + gap * 0.5f, area.YMax - height, step - gap, height), Outline);
        }

        if (plot.Highest > 0)
            DrawText(false, "peak " + plot.Highest.ToString(CultureInfo.InvariantCulture), area.X + 4f, area.Y + 2f, 12f, Dim);
        y += PlotHeight + 3f;
        DrawText(false, plot.StartText, x, y, 12f, Dim);
        DrawText(false, plot.EndText, area.XMax - Measure(plot.EndText, 12f).X, y, 12f, Dim);
        return y + 22f;
    }

    private void DrawFlatPage(PageEditor editor)
    {
        Raylib.DrawRectangle((int)_flatArea.X, (int)_flatArea.Y, (int)_flatArea.Width, (int)_flatArea.Height, Color.White);
        // An id of 0 means there is no texture to draw, and the white sheet stays as the page.
        if (editor.Page.Texture is { } texture && _textures.TextureIdFor(texture, out var topRowFirst) is var id and not 0)
        {
            // Only a description of a texture that is already on the GPU: nothing is uploaded, and
            // it is not unloaded here because the cache handed out the id.
            var gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // A negative source height makes raylib flip the picture, which is needed when the
            // texture's bottom row comes first.
            var source = new Rectangle(0, 0, texture.Width, topRowFirst ? texture.Height : -texture.Height);
            Raylib.DrawTexturePro(gpu, source, new Rectangle(_flatArea.X, _flatArea.Y, _flatArea.Width, _flatArea.Height), Vector2.Zero, 0f, Color.White);
        }

        if (!editor.Grid)
            return;
        // Page units are fractions of the page's width, so x runs to 1 and y to the aspect. Lines
        // start one step in, and the small margin keeps rounding in the repeated addition from
        // putting a last line on the page's edge.
        for (var gx = BoxEditing.GridStep; gx < 1f - 1e-4f; gx += BoxEditing.GridStep)
            Raylib.DrawLineV(_flatView!.ToView(new Vector2(gx, 0)), _flatView.ToView(new Vector2(gx, editor.Document.Aspect)), GridColor);
        for (var gy = BoxEditing.GridStep; gy < editor.Document.Aspect - 1e-4f; gy += BoxEditing.GridStep)
            Raylib.DrawLineV(_flatView!.ToView(new Vector2(0, gy)), _flatView.ToView(new Vector2(1, gy)), GridColor);
    }

    /// <summary>Each item's outline and label in a view; the selected one with its handles.</summary>
    private void DrawItems(PageEditor editor, PageProjection view, Rect clip, bool small)
    {
        // Keeps outlines and labels of items that reach past the view from painting over its
        // surroundings. It must be matched by EndScissorMode, or everything drawn later would be
        // clipped too.
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
        var document = editor.Document;
        // Allocated once outside the loop and refilled for each item; inside it, the stack would
        // grow with every item.
        Span<Vector2> corners = stackalloc Vector2[4];
        for (var i = 0; i < document.ItemCount; i++)
        {
            var box = document.Box(i);
            // The order is top left, top right, bottom right, bottom left. DrawUsage relies on it
            // for its triangles and for the count's corner.
            corners[0] = view.ToView(new Vector2(box.X, box.Y));
            corners[1] = view.ToView(new Vector2(box.Right, box.Y));
            corners[2] = view.ToView(new Vector2(box.Right, box.Bottom));
            corners[3] = view.ToView(new Vector2(box.X, box.Bottom));
            var selected = i == editor.Selected;
            var problem = editor.ItemFindings.ContainsKey(document.Id(i));
            // Drawn before the outline and the label so that both stay on top of the heat.
            DrawUsage(corners, _mode.Usage.Of(document.Id(i)), _mode.Usage.Highest, small ? 14f : 12f);
            // A problem's colour wins over the selection's; a selected item with a problem is
            // still told apart by its thicker line and its handles.
            var colour = problem ? Problem : selected ? SelectedOutline : Outline;
            for (var c = 0; c < 4; c++)
                Raylib.DrawLineEx(corners[c], corners[(c + 1) % 4], selected ? 3f : 2f, colour);

            var label = document.Label(i);
            var size = small ? 13f : 12f;
            var extent = Measure(label, size);
            Raylib.DrawRectangle((int)corners[0].X, (int)corners[0].Y, (int)extent.X + 8, (int)extent.Y + 4, colour with { A = 220 });
            DrawText(false, label, corners[0].X + 4f, corners[0].Y + 2f, size, new Color(20, 22, 26, 255));
            if (!selected)
                continue;
            foreach (var handle in BoxEditing.Handles)
            {
                var at = view.ToView(BoxEditing.HandlePoint(box, handle));
                Raylib.DrawRectangle((int)(at.X - 4), (int)(at.Y - 4), 9, 9, Color.White);
                Raylib.DrawRectangleLines((int)(at.X - 4), (int)(at.Y - 4), 9, 9, SelectedOutline);
            }
        }

        Raylib.EndScissorMode();
    }

    /// <summary>The heat of an item (red, stronger the more readers opened it) and its count at its bottom-right corner.</summary>
    private void DrawUsage(ReadOnlySpan<Vector2> corners, long opens, long highest, float size)
    {
        // With no opens on any item there is nothing to compare, and the division below would be
        // by zero.
        if (highest <= 0)
            return;
        // The alpha grows from 30 towards 160 for the most opened item. With 5 opens and a highest
        // of 10 it is 30 + 650 / 10 = 95.
        var heat = new Color(255, 60, 40, (int)(30 + 130 * opens / highest));
        if (opens > 0)
        {
            // Both windings: whichever way the page lies, one of them faces the viewer.
            Raylib.DrawTriangle(corners[0], corners[3], corners[2], heat);
            Raylib.DrawTriangle(corners[0], corners[2], corners[1], heat);
            Raylib.DrawTriangle(corners[0], corners[2], corners[3], heat);
            Raylib.DrawTriangle(corners[0], corners[1], corners[2], heat);
        }

        var label = opens.ToString(CultureInfo.InvariantCulture) + (opens == 1 ? " open" : " opens");
        var extent = Measure(label, size);
        // A small box keeps the bare number, so its own label stays readable.
        if (Vector2.Distance(corners[0], corners[1]) < 2 * extent.X + 16f)
        {
            label = opens.ToString(CultureInfo.InvariantCulture);
            extent = Measure(label, size);
        }

        // The backing is 8 wider and 4 higher than the text, so these offsets leave it 2 pixels
        // inside the corner.
        var at = corners[2] - new Vector2(extent.X + 10f, extent.Y + 6f);
        Raylib.DrawRectangle((int)at.X, (int)at.Y, (int)extent.X + 8, (int)extent.Y + 4, new Color(20, 22, 26, 220));
        DrawText(true, label, at.X + 4f, at.Y + 2f, size, Color.White);
    }

    /// <summary>
    /// Returns the y below the form, where the caller goes on. With nothing selected it shows only
    /// a hint, and a dropped file is left unused.
    /// </summary>
    private float DrawForm(PageEditor editor, float x, float y, float width, Vector2 mouse)
    {
        if (editor.Selected < 0)
        {
            DrawText(false, "Click an item to select it; drag to move, handles resize.", x, y, 14f, Dim);
            return y + 22f;
        }

        var index = editor.Selected;
        var document = editor.Document;
        DrawText(true, document.Label(index), x, y, 17f, Text);
        var box = document.Box(index);
        // Sizes are in page widths, so the top is divided by the aspect to become a share of the
        // height: a y of 0.7 on an aspect of 1.4 reads 50 %. Left and width need no such step.
        var place = string.Create(CultureInfo.InvariantCulture,
            $"left {box.X * 100:0.##} % · top {box.Y / document.Aspect * 100:0.##} % · width {box.Width * 100:0.##} %");
        DrawText(false, place, x, y + 22f, 13f, Dim);
        y += 42f;
        // A kind that is null has no fields, so such an item shows just its label and place.
        foreach (var field in ItemForm.Fields(document.Kind(index)))
        {
            if (field.IsFlag)
            {
                var on = document.Flag(index, field.Key);
                DrawText(false, field.Label, x, y + 5f, 14f, Dim);
                if (Button(new Rect(x + 96f, y, 70f, 22f), on ? "yes" : "no", mouse, size: 14f))
                    document.SetFlag(index, field.Key, !on);
            }
            else
            {
                Field(field.Label, (field.Key, -1), document.Text(index, field.Key), x, y, width, mouse);
            }

            y += RowHeight;
        }

        if (document.Kind(index) == ItemKind.Gallery)
        {
            for (var picture = 0; picture < document.ImageCount(index); picture++)
            {
                foreach (var field in ItemForm.PictureFields)
                {
                    Field($"{field.Label} {picture + 1}", (field.Key, picture), document.ImageText(index, picture, field.Key), x, y, width, mouse);
                    y += RowHeight;
                }
            }

            // The rows above are already drawn, so the new picture's fields appear in the next
            // frame.
            if (Button(new Rect(x, y, 110f, 22f), "+ picture", mouse, size: 14f))
                document.AddImage(index, "");
            var count = document.ImageCount(index);
            // Disabled at a count of zero, so the index passed on is never -1.
            if (Button(new Rect(x + 118f, y, 130f, 22f), "− last picture", mouse, count > 0, size: 14f))
                document.RemoveImage(index, count - 1);
            y += RowHeight;
        }

        // A file dropped anywhere else goes to the item's first media field.
        if (_dropped is { } file && ItemForm.Fields(document.Kind(index)).FirstOrDefault(f => MediaImport.IsMediaField(f.Key)) is { } first)
        {
            _dropped = null;
            editor.UseFile(first.Key, -1, file);
        }

        foreach (var finding in editor.LiveFindings(index))
            y = Wrapped(finding, x, y, width, 14f, Problem);
        return y + 4f;
    }

    /// <summary>
    /// Draws one text field and handles a drop or a click on it. It only sets the focus; the
    /// characters are read by HandleTyping.
    /// </summary>
    private void Field(string label, (string Key, int Picture) id, string value, float x, float y, float width, Vector2 mouse)
    {
        DrawText(false, label, x, y + 4f, 14f, Dim);
        var box = new Rect(x + 96f, y, width - 96f, 22f);
        // Key and picture are both compared, so the same key in two gallery pictures makes two
        // separate fields.
        var focused = _focus == id;
        Raylib.DrawRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, FieldColor);
        if (focused)
            Raylib.DrawRectangleLines((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, SelectedOutline);
        var media = MediaImport.IsMediaField(id.Key);
        // Typing happens only at the end of the text, so the cursor is simply appended; Fit cuts
        // from the front and keeps it in sight.
        var shown = Fit(value + (focused ? "|" : ""), box.Width - 8f, 13f);
        DrawText(false, shown.Length == 0 && media ? "drop a file here" : shown, box.X + 4f, box.Y + 4f, 13f, shown.Length == 0 ? Dim : Text);
        if (_dropped is { } file && media && box.Contains(mouse) && _mode.Editor is { } editor)
        {
            _dropped = null;
            editor.UseFile(id.Key, id.Picture, file);
        }

        if (_clicked && box.Contains(mouse))
        {
            // Taken even when the field already has the focus; otherwise Draw would see an unused
            // click and end the typing.
            _clickTaken = true;
            if (!focused)
            {
                // Must come before the new focus is set, since it clears the focus as well as
                // closing the previous field's undo group.
                EndTyping();
                _focus = id;
            }
        }
    }

    private void HandlePointer(PageEditor editor, WindowLayout layout, Vector2 mouse)
    {
        if (_clicked && !_clickTaken)
        {
            // The flat page is asked first, then the phone. Over an untracked phone the view is
            // null and the click stays untaken, so Draw ends the typing.
            var view = _flatArea.Contains(mouse) ? _flatView : layout.IsOnPhone(mouse) ? _phoneView : null;
            if (view is not null)
            {
                _clickTaken = true;
                // Closes the typing's undo group before the press begins a drag, so the two do not
                // share a step.
                EndTyping();
                _pointer.Press(editor, view, mouse);
            }
        }

        if (!_pointer.Dragging)
            return;
        // Alt drags freely, without snapping.
        _pointer.Move(editor, mouse, snap: !Raylib.IsKeyDown(KeyboardKey.LeftAlt));
        // Checked after Move, so the drag ends where the button was let go and not at the previous
        // frame's position.
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            _pointer.Release(editor);
    }

    private static void HandleKeys(PageEditor editor)
    {
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // Only the first match runs. Redo stands before undo because Ctrl+Shift+Z would also
        // satisfy the test for Ctrl+Z.
        if (control && Raylib.IsKeyPressed(KeyboardKey.S))
            editor.Save();
        else if (control && (Raylib.IsKeyPressed(KeyboardKey.Y) || (shift && Raylib.IsKeyPressed(KeyboardKey.Z))))
            editor.Redo();
        else if (control && Raylib.IsKeyPressed(KeyboardKey.Z))
            editor.Undo();
        else if (Raylib.IsKeyPressed(KeyboardKey.G))
            editor.Grid = !editor.Grid;
        else if (Raylib.IsKeyPressed(KeyboardKey.Delete))
            editor.DeleteSelected();
        else if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            editor.Select(-1);

        // Apart from the chain above, so two arrows held together both nudge, and a held key
        // repeats.
        foreach (var (key, direction) in Arrows)
        {
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key))
                editor.Nudge(direction, shift);
        }
    }

    /// <summary>
    /// Page y grows downwards, so up is -1.
    /// </summary>
    private static readonly (KeyboardKey Key, Vector2 Direction)[] Arrows =
        [(KeyboardKey.Left, new Vector2(-1, 0)), (KeyboardKey.Right, new Vector2(1, 0)), (KeyboardKey.Up, new Vector2(0, -1)), (KeyboardKey.Down, new Vector2(0, 1))];

    /// <summary>Typing into the focused field: one undo step per field visit, findings checked as it changes.</summary>
    private void HandleTyping(PageEditor editor)
    {
        // The selection can vanish while a field has the focus, and then there is no item to write
        // to.
        if (_focus is not { } focus || editor.Selected < 0)
        {
            EndTyping();
            return;
        }

        var document = editor.Document;
        var index = editor.Selected;
        var value = focus.Picture < 0 ? document.Text(index, focus.Key) : document.ImageText(index, focus.Picture, focus.Key);
        var typed = value;
        // The queue may hold several characters for one frame and gives 0 once empty. Each is a
        // code point, and one above U+FFFF becomes two chars.
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            typed += char.ConvertFromUtf32(c);
        if ((Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && typed.Length > 0)
            typed = typed[..^1];
        if (typed != value)
        {
            // Opened on the first change and kept for later ones, so a visit that changes nothing
            // leaves no open group behind.
            _typing ??= document.Group();
            if (focus.Picture < 0)
                document.SetText(index, focus.Key, typed);
            else
                document.SetImageText(index, focus.Picture, focus.Key, typed);
        }

        // Each change is already in the document, so Escape, like Enter and Tab, keeps the text
        // and merely leaves the field.
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Tab))
            EndTyping();
    }

    private void EndTyping()
    {
        _typing?.Dispose();
        _typing = null;
        _focus = null;
    }

    /// <summary>The first file dropped on the window this frame, if any.</summary>
    private static unsafe string? DroppedFile()
    {
        if (!Raylib.IsFileDropped())
            return null;
        var files = Raylib.LoadDroppedFiles();
        try
        {
            // The path is copied into a managed string before the finally block frees raylib's
            // list. Further files of the same drop are ignored.
            return files.Count > 0 ? System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)files.Paths[0]) : null;
        }
        finally
        {
            Raylib.UnloadDroppedFiles(files);
        }
    }

    /// <summary>
    /// Draws the button and returns true only in the frame whose click it takes. Hovering needs an
    /// interactive run, so otherwise the mouse does not change the picture.
    /// </summary>
    private bool Button(Rect rect, string label, Vector2 mouse, bool enabled = true, float size = 15f)
    {
        var hover = _interactive && enabled && rect.Contains(mouse);
        var fill = !enabled ? new Color(40, 43, 48, 255) : hover ? new Color(66, 72, 81, 255) : ButtonColor;
        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), 0.25f, 6, fill);
        var extent = Measure(label, size);
        DrawText(false, label, rect.X + (rect.Width - extent.X) * 0.5f, rect.Y + (rect.Height - extent.Y) * 0.5f, size, enabled ? Text : Dim);
        if (!hover || !_clicked || _clickTaken)
            return false;
        _clickTaken = true;
        // Ends the typing before the caller acts, so that a save or an undo finds the field's undo
        // group closed.
        EndTyping();
        return true;
    }

    private void Banner(Rect phone, string text)
    {
        Raylib.DrawRectangle((int)phone.X, (int)(phone.YMax - 44f), (int)phone.Width, 44, new Color(20, 22, 26, 210));
        DrawText(false, Fit(text, phone.Width - 20f, 15f), phone.X + 10f, phone.YMax - 32f, 15f, Outline);
    }

    /// <summary>
    /// Fills lines greedily and returns the y below the last one. A single word wider than the
    /// width gets a line to itself, uncut, and an empty text draws nothing and returns y unchanged.
    /// </summary>
    private float Wrapped(string text, float x, float y, float width, float size, Color colour)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(next, size).X > width)
            {
                DrawText(false, line, x, y, size, colour);
                y += size + 4f;
                line = word;
            }
            else
            {
                line = next;
            }
        }

        if (line.Length > 0)
        {
            DrawText(false, line, x, y, size, colour);
            y += size + 4f;
        }

        return y;
    }

    // A long address shows its end, where the file name is.
    private string Fit(string text, float width, float size)
    {
        if (Measure(text, size).X <= width)
            return text;
        var start = 1;
        // Drops one more leading character at a time until the rest fits behind the ellipsis; if
        // nothing fits, the ellipsis alone remains.
        while (start < text.Length && Measure("…" + text[start..], size).X > width)
            start++;
        return "…" + text[start..];
    }

    private unsafe void DrawText(bool bold, string text, float x, float y, float size, Color color)
    {
        // The bytes are pinned for the native call so that the garbage collector cannot move them.
        // Rounding the position puts the text on whole pixels.
        fixed (byte* bytes = _utf8.Get(text))
            Raylib.DrawTextEx(bold ? _font.Bold : _font.Regular, (sbyte*)bytes, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
    }

    private Vector2 Measure(string text, float size) => _font.Measure(_utf8.Get(text), size);
}
