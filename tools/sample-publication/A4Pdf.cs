using System.Globalization;
using System.Text;

/// <summary>
/// Writes a PDF of A4 pages, one picture on each, fitted whole and centred with its own aspect:
/// a catalog, the page tree, then page, picture and drawing for each page, and the cross-reference
/// table of every object's byte offset.
/// </summary>
internal static class A4Pdf
{
    public const double WidthPt = 595.28;
    public const double HeightPt = 841.89;

    public static byte[] Write(IReadOnlyList<PdfPicture> pages)
    {
        if (pages.Count == 0)
            throw new ArgumentException("a PDF needs at least one page", nameof(pages));
        using var pdf = new MemoryStream();
        var offsets = new List<long>();
        void Write(string text) => pdf.Write(Encoding.ASCII.GetBytes(text));
        void Begin()
        {
            offsets.Add(pdf.Position);
            Write($"{offsets.Count} 0 obj\n");
        }

        // The comment of bytes above 127 tells transfer programs the file is binary.
        Write("%PDF-1.4\n%");
        pdf.Write([0xE2, 0xE3, 0xCF, 0xD3, (byte)'\n']);
        Begin();
        Write("<< /Type /Catalog /Pages 2 0 R >>\nendobj\n");
        Begin();
        Write($"<< /Type /Pages /Kids [{string.Join(' ', pages.Select((_, i) => $"{PageObject(i)} 0 R"))}] /Count {pages.Count} >>\nendobj\n");
        for (var i = 0; i < pages.Count; i++)
        {
            var picture = pages[i];
            var (x, y, width, height) = Fit(picture.Width, picture.Height);
            var drawing = Encoding.ASCII.GetBytes(Invariant($"q {width:0.###} 0 0 {height:0.###} {x:0.###} {y:0.###} cm /Print Do Q"));
            Begin();
            Write(Invariant($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {WidthPt} {HeightPt}] /Resources << /XObject << /Print {PageObject(i) + 1} 0 R >> >> /Contents {PageObject(i) + 2} 0 R >>\nendobj\n"));
            Begin();
            Write($"<< /Type /XObject /Subtype /Image /Width {picture.Width} /Height {picture.Height} /ColorSpace /{picture.ColorSpace} /BitsPerComponent 8 /Filter /{picture.Filter}{picture.DecodeParms} /Length {picture.Data.Length} >>\nstream\n");
            pdf.Write(picture.Data);
            Write("\nendstream\nendobj\n");
            Begin();
            Write($"<< /Length {drawing.Length} >>\nstream\n");
            pdf.Write(drawing);
            Write("\nendstream\nendobj\n");
        }
        var xref = pdf.Position;
        Write($"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets)
            Write($"{offset:D10} 00000 n \n");
        Write($"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return pdf.ToArray();
    }

    /// <summary>Where a picture of this many pixels lies on the page, in points: as large as fits whole, centred.</summary>
    public static (double X, double Y, double Width, double Height) Fit(int pixelWidth, int pixelHeight)
    {
        var scale = Math.Min(WidthPt / pixelWidth, HeightPt / pixelHeight);
        var (width, height) = (pixelWidth * scale, pixelHeight * scale);
        return ((WidthPt - width) / 2, (HeightPt - height) / 2, width, height);
    }

    /// <summary>Page i is object 3 + 3i; its picture and its drawing follow it.</summary>
    private static int PageObject(int index) => 3 + (3 * index);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
