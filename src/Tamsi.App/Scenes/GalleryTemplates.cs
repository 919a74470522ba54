using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Content.Gallery;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// The gallery item on the paper: a dark tile that clips the endless thumbnail strip to the
/// item's rectangle and opens the full-screen pager when tapped; and the strip's cell, a
/// picture that envelops the cell. Anchored and pivoted at the top-left corner like every
/// content template.
/// </summary>
internal static class GalleryTemplates
{
    public static readonly Color TileColor = new(0.08f, 0.09f, 0.11f, 1f);

    public static Template<ARContentBehaviour> Item() => new("Gallery", engine =>
    {
        var item = engine.CreateObject("Gallery item").AddComponent<UiRectangle>();
        item.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        item.Pivot = new Vector2(0f, 1f);
        // The tile catches the tap; the strip's pictures let it through.
        SceneUi.Fill(item, TileColor, catchesTouches: true);
        item.SceneObject.AddComponent(new Mask { ShowMaskGraphic = true });
        var button = item.SceneObject.AddComponent<Button>();

        var strip = SceneUi.Stretched(item, "Strip");
        var cells = SceneUi.Place(strip.CreateChild("Cells"), Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The strip moves its cells itself; a finger does not.
        strip.SceneObject.AddComponent(new ScrollView
        {
            Content = cells,
            Horizontal = false,
            Vertical = false,
            MovementType = ScrollMovementType.Unrestricted,
            Inertia = false,
        });
        strip.SceneObject.AddComponent(new InfiniteScrollView { CellTemplate = Cell() });

        var gallery = item.SceneObject.AddComponent<ARGalleryContentBehaviour>();
        button.OnClick.AddListener(gallery.ShowFullScreen);
        return gallery;
    });

    /// <summary>One cell of the strip: as wide as the strip, as tall as its content, the picture centred over it.</summary>
    public static ObjectTemplate Cell() => new("Gallery cell", engine =>
    {
        var cell = engine.CreateObject("Cell").AddComponent<UiRectangle>();
        cell.SetAnchors(Vector2.Zero, new Vector2(0f, 1f));
        cell.Pivot = new Vector2(0f, 0.5f);
        SceneUi.Stretched(cell, "Picture").SceneObject.AddComponent(new RawImage { RaycastTarget = false });
        return cell.SceneObject;
    });
}
