using Tamsi.Platform.Json;

namespace Tamsi.Records;

/// <summary>
/// The payload of one interactive item: where it sits on the page (in percent), what it
/// plays or shows, and its colours. Not every field applies to every kind of item.
/// </summary>
public sealed class ArContentData
{
    [JsonField] private string thumbnailUrl = "";
    [JsonField] private double top;
    [JsonField] private double left;
    [JsonField] private double width;
    [JsonField] private double heightByWidth;
    [JsonField] private string streamingUrl = "";
    [JsonField] private string originalMp4Url = "";
    [JsonField] private string progressiveMp4Url = "";
    [JsonField] private List<ImageContent>? images;
    [JsonField] private string imageUrl = "";
    [JsonField] private string text = "";
    [JsonField] private string linkUrl = "";
    [JsonField] private string backgroundColor = "";
    [JsonField] private string textColor = "";
    [JsonField] private bool showInPopup;

    public string ThumbnailUrl { get => thumbnailUrl; set => thumbnailUrl = value; }

    /// <summary>Distance from the page's top edge, in percent of the page height.</summary>
    public double Top { get => top; set => top = value; }

    /// <summary>Distance from the page's left edge, in percent of the page width.</summary>
    public double Left { get => left; set => left = value; }

    /// <summary>Width of the item, in percent of the page width.</summary>
    public double Width { get => width; set => width = value; }

    /// <summary>Height of the item, in percent of its own width.</summary>
    public double HeightByWidth { get => heightByWidth; set => heightByWidth = value; }

    public string StreamingUrl { get => streamingUrl; set => streamingUrl = value; }

    /// <summary>Video address played by cinemagraph items.</summary>
    public string OriginalMp4Url { get => originalMp4Url; set => originalMp4Url = value; }

    /// <summary>Video address played by video items.</summary>
    public string ProgressiveMp4Url { get => progressiveMp4Url; set => progressiveMp4Url = value; }

    /// <summary>The images of a gallery in display order; null when the record gives no list.</summary>
    public List<ImageContent>? Images { get => images; set => images = value; }

    /// <summary>Address of the 360-degree image.</summary>
    public string ImageUrl { get => imageUrl; set => imageUrl = value; }

    /// <summary>Icon name from which 360 and link items build their thumbnail address.</summary>
    public string Text { get => text; set => text = value; }

    /// <summary>Address a link item opens.</summary>
    public string LinkUrl { get => linkUrl; set => linkUrl = value; }

    /// <summary>"#" followed by hexadecimal digits.</summary>
    public string BackgroundColor { get => backgroundColor; set => backgroundColor = value; }

    public string TextColor { get => textColor; set => textColor = value; }

    /// <summary>The item is presented as a popup (video and 360 items).</summary>
    public bool ShowInPopup { get => showInPopup; set => showInPopup = value; }
}
