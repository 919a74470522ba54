using System.Diagnostics;
using StbTrueTypeSharp;

namespace Tamsi.Platform.Ui;

/// <summary>
/// A TrueType font read from a file of the machine. Glyphs are rasterised on the CPU into a
/// glyph atlas (a <see cref="Rendering.Texture"/>) per pixel size, so text is drawn as textured
/// quads like any other graphic and looks the same in tests and on screen.
/// </summary>
public sealed class Font
{
    /// <summary>Where the default font is looked for first, in order, before asking fontconfig: a release ships one beside the program.</summary>
    public static readonly IReadOnlyList<string> DefaultFontPaths =
    [
        Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    private static readonly object s_defaultLock = new();
    private static byte[]? s_defaultData;
    private static string s_defaultName = "";
    private static Font? s_processDefault;

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, FontAtlas> _atlases = new();
    private readonly Dictionary<int, int> _glyphIndices = new();

    private Font(StbTrueType.stbtt_fontinfo info, string name)
    {
        _info = info;
        Name = name;
        unsafe
        {
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            Ascent = ascent;
            Descent = descent;
            LineGap = lineGap;
        }
    }

    public string Name { get; }

    /// <summary>
    /// The default font, found on first use (see <see cref="FindSystemFontPath"/>). A font grows
    /// its glyph atlases as text asks for glyphs, on the UI thread, so each engine has a default
    /// font of its own (the file is read once per process); without a current engine the
    /// process has one.
    /// </summary>
    /// <exception cref="FileNotFoundException">No usable TrueType font is installed.</exception>
    public static Font Default
    {
        get
        {
            if (Engine.Engine.TryGetCurrent() is { } engine)
                return engine.Services.GetOrAdd(static () => FromBytes(DefaultFontData(out var name), name));
            lock (s_defaultLock)
                return s_processDefault ??= FromBytes(DefaultFontData(out var name), name);
        }
    }

    /// <summary>Font units above the baseline.</summary>
    internal int Ascent { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    internal int Descent { get; }

    internal int LineGap { get; }

    /// <summary>Reads a TrueType file; a file that is not a font gives an <see cref="InvalidDataException"/>.</summary>
    public static Font Load(string path)
    {
        var data = File.ReadAllBytes(path);
        return FromBytes(data, Path.GetFileNameWithoutExtension(path));
    }

    public static Font FromBytes(byte[] data, string name)
    {
        StbTrueType.stbtt_fontinfo? info = null;
        try
        {
            if (data.Length >= 12)
                info = StbTrueType.CreateFont(data, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            info = null;
        }

        return info is null ? throw new InvalidDataException($"'{name}' is not a TrueType font") : new Font(info, name);
    }

    /// <summary>The bytes of the default font's file, read once; a missing font is looked for again on the next call.</summary>
    private static byte[] DefaultFontData(out string name)
    {
        lock (s_defaultLock)
        {
            if (s_defaultData is null)
            {
                var path = FindSystemFontPath() ?? throw new FileNotFoundException(
                    "no TrueType font found: looked for " + string.Join(", ", DefaultFontPaths)
                    + " and asked fc-match for a sans-serif font; install fonts-dejavu-core");
                s_defaultData = File.ReadAllBytes(path);
                s_defaultName = Path.GetFileNameWithoutExtension(path);
            }

            name = s_defaultName;
            return s_defaultData;
        }
    }

    /// <summary>
    /// The first file of <see cref="DefaultFontPaths"/> that exists, else the file fontconfig
    /// (<c>fc-match</c>) names for a sans-serif font covering Danish; null when neither gives one.
    /// </summary>
    public static string? FindSystemFontPath()
    {
        foreach (var path in DefaultFontPaths)
        {
            if (File.Exists(path))
                return path;
        }

        return AskFontconfig();
    }

    /// <summary>Whether the font has a glyph for the code point.</summary>
    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>Layout scale: font units to local units for a font size (the height from descender to ascender).</summary>
    internal float ScaleFor(float fontSize) => fontSize / (Ascent - Descent);

    internal int GlyphIndex(int codePoint)
    {
        if (!_glyphIndices.TryGetValue(codePoint, out var index))
        {
            index = StbTrueType.stbtt_FindGlyphIndex(_info, codePoint);
            _glyphIndices[codePoint] = index;
        }

        return index;
    }

    internal unsafe int AdvanceOf(int glyph)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        return advance;
    }

    internal int KernBetween(int left, int right) => left == 0 || right == 0 ? 0 : StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right);

    /// <summary>The atlas of glyphs rasterised at <paramref name="pixelSize"/>.</summary>
    internal FontAtlas AtlasFor(int pixelSize)
    {
        if (!_atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new FontAtlas(this, pixelSize);
            _atlases[pixelSize] = atlas;
        }

        return atlas;
    }

    internal unsafe void GlyphBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int left, top, right, bottom;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &left, &top, &right, &bottom);
        x0 = left;
        y0 = top;
        x1 = right;
        y1 = bottom;
    }

    internal unsafe void Rasterise(int glyph, float scale, byte[] coverage, int width, int height)
    {
        fixed (byte* output = coverage)
            StbTrueType.stbtt_MakeGlyphBitmap(_info, output, width, height, width, scale, scale, glyph);
    }

    private static string? AskFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["--format=%{file}", "sans-serif:lang=da"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            return output.Length > 0 && File.Exists(output) && output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
