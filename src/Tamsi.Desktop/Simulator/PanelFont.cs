using System.Numerics;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// The panel's fonts, loaded with every character the panel draws (the window library loads
/// only ASCII unless told otherwise): Danish letters, arrows, the middle dot and the dashes.
/// Falls back to the library's built-in font when no TrueType font is installed.
/// </summary>
public sealed class PanelFont : IDisposable
{
    private const string ExtraCharacters = "æøåÆØÅéèüöä·–—×°…←→↑↓±";

    private readonly bool _loaded;

    private PanelFont(Font regular, Font bold, bool loaded)
    {
        Regular = regular;
        Bold = bold;
        _loaded = loaded;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Needs the window to be open.</summary>
    public static PanelFont Load()
    {
        var path = Tamsi.Platform.Ui.Font.FindSystemFontPath();
        if (path is null)
            return BuiltIn();

        var boldPath = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-Bold.ttf");
        var codepoints = Codepoints();
        var regular = LoadAt(path, 18, codepoints);
        var bold = LoadAt(File.Exists(boldPath) ? boldPath : path, 26, codepoints);
        return new PanelFont(regular, bold, true);
    }

    /// <summary>The window library's own font, for both styles; it has glyphs only once the window is open.</summary>
    public static PanelFont BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        return new PanelFont(font, font, false);
    }

    /// <summary>The size of a null-terminated UTF-8 text in the regular style; nothing for a font without glyphs (the native measure would read none).</summary>
    public unsafe Vector2 Measure(byte[] text, float size)
    {
        if (Regular.GlyphCount == 0)
            return Vector2.Zero;
        fixed (byte* bytes = text)
            return Raylib.MeasureTextEx(Regular, (sbyte*)bytes, size, 0f);
    }

    public void Dispose()
    {
        if (!_loaded)
            return;
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(Bold);
    }

    private static Font LoadAt(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static int[] Codepoints()
    {
        var points = new List<int>();
        for (var c = 32; c < 127; c++)
            points.Add(c);
        foreach (var rune in ExtraCharacters.EnumerateRunes())
            points.Add(rune.Value);
        return points.ToArray();
    }
}
