using Tamsi.Platform.Json;

namespace Tamsi.Records;

/// <summary>
/// The page record of one printed page: its publication and number, its proportions and
/// its interactive items. Filled by <see cref="PublicationJson"/> and shared read-only.
/// </summary>
public sealed class ArTrackingImage
{
    [JsonField] private int publicationId;
    [JsonField] private int pageNumber;
    [JsonField] private int pageWidth;
    [JsonField] private int pageHeight;
    [JsonField] private string trackingImageUrl = "";
    [JsonField] private int trackingImageRating;
    [JsonField] private int trackingImageScale;
    [JsonField] private List<ArContent>? arContent;

    public int PublicationId { get => publicationId; set => publicationId = value; }

    public int PageNumber { get => pageNumber; set => pageNumber = value; }

    /// <summary>Width of the page; only its ratio to <see cref="PageHeight"/> is used.</summary>
    public int PageWidth { get => pageWidth; set => pageWidth = value; }

    public int PageHeight { get => pageHeight; set => pageHeight = value; }

    public string TrackingImageUrl { get => trackingImageUrl; set => trackingImageUrl = value; }

    public int TrackingImageRating { get => trackingImageRating; set => trackingImageRating = value; }

    public int TrackingImageScale { get => trackingImageScale; set => trackingImageScale = value; }

    /// <summary>
    /// The items in placement order; null when the record gives no list, which is not the
    /// same as an empty list.
    /// </summary>
    public List<ArContent>? ArContent { get => arContent; set => arContent = value; }
}
