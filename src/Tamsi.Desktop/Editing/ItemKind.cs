using Tamsi.Records;

namespace Tamsi.Desktop.Editing;

/// <summary>The kinds of item a publisher can add: every kind the app shows, popups apart.</summary>
public enum ItemKind
{
    Link,
    InlineVideo,
    PopupVideo,
    Cinemagraph,
    Gallery,
    InlinePanorama,
    PopupPanorama,
}

/// <summary>How each kind is written in a record and how it starts out on the page.</summary>
public static class ItemKinds
{
    public static readonly IReadOnlyList<ItemKind> All = Enum.GetValues<ItemKind>();

    public static InteractiveContentTypesAr ContentType(this ItemKind kind) => kind switch
    {
        ItemKind.Link => InteractiveContentTypesAr.ARURLLink,
        ItemKind.InlineVideo or ItemKind.PopupVideo => InteractiveContentTypesAr.ARVideo,
        ItemKind.Cinemagraph => InteractiveContentTypesAr.ARCinemagraphVideo,
        ItemKind.Gallery => InteractiveContentTypesAr.ARGallery,
        _ => InteractiveContentTypesAr.ARThreeSixtyImage,
    };

    public static bool ShowInPopup(this ItemKind kind) => kind is ItemKind.PopupVideo or ItemKind.PopupPanorama;

    /// <summary>The kind of a record's item; null for a content type the app does not show.</summary>
    public static ItemKind? Of(int contentType, bool showInPopup) => (InteractiveContentTypesAr)contentType switch
    {
        InteractiveContentTypesAr.ARURLLink => ItemKind.Link,
        InteractiveContentTypesAr.ARVideo => showInPopup ? ItemKind.PopupVideo : ItemKind.InlineVideo,
        InteractiveContentTypesAr.ARCinemagraphVideo => ItemKind.Cinemagraph,
        InteractiveContentTypesAr.ARGallery => ItemKind.Gallery,
        InteractiveContentTypesAr.ARThreeSixtyImage => showInPopup ? ItemKind.PopupPanorama : ItemKind.InlinePanorama,
        _ => null,
    };

    /// <summary>The short name shown on an item's outline, e.g. "link 102".</summary>
    public static string Label(this ItemKind kind) => kind switch
    {
        ItemKind.Link => "link",
        ItemKind.InlineVideo => "video",
        ItemKind.PopupVideo => "popup video",
        ItemKind.Cinemagraph => "cinemagraph",
        ItemKind.Gallery => "gallery",
        ItemKind.InlinePanorama => "360",
        _ => "popup 360",
    };

    /// <summary>
    /// Whether resizing keeps the item's proportions: a video, a cinemagraph and the icons of
    /// links and popup 360s show one picture that would stretch; a gallery strip and an inline
    /// 360 preview cut their pictures to the box, so any shape serves.
    /// </summary>
    public static bool KeepsProportions(this ItemKind kind) => kind is not (ItemKind.Gallery or ItemKind.InlinePanorama);

    /// <summary>Width in percent of the page and height in percent of that width, as a new item starts.</summary>
    public static (double Width, double HeightByWidth) StartSize(this ItemKind kind) => kind switch
    {
        ItemKind.Link or ItemKind.PopupPanorama => (16, 100),
        ItemKind.PopupVideo => (40, 56.25),
        ItemKind.Gallery => (80, 40),
        ItemKind.InlinePanorama => (80, 50),
        _ => (60, 56.25),
    };
}
