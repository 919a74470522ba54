/*
 * Writes small PDFs with A4Pdf from PNG and JPEG pictures and checks them by reading the raw
 * bytes, without a PDF library. The main test goes as a reader does: from startxref at the end to
 * the cross-reference table, from there to the numbered objects, then to pages, streams and
 * drawing commands. The generated patterns at the bottom pick out those pieces and expect the
 * writer's exact spacing and key order, so a change of layout in the writer must be matched there.
 * The other tests cover the fitting arithmetic and the input that must be refused.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Tamsi.TestSupport;

namespace SamplePublication.Tests;

/// <summary>The PDF of the printable pages, read back as a PDF reader finds its way through it.</summary>
public sealed partial class A4PdfTests
{
    [Fact]
    public void EveryObjectIsWhereTheCrossReferenceSaysAndEveryPageIsA4WithItsPictureFittedWhole()
    {
        // One picture wider than A4 in proportion, two narrower, so both ways of fitting occur.
        // The JPEG is only a start and an end marker; its size comes from the arguments.
        PdfPicture[] pictures = [PdfPicture.FromPng(TestPng.Gray(30, 10, 200)), PdfPicture.FromPng(TestPng.Gray(10, 30, 50)), PdfPicture.FromJpeg([0xFF, 0xD8, 0xFF, 0xD9], 707, 1000)];

        var bytes = A4Pdf.Write(pictures);
        // Latin-1 keeps one character per byte, so string positions are byte offsets.
        var pdf = Encoding.Latin1.GetString(bytes);

        Assert.StartsWith("%PDF-1.4\n%", pdf);
        Assert.All(bytes.AsSpan(10, 4).ToArray(), b => Assert.True(b > 127, "the second line marks the file as binary"));
        var end = StartXref().Match(pdf);
        Assert.True(end.Success, "the file ends with startxref and %%EOF");
        var xref = int.Parse(end.Groups[1].Value, CultureInfo.InvariantCulture);
        // The search starts at the offset but may match further on, hence the check that the match
        // begins exactly there.
        var table = XrefHeader().Match(pdf, xref);
        Assert.True(table.Success && table.Index == xref, "startxref points at the table");
        var size = int.Parse(table.Groups[1].Value, CultureInfo.InvariantCulture);
        // Two shared objects, three per picture and the table's entry 0: 12 for three pictures.
        Assert.Equal(2 + (3 * pictures.Length) + 1, size);
        for (var number = 1; number < size; number++)
        {
            // Entries are exactly 20 bytes, line end included, so entry n starts 20 * n after the
            // header; entry 0 is no object and is skipped.
            var entry = pdf.Substring(table.Index + table.Length + (20 * number), 20);
            Assert.Matches(@"^\d{10} 00000 n \n$", entry);
            var offset = int.Parse(entry[..10], CultureInfo.InvariantCulture);
            Assert.True(pdf.AsSpan(offset).StartsWith($"{number} 0 obj\n"), $"object {number} is at {offset}");
        }
        Assert.Contains($"trailer\n<< /Size {size} /Root 1 0 R >>", pdf);

        Assert.Contains($"/Type /Pages /Kids [3 0 R 6 0 R 9 0 R] /Count {pictures.Length}", pdf);
        Assert.Equal(pictures.Length, PageObject().Count(pdf));
        Assert.Equal(pictures.Length, Regex.Count(pdf, @"/MediaBox \[0 0 595\.28 841\.89\]"));

        var streams = Streams().Matches(pdf);
        Assert.Equal(2 * pictures.Length, streams.Count);
        foreach (Match stream in streams)
        {
            var length = int.Parse(stream.Groups[1].Value, CultureInfo.InvariantCulture);
            // The match ends just before the first data byte, so adding the declared length must
            // land on endstream.
            Assert.True(pdf.AsSpan(stream.Index + stream.Length + length).StartsWith("\nendstream\nendobj\n"), "each stream is as long as it says");
        }
        // The PNGs' rows go in unchanged: they inflate to one filter byte and the pixels per row.
        for (var i = 0; i < 2; i++)
        {
            using var rows = new ZLibStream(new MemoryStream(pictures[i].Data), CompressionMode.Decompress);
            using var inflated = new MemoryStream();
            rows.CopyTo(inflated);
            Assert.Equal(pictures[i].Height * (1 + pictures[i].Width), inflated.Length);
        }
        Assert.Contains("/Width 30 /Height 10 /ColorSpace /DeviceGray /BitsPerComponent 8 /Filter /FlateDecode /DecodeParms << /Predictor 15 /Colors 1 /BitsPerComponent 8 /Columns 30 >>", pdf);
        Assert.Contains("/Width 707 /Height 1000 /ColorSpace /DeviceRGB /BitsPerComponent 8 /Filter /DCTDecode /Length 4 >>", pdf);

        var drawings = Drawing().Matches(pdf);
        Assert.Equal(pictures.Length, drawings.Count);
        for (var i = 0; i < pictures.Length; i++)
        {
            // The operands of cm stand as width, 0, 0, height, x, y; the pattern leaves out the
            // zeros.
            var (w, h, x, y) = (Number(drawings[i], 1), Number(drawings[i], 2), Number(drawings[i], 3), Number(drawings[i], 4));
            Assert.Equal(pictures[i].Width / (double)pictures[i].Height, w / h, 2);
            Assert.True(Math.Abs(w - A4Pdf.WidthPt) < 0.01 || Math.Abs(h - A4Pdf.HeightPt) < 0.01, $"page {i + 1}: {w} x {h} fills the page one way");
            Assert.Equal(A4Pdf.WidthPt, (2 * x) + w, 2);
            Assert.Equal(A4Pdf.HeightPt, (2 * y) + h, 2);
        }
    }

    [Theory]
    [InlineData(2480, 3508, 0.05, 0, 595.18, 841.89)]   // the print at 300 dpi: a hair narrower than A4
    [InlineData(707, 1000, 0.03, 0, 595.22, 841.89)]
    [InlineData(2000, 1000, 0, 272.12, 595.28, 297.64)]  // landscape: across the page, centred
    public void PicturesAreFittedWholeAndCentred(int width, int height, double x, double y, double w, double h)
    {
        var fit = A4Pdf.Fit(width, height);

        Assert.Equal((x, y, w, h), (Math.Round(fit.X, 2), Math.Round(fit.Y, 2), Math.Round(fit.Width, 2), Math.Round(fit.Height, 2)));
    }

    /// <summary>
    /// A PNG's closing chunk takes 12 bytes. Cutting 12 leaves whole chunks but no end; cutting 14
    /// also takes two bytes of the chunk before it, which then claims more than is there.
    /// </summary>
    public static TheoryData<string, byte[], string> PngsThePdfCannotTake => new()
    {
        { "text", "not a picture"u8.ToArray(), "not a PNG" },
        { "RGBA", TestPng.Gradient(4, 4), "colour type 6" },
        { "16-bit", WithHeaderByte(24, 16), "bit depth 16" },
        { "interlaced", WithHeaderByte(28, 1), "interlace 1" },
        { "cut in its picture data", TestPng.Gray(64, 64, 9)[..^14], "runs past the end" },
        { "cut after its picture data", TestPng.Gray(64, 64, 9)[..^12], "a truncated file" },
    };

    [Theory]
    [MemberData(nameof(PngsThePdfCannotTake))]
    public void PngsThePdfCannotTakeAreRefusedWithTheReason(string kind, byte[] png, string reason)
    {
        _ = kind;
        var error = Assert.Throws<InvalidDataException>(() => PdfPicture.FromPng(png));
        // Checking the reason keeps a case from passing because the picture was refused for
        // something else.
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void APdfWithoutPagesIsRefused() => Assert.Throws<ArgumentException>(() => A4Pdf.Write([]));

    /// <summary>A gray PNG with one byte of its header changed: 24 is the bit depth, 28 the interlace method.</summary>
    private static byte[] WithHeaderByte(int index, byte value)
    {
        // The header's checksum is not recomputed, so these cases pass only if the changed field
        // is what gets reported.
        var png = TestPng.Gray(8, 8, 128);
        png[index] = value;
        return png;
    }

    private static double Number(Match match, int group) => double.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"startxref\n(\d+)\n%%EOF\n$")]
    private static partial Regex StartXref();

    [GeneratedRegex(@"xref\n0 (\d+)\n")]
    private static partial Regex XrefHeader();

    /// <summary>
    /// The slash after the type keeps the /Type /Pages node from being counted.
    /// </summary>
    [GeneratedRegex(@"/Type /Page /")]
    private static partial Regex PageObject();

    /// <summary>
    /// Finds a stream only if /Length is the last key of its dictionary.
    /// </summary>
    [GeneratedRegex(@"/Length (\d+) >>\nstream\n")]
    private static partial Regex Streams();

    /// <summary>
    /// Takes no minus sign, so a picture placed off the page's left or bottom edge goes unmatched
    /// and the count of drawings fails.
    /// </summary>
    [GeneratedRegex(@"q ([\d.]+) 0 0 ([\d.]+) ([\d.]+) ([\d.]+) cm /Print Do Q")]
    private static partial Regex Drawing();
}
