/*
 * Holds the content values of one PageItem: addresses, a position and size, texts, colours, a
 * popup flag and an optional image list. Values live in private fields marked with JsonField, and
 * the properties pass straight through to them without checking or converting anything. A new
 * object can be filled in any order.
 */
using Tamsi.Platform.Json;

namespace Tamsi.Benchmarks.Json;

public sealed class PageItemData
{
    /// <summary>
    /// Text fields start as empty strings, so a new object has no null text; the setters do not
    /// test for null at run time.
    /// </summary>
    [JsonField] private string thumbnailUrl = "";
    [JsonField] private double top;
    [JsonField] private double left;
    [JsonField] private double width;
    [JsonField] private double heightByWidth;
    [JsonField] private string streamingUrl = "";
    [JsonField] private string originalMp4Url = "";
    [JsonField] private string progressiveMp4Url = "";
    /// <summary>
    /// Unlike the texts, this stays null until a list is assigned, so check for null before
    /// looping. The getter returns the stored list itself, so adding to it changes this object.
    /// </summary>
    [JsonField] private List<GalleryImage>? images;
    [JsonField] private string imageUrl = "";
    [JsonField] private string text = "";
    [JsonField] private string linkUrl = "";
    [JsonField] private string backgroundColor = "";
    [JsonField] private string textColor = "";
    [JsonField] private bool showInPopup;

    public string ThumbnailUrl { get => thumbnailUrl; set => thumbnailUrl = value; }

    public double Top { get => top; set => top = value; }

    public double Left { get => left; set => left = value; }

    public double Width { get => width; set => width = value; }

    public double HeightByWidth { get => heightByWidth; set => heightByWidth = value; }

    public string StreamingUrl { get => streamingUrl; set => streamingUrl = value; }

    public string OriginalMp4Url { get => originalMp4Url; set => originalMp4Url = value; }

    public string ProgressiveMp4Url { get => progressiveMp4Url; set => progressiveMp4Url = value; }

    public List<GalleryImage>? Images { get => images; set => images = value; }

    public string ImageUrl { get => imageUrl; set => imageUrl = value; }

    public string Text { get => text; set => text = value; }

    public string LinkUrl { get => linkUrl; set => linkUrl = value; }

    public string BackgroundColor { get => backgroundColor; set => backgroundColor = value; }

    public string TextColor { get => textColor; set => textColor = value; }

    public bool ShowInPopup { get => showInPopup; set => showInPopup = value; }
}
