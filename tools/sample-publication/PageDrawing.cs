/*
 * Draws a brochure page as one PNG by composing an ffmpeg filter graph and running it. DrawPage
 * turns the page record into a chain of boxes and texts, in which later filters paint over earlier
 * ones; Box and Px convert page percentages to pixels, and Wrap breaks the body text. Texts reach
 * ffmpeg through files in s_work, a folder that must exist before the first call.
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
    private static void DrawPage(PrintedPage page, string output)
    {
        var filters = new List<string>
        {
            "format=rgb24",
            $"drawbox=x=0:y=0:w=iw:h={Px(13, PageHeightPx)}:color={page.Colour}:t=fill",
            Text(page.Title, 6, 3.2, 38, "white", bold: true),
            Text(page.Kicker, 6, 8.6, 19, "0xFFFFFFCC"),
        };
        foreach (var block in page.Texts)
        {
            // The font is not measured; an average character is taken as 0.56 of the font size. On
            // a page 1000 pixels wide, a block of 80 percent in size 20 gets 800 / 11.2, cut down
            // to 71 characters.
            var charsPerLine = (int)(block.Width / 100.0 * PageWidthPx / (block.Size * 0.56));
            filters.Add(Text(Wrap(block.Text, charsPerLine), block.Left, block.Top, block.Size, block.Color, block.Bold));
        }
        foreach (var item in page.Items)
        {
            var (x, y, w, h) = Box(item.At);
            filters.Add($"drawbox=x={x}:y={y}:w={w}:h={h}:color={page.Colour}@0.22:t=fill");
            filters.Add($"drawbox=x={x}:y={y}:w={w}:h={h}:color={page.Colour}:t=4");
            // Width per character, held between 16 and 40: a label of ten characters in a 300
            // pixel box gets 30. Counting at least two characters keeps an empty label from
            // dividing by zero.
            var size = Math.Clamp(w / Math.Max(item.Label.Length, 2), 16, 40);
            filters.Add(CentredText(item.Label, x, y, w, h, size, page.Colour));
        }
        filters.Add($"drawbox=x={Px(6, PageWidthPx)}:y={Px(95.2, PageHeightPx)}:w={Px(88, PageWidthPx)}:h=2:color=0x999999:t=fill");
        filters.Add(Text($"Side {page.Number}", 6, 96.2, 16, "0x666666"));
        filters.Add(Text(page.Name, 60, 96.2, 14, "0x999999"));

        var arguments = new List<string> { "-f", "lavfi", "-i", $"color=c=0xFBF8F2:s={PageWidthPx}x{PageHeightPx}:d=1" };
        string graph;
        if (page.QrUrl is not null && page.QrAt is not null)
        {
            var qr = Path.Combine(s_work, $"qr-{page.Number}.png");
            Run("qrencode", "-o", qr, "-s", "10", "-m", "2", "-l", "M", page.QrUrl);
            arguments.AddRange(["-i", qr]);
            var (x, y, w, _) = Box(page.QrAt);
            // The code becomes a square with the box width as its side, and nearest-neighbour
            // scaling keeps its edges sharp. It is laid on last, so nothing is painted over it.
            graph = $"[0:v]{string.Join(",", filters)}[page];[1:v]format=rgb24,scale={w}:{w}:flags=neighbor[qr];[page][qr]overlay=x={x}:y={y}[out]";
        }
        else
        {
            graph = $"[0:v]{string.Join(",", filters)}[out]";
        }
        arguments.AddRange(["-filter_complex", graph, "-map", "[out]", "-frames:v", "1", "-update", "1", output]);
        Ffmpeg(arguments);
    }

    private static (int X, int Y, int W, int H) Box(Placement at) =>
        (Px(at.Left, PageWidthPx), Px(at.Top, PageHeightPx), Px(at.Width, PageWidthPx), Px(at.HeightPercent, PageHeightPx));

    /// <summary>
    /// Whole numbers also keep a decimal comma out of the filter strings, where a comma separates
    /// filters.
    /// </summary>
    private static int Px(double percent, int size) => (int)Math.Round(percent / 100.0 * size);

    private static string Text(string text, double leftPercent, double topPercent, int size, string colour, bool bold = false) =>
        $"drawtext=fontfile={(bold ? BoldFont : Font)}:textfile={TextFile(text)}:expansion=none:fontsize={size}:fontcolor={colour}"
        + $":line_spacing={size / 3}:x={Px(leftPercent, PageWidthPx)}:y={Px(topPercent, PageHeightPx)}";

    private static string CentredText(string text, int x, int y, int w, int h, int size, string colour) =>
        $"drawtext=fontfile={BoldFont}:textfile={TextFile(text)}:expansion=none:fontsize={size}:fontcolor={colour}"
        + $":x={x}+({w}-text_w)/2:y={y}+({h}-text_h)/2";

    /// <summary>
    /// Text in a file needs no escaping of colons, commas or quotes. The name is new for each call,
    /// because ffmpeg reads the files later, when the whole graph runs.
    /// </summary>
    private static string TextFile(string text)
    {
        var path = Path.Combine(s_work, $"text-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Fills lines greedily. With a limit of 10, "over siden" is exactly 10 long and stays
    /// together, while "Hold telefonen" is split. A word longer than the limit is not cut but gets
    /// its own line.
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
