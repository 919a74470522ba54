/*
 * Forms the top of a three-level tree: a record holds a list of PageItem, and each item holds one
 * PageItemData. The properties read and write the marked private fields directly, with no check on
 * numbers or sizes.
 */
using Tamsi.Platform.Json;

namespace Tamsi.Benchmarks.Json;

// The page record as the app declares records: private lower-camel-case fields behind capitalised properties.
public sealed class PageRecord
{
    [JsonField] private int publicationId;
    [JsonField] private int pageNumber;
    [JsonField] private int pageWidth;
    [JsonField] private int pageHeight;
    [JsonField] private string trackingImageUrl = "";
    [JsonField] private int trackingImageRating;
    [JsonField] private int trackingImageScale;
    /// <summary>
    /// Null until assigned, which callers can tell apart from an empty list. Items are held by
    /// reference, so a change to a PageItem shows through this record too.
    /// </summary>
    [JsonField] private List<PageItem>? arContent;

    public int PublicationId { get => publicationId; set => publicationId = value; }

    public int PageNumber { get => pageNumber; set => pageNumber = value; }

    public int PageWidth { get => pageWidth; set => pageWidth = value; }

    public int PageHeight { get => pageHeight; set => pageHeight = value; }

    public string TrackingImageUrl { get => trackingImageUrl; set => trackingImageUrl = value; }

    public int TrackingImageRating { get => trackingImageRating; set => trackingImageRating = value; }

    public int TrackingImageScale { get => trackingImageScale; set => trackingImageScale = value; }

    public List<PageItem>? ArContent { get => arContent; set => arContent = value; }
}
