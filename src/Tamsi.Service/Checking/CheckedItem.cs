namespace Tamsi.Service.Checking;

/// <summary>
/// One interactive item of a page as the content check found it: where the app places it
/// (fractions of the page, from its top-left corner) and what a reader would meet.
/// </summary>
public sealed class CheckedItem
{
    public CheckedItem(int id, int contentType, string label)
    {
        Id = id;
        ContentType = contentType;
        Label = label;
    }

    public int Id { get; }

    public int ContentType { get; }

    /// <summary>The kind and what the item shows, e.g. "video: welcome.mp4".</summary>
    public string Label { get; }

    /// <summary>Left, top, width and height in fractions of the page; null when the item has no size to place.</summary>
    public (float Left, float Top, float Width, float Height)? Placement { get; set; }

    /// <summary>Problems a reader would meet.</summary>
    public List<Finding> Findings { get; } = [];

    /// <summary>What the check could not look at, e.g. addresses on other hosts.</summary>
    public List<string> Notes { get; } = [];
}
