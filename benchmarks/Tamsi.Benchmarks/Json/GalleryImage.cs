/*
 * Holds the texts, picture addresses, colours and pixel size of one gallery picture in private
 * fields marked for the JSON mapper, with properties that pass straight through to them.
 */
using Tamsi.Platform.Json;

namespace Tamsi.Benchmarks.Json;

public sealed class GalleryImage
{
    /// <summary>
    /// The field names equal the keys of the gallery images in the page text that
    /// JsonMapperBenchmarks builds, so keep the two in step when renaming. Strings start empty
    /// rather than null and the sizes start at 0, which is what a new object shows until values are
    /// set.
    /// </summary>
    [JsonField] private string title = "";
    [JsonField] private string description = "";
    [JsonField] private string imageUrl = "";
    [JsonField] private string thumbnailUrl = "";
    [JsonField] private string mediumUrl = "";
    [JsonField] private string largeThumbnailUrl = "";
    [JsonField] private string textColor = "";
    [JsonField] private string gradientColor = "";
    [JsonField] private int imageWidth;
    [JsonField] private int imageHeight;

    public string Title { get => title; set => title = value; }

    public string Description { get => description; set => description = value; }

    public string ImageUrl { get => imageUrl; set => imageUrl = value; }

    public string ThumbnailUrl { get => thumbnailUrl; set => thumbnailUrl = value; }

    public string MediumUrl { get => mediumUrl; set => mediumUrl = value; }

    public string LargeThumbnailUrl { get => largeThumbnailUrl; set => largeThumbnailUrl = value; }

    public string TextColor { get => textColor; set => textColor = value; }

    public string GradientColor { get => gradientColor; set => gradientColor = value; }

    public int ImageWidth { get => imageWidth; set => imageWidth = value; }

    public int ImageHeight { get => imageHeight; set => imageHeight = value; }
}
