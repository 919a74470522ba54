/*
 * Lays the simulator panel out from top to bottom with one running y, and handles its buttons in
 * the same pass. Prepare runs Record, which fills the shared drawing and acts on clicks, then has
 * the picture redrawn if the drawing reports a change; Draw later puts that picture on the window.
 * The background veil and the controls overlay bypass the drawing and paint at once, so they
 * belong inside the window's frame. Strings that cost work to build are kept in fields beside the
 * value they were made from, and a press is remembered across frames until its release.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tamsi.Desktop.Rendering;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Device;
using Tamsi.Platform.Input;
using Tamsi.Platform.Net;
using Color = Raylib_cs.Color;
using Rect = Tamsi.Platform.Engine.Rect;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// The simulator panel beside the phone, drawn straight with the window library: the desk
/// map with its pages and the camera's view, the camera's pose, buttons for the network,
/// turning the phone, a first launch again and the controls, the frame time, and the list of
/// controls. Rectangles are window pixels, top-left origin. Each frame the panel records what
/// it shows (<see cref="PanelDrawing"/>); its picture is drawn again only when that changed,
/// so a still panel costs one quad a frame.
/// </summary>
public sealed class SimulatorPanel : IDisposable
{
    private const float Padding = 20f;
    private const float ButtonHeight = 34f;
    private const float RegularSize = 18f;

    private static readonly Color Background = PanelColours.Background;
    private static readonly Color Text = PanelColours.Text;
    private static readonly Color Dim = PanelColours.Dim;
    private static readonly Color Accent = new(13, 107, 120, 255);
    private static readonly Color ButtonColor = PanelColours.Button;
    private static readonly Color ButtonHover = new(66, 72, 81, 255);
    private static readonly Color On = new(40, 120, 78, 255);
    /// <summary>
    /// Marks the network button when the network is off, and the background button while the app is
    /// paused.
    /// </summary>
    private static readonly Color Off = new(160, 58, 58, 255);
    private static readonly Color MapBackground = new(72, 52, 38, 255);
    /// <summary>
    /// Also outlines the pages recognised by a real camera, not just the simulated camera's view.
    /// </summary>
    private static readonly Color Footprint = PanelColours.Highlight;

    private readonly SimulatedPhone _phone;
    private readonly GpuTextureCache _textures;
    private readonly PanelFont _font;
    /// <summary>
    /// Scratch space for four points, overwritten by DrawFootprint and, per page, by
    /// DrawRealCameraPages; nothing in it outlives the call that filled it.
    /// </summary>
    private readonly Vector2[] _footprint = new Vector2[4];
    private readonly Utf8Texts _utf8 = new();
    private readonly PanelDrawing _drawing = new();
    private readonly PanelPicture _picture;
    private readonly Utf8Line _cameraText = new();
    /// <summary>
    /// Starts at -1 so that the first CameraText call finds a mismatch with a non-negative pose
    /// version and writes the line.
    /// </summary>
    private int _cameraTextVersion = -1;
    private bool _cameraTextReal;
    private string _deviceText = "";
    private bool _deviceTextLandscape;
    /// <summary>
    /// The source the label was made for, compared by reference; null until a real camera is first
    /// shown.
    /// </summary>
    private ICameraFrameSource? _cameraLabelOf;
    private string _cameraLabel = "";
    private CertificateRefusal? _refusalOf;
    private string _refusalText = "";
    /// <summary>
    /// Null at first, so even an empty problem differs from it once and sets the lines.
    /// </summary>
    private string? _serviceProblemOf;
    private string[] _serviceProblemLines = [];
    /// <summary>
    /// Index of the button the left press began on, or -1 for none. It has to survive between
    /// frames, because press and release arrive in different ones.
    /// </summary>
    private int _pressedButton = -1;

    public SimulatorPanel(SimulatedPhone phone, GpuTextureCache textures, PanelFont font)
    {
        _phone = phone;
        _textures = textures;
        _font = font;
        // The picture draws with the same font that Measure uses here; with another one, centred
        // labels would sit off centre.
        _picture = new PanelPicture(font);
    }

    /// <summary>Switches the publisher's edit mode; the panel offers its button only when set.</summary>
    public Action? EditPressed { get; set; }

    /// <summary>Whether the full list of controls lies over the window (F1).</summary>
    public bool ShowAllControls { get; set; }

    /// <summary>How often the panel's picture was drawn anew, rather than shown as it was.</summary>
    public int Redraws => _picture.Redraws;

    /// <summary>
    /// Before the window's frame is drawn: takes the clicks on the panel's buttons (with
    /// <paramref name="interactive"/>) and draws the panel's picture again if what it shows changed.
    /// </summary>
    public void Prepare(Rect area, Utf8Line frameText, bool interactive, int windowWidth, int windowHeight)
    {
        // Record runs every time, since it also takes the clicks; the change test spares just the
        // redraw. When the window has no area, Redraw returns before marking the drawing as drawn.
        if (Record(area, frameText, interactive, windowWidth, windowHeight).Changed)
            _picture.Redraw(_drawing, windowWidth, windowHeight);
    }

    /// <summary>Puts the panel's picture on the window.</summary>
    public void Draw(Rect area) => _picture.Draw(area);

    /// <summary>
    /// Frees the picture's render target alone; the texture cache and the font were handed in and
    /// are left untouched.
    /// </summary>
    public void Dispose() => _picture.Dispose();

    /// <summary>Records what the panel shows this frame and takes the clicks on its buttons; draws nothing.</summary>
    internal PanelDrawing Record(Rect area, Utf8Line frameText, bool interactive, int windowWidth, int windowHeight)
    {
        // Window size and texture bytes are passed along because no recorded shape holds them, yet
        // a new size means a new, empty render target that must be filled again.
        _drawing.Begin(windowWidth, windowHeight, _textures.GpuBytes);
        _drawing.Rectangle((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height, Background);
        _drawing.Rectangle((int)area.X, (int)area.Y, 1, (int)area.Height, new Color(58, 63, 70, 255));
        var x = area.X + Padding;
        // Padding comes off both sides: a panel 400 wide leaves 360 for its content.
        var width = area.Width - 2 * Padding;
        var y = area.Y + 18f;

        DrawText(true, "Tamsi simulator", x, y, 26f, Text);
        y += 34f;
        DrawText(false, DeviceText(), x, y, 16f, Dim);
        // The device text has two lines, hence the larger step.
        y += 48f;

        y = Section("DESK", x, y);
        var ar = _phone.Ar;
        // Takes 36% of the panel's height but at least 120, then caps that at 1.15 times the
        // width. With width 360 and a panel 1000 high this gives min(414, 360) = 360; at 300 high,
        // 108 is raised to 120. The cap wins over the floor: a width of 100 gives 115.
        var mapHeight = MathF.Min(width * 1.15f, MathF.Max(120f, area.Height * 0.36f));
        var map = new Rect(x, y, width, mapHeight);
        DrawMap(map, ar);
        y += mapHeight + 8f;
        // The line is rewritten in its own buffer, so the version is what tells a new text from
        // the old one. Arguments are evaluated left to right: CameraText must update the line
        // before Version is read.
        if (ar is not null)
            _drawing.Text(CameraText(ar).Bytes, _cameraText.Version, false, Rounded(x, y), 16f, Dim);
        // Advances even without an AR engine, so the buttons below keep their place.
        y += 44f;

        y = Section("PHONE", x, y);
        // Two buttons share a row with a gap of 10: a width of 360 gives 175 each.
        var half = (width - 10f) * 0.5f;
        var mouse = Raylib.GetMousePosition();
        // The label and colour are recorded before the click takes effect, so the button shows its
        // new state from the next frame on, while the notice further down already shows in this
        // one.
        if (Button(0, new Rect(x, y, half, ButtonHeight), _phone.NetworkOn ? "Network: on" : "Network: off", _phone.NetworkOn ? On : Off, interactive, mouse))
            _phone.SetNetwork(!_phone.NetworkOn);
        var turnLabel = _phone.Screen.IsLandscape ? "Turn to portrait" : "Turn to landscape";
        // The darker colour only signals that the app forbids turning. A click still reaches the
        // phone, which refuses it and puts the reason in the notice.
        if (Button(1, new Rect(x + half + 10f, y, half, ButtonHeight), turnLabel, _phone.Screen.TurnAllowed ? ButtonColor : new Color(44, 47, 52, 255), interactive, mouse))
            _phone.ToggleTurn();
        y += ButtonHeight + 8f;
        if (Button(2, new Rect(x, y, half, ButtonHeight), "Reset first launch", ButtonColor, interactive, mouse))
            _phone.ResetFirstLaunch();
        if (Button(3, new Rect(x + half + 10f, y, half, ButtonHeight), ShowAllControls ? "Hide controls" : "Controls (F1)", ButtonColor, interactive, mouse))
            ShowAllControls = !ShowAllControls;
        y += ButtonHeight + 8f;
        if (Button(4, new Rect(x, y, half, ButtonHeight), _phone.AppInBackground ? "Bring app back (P)" : "App to background (P)", _phone.AppInBackground ? Off : ButtonColor, interactive, mouse))
            _phone.SetAppInBackground(!_phone.AppInBackground);
        // Without a handler the button is neither recorded nor tested, and its half of the row
        // stays blank.
        if (EditPressed is { } edit && Button(5, new Rect(x + half + 10f, y, half, ButtonHeight), "Edit page (F2)", Accent, interactive, mouse))
            edit();
        y += ButtonHeight + 12f;

        // Like the camera's line, this carries its own version so that new bytes in a reused
        // buffer count as a change.
        _drawing.Text(frameText.Bytes, frameText.Version, false, Rounded(x, y), RegularSize, Text);
        y += 24f;
        DrawText(false, ArText(ar), x, y, 16f, Dim);
        y += 22f;
        if (_phone.Notice.Length > 0)
            DrawText(false, _phone.Notice, x, y, 16f, new Color(255, 214, 120, 255));
        // The row is reserved even when there is no notice, so the text below does not jump as
        // notices come and go. The problem lines that follow take space only when present.
        y += 22f;
        // The app only says "no network"; the publisher previewing a service needs the reason (the log has it in full).
        if (_phone.Http.LastRefusal is { } refusal)
        {
            DrawText(false, RefusalText(refusal), x, y, 16f, new Color(255, 120, 110, 255));
            y += 22f;
        }

        // Likewise a reachable service that fails: its own reason, not "no network".
        foreach (var line in ServiceProblemLines(ar, width))
        {
            DrawText(false, line, x, y, 15f, new Color(255, 120, 110, 255));
            y += 20f;
        }

        // A working real camera takes precedence; its problem is shown only when there is no frame
        // source, together with the note that the simulated view stands in. With neither, nothing
        // is added.
        if (ar?.CameraDevice.FrameSource is { } source)
        {
            DrawText(false, CameraLabel(source), x, y, 16f, Dim);
            y += 22f;
        }
        else if (ar?.CameraDevice.CameraProblem is { } cameraProblem)
        {
            DrawText(false, cameraProblem, x, y, 16f, new Color(255, 120, 110, 255));
            y += 22f;
            DrawText(false, "Showing the simulated camera", x, y, 16f, Dim);
            y += 22f;
        }

        y += 10f;

        y = Section("CONTROLS", x, y);
        var bottom = area.YMax - 12f;
        var rows = ControlsList.All;
        for (var i = 0; i < rows.Count; i++)
        {
            // A row needs 40 pixels: 20 for itself and 20 for the hint that may have to follow.
            // With bottom at 700, a row at y 660 is drawn, but at 680 the hint takes its place.
            // The last row is exempt, as no hint would come after it, so at 680 it still fits.
            if (y + 40f > bottom && i < rows.Count - 1)
            {
                DrawText(false, "F1 shows all controls", x, y, 15f, Text);
                break;
            }

            DrawText(false, rows[i].Keys, x, y, 15f, Text);
            DrawText(false, rows[i].Action, x + 128f, y, 15f, Dim);
            y += 20f;
        }

        // Must come after all the buttons: clearing the press earlier would make Button miss the
        // release that completes a click. It also cancels a press that was dragged off its button.
        if (interactive && Raylib.IsMouseButtonReleased(MouseButton.Left))
            _pressedButton = -1;
        return _drawing;
    }

    /// <summary>Dims the phone's screen while the app is in the background, saying how to bring it back.</summary>
    public void DrawBackgroundVeil(Rect phone)
    {
        // An alpha of 170 out of 255 covers about two thirds, so the phone's picture stays faintly
        // visible.
        Raylib.DrawRectangle((int)phone.X, (int)phone.Y, (int)phone.Width, (int)phone.Height, new Color(0, 0, 0, 170));
        const string Title = "App in the background";
        const string Hint = "P or the panel brings it back";
        DrawTextNow(_font.Bold, Title, phone.X + (phone.Width - Measure(Title, 22f).X) * 0.5f, phone.Center.Y - 26f, 22f, Text);
        DrawTextNow(_font.Regular, Hint, phone.X + (phone.Width - Measure(Hint, 16f).X) * 0.5f, phone.Center.Y + 6f, 16f, Dim);
    }

    /// <summary>The full list of controls over the window.</summary>
    public void DrawControlsOverlay(int windowWidth, int windowHeight)
    {
        var rows = ControlsList.All.Count;
        var boxWidth = MathF.Min(560f, windowWidth - 40f);
        // 60 pixels above the first row and 10 below the last, with 26 per row; 20 rows make 590.
        var boxHeight = 70f + rows * 26f;
        // Centred, but the top stays at 20 or lower on the window, so the title remains visible
        // when the box is taller than the window: 590 in a height of 500 would otherwise start at
        // -45.
        var box = new Rect((windowWidth - boxWidth) * 0.5f, MathF.Max(20f, (windowHeight - boxHeight) * 0.5f), boxWidth, boxHeight);
        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, new Color(0, 0, 0, 150));
        Raylib.DrawRectangleRounded(new Rectangle(box.X, box.Y, box.Width, box.Height), 0.04f, 8, new Color(34, 38, 44, 245));
        DrawTextNow(_font.Bold, "Controls", box.X + 24f, box.Y + 18f, 26f, Text);
        DrawTextNow(_font.Regular, "F1 closes", box.XMax - 100f, box.Y + 24f, 16f, Dim);
        var y = box.Y + 60f;
        foreach (var (keys, action) in ControlsList.All)
        {
            DrawTextNow(_font.Regular, keys, box.X + 24f, y, RegularSize, Text);
            DrawTextNow(_font.Regular, action, box.X + 200f, y, RegularSize, Dim);
            y += 26f;
        }
    }

    /// <param name="title">In capitals, as shown.</param>
    private float Section(string title, float x, float y)
    {
        // Red, green and blue are all replaced, so only the alpha comes from Accent.
        DrawText(false, title, x, y, 14f, Accent with { R = 70, G = 180, B = 190 });
        // Returns the y of the first row below the title, for the caller to carry on from.
        return y + 22f;
    }

    /// <summary>The real camera's line, made once per camera rather than every frame.</summary>
    private string CameraLabel(ICameraFrameSource source)
    {
        // Compares the instance, not the name, so the string is built when the camera object is
        // swapped.
        if (!ReferenceEquals(source, _cameraLabelOf))
        {
            _cameraLabelOf = source;
            _cameraLabel = $"Camera: {source.Name}";
        }

        return _cameraLabel;
    }

    /// <summary>The cloud service's latest problem with its reason, wrapped to the panel's width in at most five lines; made again only when it changes.</summary>
    private string[] ServiceProblemLines(ArTrackingEngine? ar, float width)
    {
        // Looks at the first cloud recognition alone. No AR engine or an empty list falls through
        // to the empty string, which yields no lines.
        var problem = ar is { CloudRecognitions: [var cloud, ..] } ? cloud.LastProblem : "";
        // An identity test is cheap enough for every frame. The empty literal is one shared
        // instance, so a lasting lack of problems returns here too; an equal text in a new
        // instance is merely wrapped again.
        if (ReferenceEquals(problem, _serviceProblemOf))
            return _serviceProblemLines;
        _serviceProblemOf = problem;
        _serviceProblemLines = problem.Length == 0 ? [] : Wrap("Service: " + problem, width, 15f, maxLines: 5);
        return _serviceProblemLines;
    }

    /// <summary>
    /// Fills lines greedily, word by word. Runs of spaces collapse to one, and a word wider than
    /// the panel is not split but gets a line to itself.
    /// </summary>
    private string[] Wrap(string text, float width, float size, int maxLines)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            // The length test keeps an overlong first word from pushing out an empty line. The
            // appended zero byte ends the text, as native text functions expect.
            if (line.Length > 0 && _font.Measure(System.Text.Encoding.UTF8.GetBytes(longer + "\0"), size).X > width)
            {
                // The finished line is stored and the word that did not fit starts the next one.
                lines.Add(line);
                longer = word;
            }

            line = longer;
            // Reached with a word still in hand, so text is left over: with five lines allowed,
            // the first word of a sixth ends the loop.
            if (lines.Count == maxLines)
                break;
        }

        // Text that ends within the limit adds its last line here, even as the fifth, without an
        // ellipsis. A count already at the limit can only come from the break above, so the
        // ellipsis marks text that was cut.
        if (lines.Count < maxLines && line.Length > 0)
            lines.Add(line);
        else if (lines.Count == maxLines)
            lines[^1] += " …";
        return [.. lines];
    }

    private string RefusalText(CertificateRefusal refusal)
    {
        // Built once per refusal object, which spares formatting the same message every frame.
        if (!ReferenceEquals(refusal, _refusalOf))
        {
            _refusalOf = refusal;
            _refusalText = $"TLS refused {refusal.Host}: {refusal.Summary}";
        }

        return _refusalText;
    }

    private void DrawMap(Rect map, ArTrackingEngine? ar)
    {
        _drawing.Rectangle((int)map.X, (int)map.Y, (int)map.Width, (int)map.Height, MapBackground);
        // Leaves before the clip is recorded, so no Unclip is owed on this path.
        if (ar is null)
        {
            DrawText(false, "No desk loaded", map.X + 12f, map.Y + 12f, 16f, Text);
            return;
        }

        var bounds = DeskMap.Bounds(ar.Desk);
        // The camera's view can reach beyond the desk area shown; clipping keeps it from covering
        // the rest of the panel.
        _drawing.Clip((int)map.X, (int)map.Y, (int)map.Width, (int)map.Height);
        // Pages are recorded first so that the footprint or the outlines lie over them.
        for (var i = 0; i < ar.Desk.Pages.Count; i++)
            DrawPage(ar.Desk.Pages[i], i, bounds, map);

        if (ar.CameraDevice.FrameSource is null)
            DrawFootprint(ar, bounds, map);
        else
            DrawRealCameraPages(ar, bounds, map);
        // Must pair with the Clip above, or everything recorded after the map would be cut to the
        // map's rectangle.
        _drawing.Unclip();
    }

    /// <summary>The simulated camera's view on the desk and the camera above it.</summary>
    private void DrawFootprint(ArTrackingEngine ar, Rect bounds, Rect map)
    {
        DeskMap.Footprint(ar.Camera, ar.CameraDevice.ImageWidth / (float)ar.CameraDevice.ImageHeight, _footprint);
        // Converts from desk to map coordinates in place, so this loop may run only once per
        // filling.
        for (var i = 0; i < 4; i++)
            _footprint[i] = DeskMap.ToMap(_footprint[i], bounds, map);
        _drawing.Quad(_footprint, Footprint with { A = 60 });
        // The remainder closes the outline: edges run 0-1, 1-2, 2-3 and 3-0.
        for (var i = 0; i < 4; i++)
            _drawing.Line(_footprint[i], _footprint[(i + 1) % 4], 2f, Footprint);
        // The desk is the x-z plane; the camera's height is dropped to get the point beneath it.
        var position = DeskMap.ToMap(new Vector2(ar.Camera.Position.X, ar.Camera.Position.Z), bounds, map);
        _drawing.Circle(position, 5f, Footprint);
        _drawing.CircleOutline(position, 5f, new Color(60, 40, 0, 255));
    }

    /// <summary>
    /// A real camera looks at paper the desk does not hold, so no footprint: the map says so and
    /// outlines the pages recognised in its picture.
    /// </summary>
    private void DrawRealCameraPages(ArTrackingEngine ar, Rect bounds, Rect map)
    {
        for (var i = 0; i < ar.Desk.Pages.Count; i++)
        {
            if (!DeskMap.IsRecognised(ar, ar.Desk.Pages[i]))
                continue;
            // These corners are already in map coordinates, unlike those DeskMap.Footprint
            // delivers.
            DeskMap.PageCorners(ar.Desk.Pages[i], bounds, map, _footprint);
            for (var c = 0; c < 4; c++)
                _drawing.Line(_footprint[c], _footprint[(c + 1) % 4], 3f, Footprint);
        }

        // Recorded after the outlines, so the label stays readable where a page lies under the
        // strip.
        _drawing.Rectangle((int)map.X, (int)map.Y, (int)map.Width, 24, new Color(20, 22, 26, 200));
        DrawText(false, RealCameraLabel, map.X + 8f, map.Y + 4f, 15f, Footprint);
    }

    private const string RealCameraLabel = "Real camera: recognised pages outlined";

    private void DrawPage(DeskPage page, int index, Rect bounds, Rect map)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        DeskMap.PageCorners(page, bounds, map, corners);

        // Zero stands for no picture, whether the page has no thumbnail or the cache gives no id.
        var id = DeskThumbnails.Of(page) is { } texture ? _textures.TextureIdFor(texture, out _) : 0;
        // The default texture is plain white, so a page without a picture appears as a white
        // sheet. The white tint leaves a real picture's colours unchanged.
        _drawing.TexturedQuad(id != 0 ? id : Rlgl.GetTextureIdDefault(), corners[0], corners[1], corners[2], corners[3], Color.White);

        // Corners 0 and 2 are opposite each other, so their midpoint is the page's centre even
        // when the page lies at an angle.
        var centre = (corners[0] + corners[2]) * 0.5f;
        // The clamp keeps the index inside the table: index 0 reads 1, index 98 reads 99, and
        // later pages share 99.
        var label = PageLabels[Math.Min(index, PageLabels.Length - 1)];
        _drawing.Circle(centre, 11f, new Color(20, 22, 26, 210));
        var size = Measure(label, 16f);
        DrawText(false, label, centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, 16f, Text);
    }

    /// <summary>
    /// Made once, so that numbering pages creates no strings per frame. The numbers match the
    /// 1-based ones that AimAtPage takes.
    /// </summary>
    private static readonly string[] PageLabels = Enumerable.Range(1, 99).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Records the button and returns true in the one frame where the left button is released over
    /// it after being pressed on it. Each button needs its own index, since that is how the press
    /// is recognised later. When not interactive it is still drawn, but without hover or clicks.
    /// </summary>
    private bool Button(int index, Rect rect, string label, Color color, bool interactive, Vector2 mouse)
    {
        var hover = interactive && rect.Contains(mouse);
        if (hover && Raylib.IsMouseButtonPressed(MouseButton.Left))
            _pressedButton = index;
        var pressed = _pressedButton == index;
        // Hovering changes the recorded colour, so moving onto or off a button causes a redraw.
        var fill = hover ? Brighter(color) : color;
        _drawing.RoundedRectangle(rect.X, rect.Y, rect.Width, rect.Height, 0.25f, 6, fill);
        var size = Measure(label, 16f);
        DrawText(false, label, rect.X + (rect.Width - size.X) * 0.5f, rect.Y + (rect.Height - size.Y) * 0.5f, 16f, Text);
        // Requiring hover at the release lets the user call off a click by sliding away first.
        return pressed && hover && Raylib.IsMouseButtonReleased(MouseButton.Left);
    }

    /// <summary>
    /// The sum is capped before the cast, because a byte would wrap: 250 + 18 = 268 would become
    /// 12, nearly black, instead of 255. Alpha is kept.
    /// </summary>
    private static Color Brighter(Color color) => new((byte)Math.Min(255, color.R + 18), (byte)Math.Min(255, color.G + 18), (byte)Math.Min(255, color.B + 18), color.A);

    private string DeviceText()
    {
        var screen = _phone.Screen;
        // Orientation is the only part that can change, swapping width and height; an empty string
        // means the text has not been made yet.
        if (_deviceText.Length == 0 || _deviceTextLandscape != screen.IsLandscape)
        {
            _deviceTextLandscape = screen.IsLandscape;
            _deviceText = string.Create(CultureInfo.InvariantCulture,
                $"{screen.Profile.Name} · {screen.Width} × {screen.Height} px · {(screen.IsLandscape ? "landscape" : "portrait")}\n{PlatformName(_phone.Platform)} · {(_phone.HasGyroscope ? "gyroscope" : "no gyroscope")}");
        }

        return _deviceText;
    }

    /// <summary>
    /// Any platform other than Ios reads as Android.
    /// </summary>
    private static string PlatformName(PhonePlatform platform) => platform == PhonePlatform.Ios ? "iOS" : "Android";

    /// <summary>The camera's pose, written anew in place when it moves, so a moving camera costs the panel no allocation.</summary>
    private Utf8Line CameraText(ArTrackingEngine ar)
    {
        var camera = ar.Camera;
        var real = ar.CameraDevice.FrameSource is not null;
        // Both must match: switching between the real and the simulated camera changes the wording
        // even if the pose did not move.
        if (camera.PoseVersion == _cameraTextVersion && real == _cameraTextReal)
            return _cameraText;
        _cameraTextVersion = camera.PoseVersion;
        _cameraTextReal = real;
        var line = _cameraText.Write();
        if (real)
        {
            line.Text("Real camera: ");
            // At most one decimal, dropped when zero: 60 stays 60 and 41.54 becomes 41.5.
            line.Number(camera.VerticalFieldOfView, "0.#");
            line.Text("° vertical field of view\nthe pose comes from its picture");
        }
        else
        {
            line.Text("Camera at x ");
            line.Number(camera.Position.X, "0.00");
            line.Text(" m, z ");
            line.Number(camera.Position.Z, "0.00");
            line.Text(" m\nheight ");
            line.Number(camera.Height, "0.00");
            line.Text(" m · tilt ");
            line.Number(camera.Tilt, "0");
            line.Text("° · heading ");
            line.Number(camera.Heading, "0");
            line.Text("°");
        }

        // Both branches end here; the text begun with Write has to be committed before the caller
        // takes the bytes and version.
        line.Commit();
        return _cameraText;
    }

    /// <summary>
    /// Switched off means initialised but not running; any state not listed reads as not started.
    /// </summary>
    private static string ArText(ArTrackingEngine? ar) => ar is null
        ? "AR engine: none"
        : ar.InitializationState switch
        {
            ArInitializationState.Initialized => ar.IsRunning ? "AR engine: tracking" : "AR engine: switched off",
            ArInitializationState.Initializing => "AR engine: starting",
            _ => "AR engine: not started",
        };

    /// <summary>
    /// The version is fixed at 0, so whether a text counts as changed rests on the buffer that Get
    /// returns for it.
    /// </summary>
    private void DrawText(bool bold, string text, float x, float y, float size, Color color) =>
        _drawing.Text(_utf8.Get(text), 0, bold, Rounded(x, y), size, color);

    /// <summary>Text drawn at once, over the window rather than into the panel's picture.</summary>
    private unsafe void DrawTextNow(Font font, string text, float x, float y, float size, Color color)
    {
        // Pins the bytes so the garbage collector cannot move them while the native call reads
        // them.
        fixed (byte* bytes = _utf8.Get(text))
            Raylib.DrawTextEx(font, (sbyte*)bytes, Rounded(x, y), size, 0f, color);
    }

    /// <summary>
    /// Whole pixels keep glyphs sharp, and tiny shifts do not count as a change: x 10.2 and 10.4
    /// both record 10. Halves go to the even neighbour, so 12.5 becomes 12.
    /// </summary>
    private static Vector2 Rounded(float x, float y) => new(MathF.Round(x), MathF.Round(y));

    private Vector2 Measure(string text, float size) => _font.Measure(_utf8.Get(text), size);
}
