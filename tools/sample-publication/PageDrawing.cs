/*
 * Draws the brochure pages by building one ffmpeg filter graph as text and letting ffmpeg paint
 * it. DrawPage adds the filters in painting order, takes pixel positions from Box and Px, and
 * leaves the type to Text and CentredText. Line wrapping and label sizes are reckoned on the
 * reference page and only then scaled, so the layout holds at other sizes. The folder s_work must
 * exist first, as text files and QR codes are written there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

internal static partial class Generator
{
    /// <summary>
    /// Draws a printed page at <paramref name="raster"/>'s size: positions in percent of the page,
    /// and every size (type, rules, frames, the QR code's modules) scaled from the reference page,
    /// so the print is the page the recognisers know, only sharper. Lines wrap as on the reference.
    /// </summary>
    private static void DrawPage(PrintedPage page, string output, PageRaster raster)
    {
        var (width, height) = (raster.Width, raster.Height);
        var filters = new List<string>
        {
            "format=rgb24",
            $"drawbox=x=0:y=0:w=iw:h={Px(13, height)}:color={page.Colour}:t=fill",
            Text(page.Title, 6, 3.2, 38, "white", raster, bold: true),
            Text(page.Kicker, 6, 8.6, 19, "0xFFFFFFCC", raster),
        };
        foreach (var block in page.Texts)
        {
            // Takes 0.56 of the type size as the mean width of a character. On a page 1000 pixels
            // wide, a block of 58 percent at size 18 gives 580 / 10.08, cut to 57 characters.
            var charsPerLine = (int)(block.Width / 100.0 * PageWidthPx / (block.Size * 0.56));
            filters.Add(Text(Wrap(block.Text, charsPerLine), block.Left, block.Top, block.Size, block.Color, raster, block.Bold));
        }
        foreach (var item in page.Items)
        {
            var (x, y, w, h) = Box(item.At, raster);
            filters.Add($"drawbox=x={x}:y={y}:w={w}:h={h}:color={page.Colour}@0.22:t=fill");
            filters.Add($"drawbox=x={x}:y={y}:w={w}:h={h}:color={page.Colour}:t={raster.Scaled(4)}");
            var referenceWidth = Box(item.At, PageRaster.Reference).W;
            // Longer labels get smaller type, within 16 to 40: in a box 200 wide, "Cinemagraf"
            // gives 200 / 10 = 20, while "Link" gives 50, held at 40. Counting at least 2
            // characters keeps an empty label from dividing by zero.
            var size = Math.Clamp(referenceWidth / Math.Max(item.Label.Length, 2), 16, 40);
            filters.Add(CentredText(item.Label, x, y, w, h, raster.Scaled(size), page.Colour));
        }
        filters.Add($"drawbox=x={Px(6, width)}:y={Px(95.2, height)}:w={Px(88, width)}:h={raster.Scaled(2)}:color=0x999999:t=fill");
        filters.Add(Text($"Side {page.Number}", 6, 96.2, 16, "0x666666", raster));
        filters.Add(Text(page.Name, 60, 96.2, 14, "0x999999", raster));

        var arguments = new List<string> { "-f", "lavfi", "-i", $"color=c=0xFBF8F2:s={width}x{height}:d=1" };
        string graph;
        if (page.QrUrl is not null && page.QrAt is not null)
        {
            var qr = Path.Combine(s_work, $"qr-{page.Number}-{height}.png");
            Run("qrencode", "-o", qr, "-s", raster.Scaled(10).ToString(CultureInfo.InvariantCulture), "-m", "2", "-l", "M", page.QrUrl);
            arguments.AddRange(["-i", qr]);
            var (x, y, w, _) = Box(page.QrAt, raster);
            // The box's width serves as height too, so the code stays square, and neighbor scaling
            // keeps the edges of its modules hard.
            graph = $"[0:v]{string.Join(",", filters)}[page];[1:v]format=rgb24,scale={w}:{w}:flags=neighbor[qr];[page][qr]overlay=x={x}:y={y}[out]";
        }
        else
        {
            graph = $"[0:v]{string.Join(",", filters)}[out]";
        }
        arguments.AddRange(["-filter_complex", graph, "-map", "[out]", "-frames:v", "1"]);
        // A print is opaque RGB, as the PDF takes its rows unchanged, and says its resolution.
        if (raster.Dpi is { } dpi)
            arguments.AddRange(["-pix_fmt", "rgb24", "-dpi", dpi.ToString(CultureInfo.InvariantCulture)]);
        arguments.AddRange(["-update", "1", output]);
        Ffmpeg(arguments);
    }

    /// <summary>
    /// The height is derived from the width: on A4, a box 84 percent wide with HeightByWidth 56.25
    /// is 84 × 210 / 297 × 0.5625, about 33.4 percent of the page height.
    /// </summary>
    private static (int X, int Y, int W, int H) Box(Placement at, PageRaster raster) =>
        (Px(at.Left, raster.Width), Px(at.Top, raster.Height), Px(at.Width, raster.Width), Px(at.HeightPercent, raster.Height));

    private static int Px(double percent, int size) => (int)Math.Round(percent / 100.0 * size);

    // Sizes are the reference page's pixels; the line spacing is a third of the reference size, as on the reference.
    private static string Text(string text, double leftPercent, double topPercent, int size, string colour, PageRaster raster, bool bold = false) =>
        $"drawtext=fontfile={(bold ? BoldFont : Font)}:textfile={TextFile(text)}:expansion=none:fontsize={raster.Scaled(size)}:fontcolor={colour}"
        + $":line_spacing={raster.Scaled(size / 3)}:x={Px(leftPercent, raster.Width)}:y={Px(topPercent, raster.Height)}";

    private static string CentredText(string text, int x, int y, int w, int h, int size, string colour) =>
        $"drawtext=fontfile={BoldFont}:textfile={TextFile(text)}:expansion=none:fontsize={size}:fontcolor={colour}"
        + $":x={x}+({w}-text_w)/2:y={y}+({h}-text_h)/2";

    /// <summary>
    /// Passing the text in a file keeps colons, commas and quotes in it from being read as filter
    /// syntax. The random name lets many texts stand in one graph; the file must remain until
    /// ffmpeg has run.
    /// </summary>
    private static string TextFile(string text)
    {
        var path = Path.Combine(s_work, $"text-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Fills each line greedily. With a limit of 10, "en to tre fire" becomes "en to tre" and
    /// "fire"; a word longer than the limit gets a line of its own, uncut.
    /// </summary>
    private static string Wrap(string text, int charsPerLine)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > charsPerLine)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0)
                line.Append(' ');
            line.Append(word);
        }
        lines.Add(line.ToString());
        return string.Join('\n', lines);
    }
}
