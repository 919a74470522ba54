/*
 * Draws a stand-alone imitation of the simulator window with direct Raylib calls. The constructor
 * does the loading: it uploads the desk's page pictures, copies the draw list into a replay, loads
 * two fonts and encodes the texts, so it needs an open window. DrawFrame then replays the copied
 * passes into an off-screen target, and paints that target inside a phone body with a panel beside
 * it. Dispose releases the GPU objects and must run while the window's graphics context still
 * exists.
 */
using System.Numerics;
using System.Text;
using Color = Raylib_cs.Color;
using Raylib_cs;
using Tamsi.Desktop.Simulator;
using Tamsi.Desktop.Window;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Rendering;

namespace Tamsi.LoopBench;

/// <summary>
/// The companion the desktop loop is measured against: a plain loop of the window library
/// drawing what the desktop draws, in the same window: the app's frame as its draw list held it
/// (<see cref="DrawListReplay"/>: the desk's pages, the items' meshes and quads, every pass into
/// a target of its size), the phone's body with the phone's screen on it, and a panel with its
/// map, buttons and as much text as the simulator panel shows. Texts are encoded once; a frame
/// allocates nothing.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private static readonly Color Desk = new(134, 122, 108, 255);
    private static readonly Color PanelBackground = new(28, 31, 36, 255);
    private static readonly Color Text = new(232, 234, 237, 255);
    private static readonly Color Dim = new(150, 158, 168, 255);
    private static readonly Color Button = new(50, 55, 62, 255);

    private readonly DeskPage[] _pages;
    private readonly Texture2D[] _textures;
    private readonly RenderTexture2D _screen;
    private readonly DrawListReplay _replay;
    private readonly Font _regular;
    private readonly Font _bold;
    /// <summary>
    /// Zero-terminated UTF-8, as DrawText needs. Entry 0 is the bold title and the rest is the
    /// running text of the panel.
    /// </summary>
    private readonly byte[][] _lines;
    private readonly byte[][] _labels;

    /// <param name="list">The app's draw list of a measured frame, drawn again every frame.</param>
    public BareLoop(Desk desk, DrawList list)
    {
        // Pages without a picture are dropped here, so Upload can rely on one. _pages, _textures
        // and _labels share the same index from here on.
        _pages = desk.Pages.Where(p => p.Texture is not null).ToArray();
        _textures = _pages.Select(Upload).ToArray();
        _screen = Raylib.LoadRenderTexture(list.ScreenWidth, list.ScreenHeight);
        _replay = new DrawListReplay(list);
        var font = Tamsi.Platform.Ui.Font.FindSystemFontPath() ?? throw new InvalidOperationException("no TrueType font on this machine");
        // Only these glyphs are rasterised into the fonts: the 95 printable ASCII characters, 32
        // to 126, and the listed extras. A new character in PanelLines has to be added here as
        // well.
        var codepoints = Enumerable.Range(32, 95).Concat("æøåÆØÅ·–×°".EnumerateRunes().Select(r => r.Value)).ToArray();
        _regular = Raylib.LoadFontEx(font, 18, codepoints, codepoints.Length);
        // The bold face is looked up beside the regular one by file name, so Name.ttf leads to
        // Name-Bold.ttf.
        _bold = Raylib.LoadFontEx(Path.Combine(Path.GetDirectoryName(font)!, Path.GetFileNameWithoutExtension(font) + "-Bold.ttf"), 26, codepoints, codepoints.Length);
        _lines = PanelLines().Select(Utf8).ToArray();
        // Labels count the kept pages from 1, so a page left out above shifts the numbers after
        // it.
        _labels = Enumerable.Range(1, _pages.Length).Select(n => Utf8(n.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
    }

    /// <summary>Meshes and quads of the app's frame it draws again.</summary>
    public (int Meshes, int Quads) Counts => _replay.Counts;

    public void DrawFrame()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var layout = WindowLayout.Compute(width, height, _screen.Texture.Width, _screen.Texture.Height);
        Raylib.BeginDrawing();
        // The replay must come before DrawPhone, which samples _screen. It also ends its own
        // texture mode, so the clear that follows reaches the window and not a render target.
        _replay.Draw(_screen);
        Raylib.ClearBackground(new Color(40, 43, 48, 255));
        DrawPhone(layout);
        DrawPanel(layout.Panel);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var texture in _textures)
            Raylib.UnloadTexture(texture);
        Raylib.UnloadRenderTexture(_screen);
        _replay.Dispose();
        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
    }

    private void DrawPhone(WindowLayout layout)
    {
        var phone = layout.Phone;
        var bezel = WindowLayout.Bezel * layout.Scale;
        var body = new Rectangle(phone.X - bezel, phone.Y - bezel, phone.Width + 2 * bezel, phone.Height + 2 * bezel);
        Raylib.DrawRectangleRounded(body, 0.08f, 12, new Color(16, 16, 18, 255));
        Raylib.DrawRectangleRoundedLinesEx(body, 0.08f, 12, 2f, new Color(78, 80, 86, 255));
        // Render textures are stored bottom row first; the negative source height flips the
        // picture upright.
        var source = new Rectangle(0, 0, _screen.Texture.Width, -_screen.Texture.Height);
        Raylib.DrawTexturePro(_screen.Texture, source, new Rectangle(phone.X, phone.Y, phone.Width, phone.Height), Vector2.Zero, 0f, Color.White);
        // The two pills go on after the screen picture so that they lie over it. Both are centred:
        // 0.34 + 0.32 / 2 and 0.35 + 0.3 / 2 each give 0.5 of the width.
        Raylib.DrawRectangleRounded(new Rectangle(phone.X + phone.Width * 0.34f, phone.Y, phone.Width * 0.32f, 22f * layout.Scale), 1f, 10, new Color(16, 16, 18, 255));
        Raylib.DrawRectangleRounded(new Rectangle(phone.X + phone.Width * 0.35f, phone.YMax - 14f, phone.Width * 0.3f, 5f), 1f, 6, new Color(230, 230, 235, 200));
    }

    private void DrawPanel(Tamsi.Platform.Engine.Rect panel)
    {
        Raylib.DrawRectangle((int)panel.X, (int)panel.Y, (int)panel.Width, (int)panel.Height, PanelBackground);
        var x = panel.X + 20f;
        var width = panel.Width - 40f;
        DrawText(_bold, _lines[0], x, 18f, 26f, Text);

        // The map of the desk: its pages, the camera's footprint and its place.
        var map = new Rectangle(x, 150f, width, MathF.Min(width * 1.15f, panel.Height * 0.36f));
        Raylib.DrawRectangleRec(map, new Color(72, 52, 38, 255));
        for (var i = 0; i < _pages.Length; i++)
        {
            // Three columns, with i / 3 as integer division giving the row: page index 4 lands in
            // column 1, row 1. Cells step by a third of the map less 40 but are a third of the map
            // less 60, so a map 340 wide has a step of 100, cells of 93.3 and gaps of 6.7. Nine
            // cells fit inside the map.
            var cell = new Rectangle(map.X + 20 + i % 3 * (map.Width - 40) / 3, map.Y + 20 + i / 3 * (map.Height - 40) / 3, (map.Width - 60) / 3, (map.Height - 60) / 3);
            Raylib.DrawTexturePro(_textures[i], new Rectangle(0, 0, _textures[i].Width, _textures[i].Height), cell, Vector2.Zero, 0f, Color.White);
            var centre = new Vector2(cell.X + cell.Width / 2, cell.Y + cell.Height / 2);
            Raylib.DrawCircleV(centre, 11f, new Color(20, 22, 26, 210));
            DrawText(_regular, _labels[i], centre.X - 4, centre.Y - 8, 16f, Text);
        }

        Raylib.DrawRectangleLinesEx(new Rectangle(map.X + map.Width * 0.4f, map.Y + map.Height * 0.4f, 60, 80), 2f, new Color(255, 206, 84, 255));
        // The offsets 30 and 40 are half of the 60 by 80 frame, which puts the dot at its centre.
        Raylib.DrawCircleV(new Vector2(map.X + map.Width * 0.4f + 30, map.Y + map.Height * 0.4f + 40), 5f, new Color(255, 206, 84, 255));

        var y = map.Y + map.Height + 60f;
        for (var i = 0; i < 5; i++)
        {
            // Two columns with a gap of 10: at width 340 each button is 165 wide and the second
            // starts at 175. Five buttons make three rows, the last ending 118 below y.
            var button = new Rectangle(x + i % 2 * (width / 2 + 5), y + i / 2 * 42f, width / 2 - 5, 34f);
            Raylib.DrawRectangleRounded(button, 0.25f, 6, Button);
        }

        var line = 52f;
        // Lines that would start within 52 pixels of the panel's bottom are dropped, so the amount
        // of text drawn depends on the window's height.
        for (var i = 1; i < _lines.Length && line + 40f < panel.YMax - 12f; i++)
        {
            DrawText(_regular, _lines[i], x, line, 16f, i % 2 == 0 ? Text : Dim);
            line += 20f;
            if (line > map.Y - 10 && line < map.Y + map.Height + 200f)
                line = map.Y + map.Height + 200f;
        }
    }

    /// <summary>
    /// The text must end in a zero byte, because Raylib reads it as a C string up to that byte.
    /// Positions are rounded to whole pixels.
    /// </summary>
    private static void DrawText(Font font, byte[] text, float x, float y, float size, Color color)
    {
        fixed (byte* bytes = text)
            Raylib.DrawTextEx(font, (sbyte*)bytes, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
    }

    private static Texture2D Upload(DeskPage page)
    {
        var texture = page.Texture!;
        uint id;
        // The pixels are read as four bytes each, RGBA, so the array must hold width × height × 4
        // bytes. Pinning is needed only during the call, which copies them to the GPU.
        fixed (byte* pixels = texture.Pixels)
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        // Rlgl returns a bare id, so the struct is filled in by hand for the drawing calls and for
        // UnloadTexture; its size and format must match the upload.
        var uploaded = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        return uploaded;
    }

    private static byte[] Utf8(string text)
    {
        // The extra byte stays zero and is the terminator. Counting bytes instead of characters
        // matters: "·" alone takes two, so its array has three.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    /// <summary>As many lines, of about the same lengths, as the simulator panel draws.</summary>
    private static IEnumerable<string> PanelLines()
    {
        // The title must stay first, since DrawPanel draws entry 0 apart from the others.
        yield return "Tamsi simulator";
        yield return "phone · 540 × 960 px · portrait";
        yield return "Android · gyroscope";
        yield return "DESK";
        yield return "Camera at x 0.12 m, z 0.30 m";
        yield return "height 0.35 m · tilt 0° · heading 0°";
        yield return "PHONE";
        foreach (var label in new[] { "Network: on", "Turn to landscape", "Reset first launch", "Controls (F1)", "App to background (P)" })
            yield return label;
        yield return "Frame 4.2 ms · target 100000 fps (--fps)";
        yield return "AR engine: tracking";
        yield return "Camera on page 4 (brochure-12-page-4)";
        yield return "CONTROLS";
        // Each control adds two lines, keys and then action, after the 16 lines above.
        foreach (var (keys, action) in ControlsList.All)
        {
            yield return keys;
            yield return action;
        }
    }
}
