using Tamsi.Platform.Storage;

internal static partial class Generator
{
    /// <summary>The one PDF of all printed pages, beside the PNGs.</summary>
    public const string PrintablePdfName = "tamsi-sample-a4.pdf";

    /// <summary>
    /// Writes every printed page of the sample (the shared desk's and the app's built-in offline
    /// pages) into <paramref name="output"/>, drawn at 300 dpi on A4 from the same definitions as
    /// the pictures the recognisers know: one PNG per page, under the name of its reference picture,
    /// and one A4 PDF with all pages in order. Returns the files written.
    /// </summary>
    public static IReadOnlyList<string> WritePrintablePages(string output, string work)
    {
        s_work = work;
        Directory.CreateDirectory(output);
        var written = new List<string>();
        var pdfPages = new List<PdfPicture>();
        foreach (var page in DefinePages())
        {
            var names = PrintNames(page);
            var print = Path.Combine(output, names[0]);
            DrawPage(page, print, PageRaster.Print);
            written.Add(print);
            // Page 9 lies on the shared desk and is the first offline marker: one drawing, both names.
            foreach (var alias in names.Skip(1))
            {
                File.Copy(print, Path.Combine(output, alias), overwrite: true);
                written.Add(Path.Combine(output, alias));
            }
            pdfPages.Add(PdfPicture.FromPng(ContentFile.ReadAllBytes(print)));
        }
        var pdf = Path.Combine(output, PrintablePdfName);
        File.WriteAllBytes(pdf, A4Pdf.Write(pdfPages));
        written.Add(pdf);
        Console.WriteLine($"{written.Count - 1} pages as A4 PNG at 300 dpi and all {pdfPages.Count} in {PrintablePdfName} written to {output}");
        return written;
    }

    /// <summary>Draws one page at print resolution into <paramref name="output"/>, for checks of the print.</summary>
    internal static void DrawPrint(int pageNumber, string output, string work)
    {
        s_work = work;
        DrawPage(DefinePages().Single(p => p.Number == pageNumber), output, PageRaster.Print);
    }

    /// <summary>The file names of a page's print: its reference picture's names on the desk and as an offline marker.</summary>
    private static List<string> PrintNames(PrintedPage page)
    {
        var names = new List<string>();
        if (page.OnSharedDesk)
            names.Add(page.Name + ".png");
        if (page.DeviceTarget is not null)
            names.Add(page.DeviceTarget + ".png");
        return names;
    }
}
