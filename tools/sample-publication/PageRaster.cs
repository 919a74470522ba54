/// <summary>
/// The pixel size a printed page is drawn at: the reference picture the recognisers know, or
/// the print. Sizes given in the reference page's pixels scale with the height.
/// </summary>
internal sealed record PageRaster(int Width, int Height, int? Dpi)
{
    /// <summary>The page pictures of the publication (desk, recognition, offline markers).</summary>
    public static readonly PageRaster Reference = new(Generator.PageWidthPx, Generator.PageHeightPx, null);

    /// <summary>A4 at 300 dots per inch.</summary>
    public static readonly PageRaster Print = new(2480, 3508, 300);

    /// <summary>A length in the reference page's pixels, in this raster's pixels.</summary>
    public int Scaled(int referencePixels) => (int)Math.Round(referencePixels * (double)Height / Generator.PageHeightPx);
}
