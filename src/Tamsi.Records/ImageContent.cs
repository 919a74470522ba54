using Tamsi.Platform.Json;

namespace Tamsi.Records;

/// <summary>One image of a gallery item, as the publication service describes it.</summary>
public sealed class ImageContent
{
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

    /// <summary>Caption shown with the image in the full-screen pager.</summary>
    public string Title { get => title; set => title = value; }

    public string Description { get => description; set => description = value; }

    /// <summary>Address of the full image.</summary>
    public string ImageUrl { get => imageUrl; set => imageUrl = value; }

    public string ThumbnailUrl { get => thumbnailUrl; set => thumbnailUrl = value; }

    /// <summary>Address of the image the gallery views show.</summary>
    public string MediumUrl { get => mediumUrl; set => mediumUrl = value; }

    /// <summary>Address of the image the thumbnail strip shows.</summary>
    public string LargeThumbnailUrl { get => largeThumbnailUrl; set => largeThumbnailUrl = value; }

    public string TextColor { get => textColor; set => textColor = value; }

    public string GradientColor { get => gradientColor; set => gradientColor = value; }

    /// <summary>Width of the image; only its ratio to <see cref="ImageHeight"/> is used.</summary>
    public int ImageWidth { get => imageWidth; set => imageWidth = value; }

    public int ImageHeight { get => imageHeight; set => imageHeight = value; }
}
