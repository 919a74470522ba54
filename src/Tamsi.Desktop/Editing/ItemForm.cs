namespace Tamsi.Desktop.Editing;

/// <summary>One field of the form: a text of the item's payload, or a flag shown as a switch.</summary>
public sealed record FormField(string Key, string Label, bool IsFlag = false);

/// <summary>The fields the panel's form offers for each kind of item, the ones the app reads for it.</summary>
public static class ItemForm
{
    private static readonly FormField[] s_colours = [new("backgroundColor", "Background"), new("textColor", "Text colour")];

    public static IReadOnlyList<FormField> Fields(ItemKind? kind) => kind switch
    {
        ItemKind.Link => [new("linkUrl", "Address"), new("text", "Icon"), .. s_colours],
        ItemKind.InlineVideo or ItemKind.PopupVideo =>
            [new("progressiveMp4Url", "Video"), new("thumbnailUrl", "Thumbnail"), .. s_colours, new("showInPopup", "Popup", IsFlag: true)],
        ItemKind.Cinemagraph => [new("originalMp4Url", "Clip"), new("thumbnailUrl", "Thumbnail")],
        ItemKind.Gallery => [new("thumbnailUrl", "Thumbnail")],
        ItemKind.InlinePanorama or ItemKind.PopupPanorama =>
            [new("imageUrl", "360 image"), new("text", "Icon"), .. s_colours, new("showInPopup", "Popup", IsFlag: true)],
        _ => [],
    };

    /// <summary>The fields of each gallery picture.</summary>
    public static readonly IReadOnlyList<FormField> PictureFields = [new("mediumUrl", "Picture"), new("largeThumbnailUrl", "Strip"), new("title", "Title")];
}
