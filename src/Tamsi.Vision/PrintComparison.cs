namespace Tamsi.Vision;

/// <summary>
/// How a picture's print agrees with a page's, from <see cref="PhotometricCheck.Compare"/>: the
/// share of the page's textured cells in view that agree, how many there are, and of those beyond
/// the region the matched features cover, how many agree and how many show print of their own
/// that disagrees (rather than being hidden).
/// </summary>
public readonly record struct PrintComparison(double Similarity, int Textured, int Beyond, int BeyondAgreeing, int BeyondContradicting)
{
    public static PrintComparison None => default;
}
