using System.Runtime.CompilerServices;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// Small copies of the page pictures for the panel's map, which draws a page about 80 px
/// wide: the full pictures (ten of 706 × 1000 on the sample desk) would all go to the GPU in
/// the first frame. Made on the pool with the desk; a page whose thumbnail is not made yet
/// (a desk reloaded while the program runs) gets it on first use, unless the renderer has
/// taken the picture's pixels by then (see <see cref="Texture.PixelsOnlyForUpload"/>). Each thumbnail lives as
/// long as its page's picture.
/// </summary>
public static class DeskThumbnails
{
    /// <summary>The longest side of a thumbnail at most, pixels: the map's pages at twice their size in the default window.</summary>
    public const int MaxSide = 200;

    private static readonly ConditionalWeakTable<Texture, Texture> s_made = new();

    /// <summary>Makes the thumbnails of every page of <paramref name="desk"/>, side by side on the pool.</summary>
    public static void MakeAll(Desk desk) => Parallel.ForEach(desk.Pages, page => Of(page));

    /// <summary>The page's picture for the map; null for a page without one (blank paper).</summary>
    public static Texture? Of(DeskPage page)
    {
        if (page.Texture is not { IsReleased: false } picture)
            return null;
        if (s_made.TryGetValue(picture, out var made))
            return made;
        // A picture the renderer took for itself has no pixels left to shrink.
        return picture.PixelsGivenUp ? null : s_made.GetValue(picture, Shrink);
    }

    private static Texture Shrink(Texture picture)
    {
        var factor = ImageDownscaler.FactorFor(picture.Width, picture.Height, MaxSide);
        return factor == 1 ? picture : ImageDownscaler.Shrink(picture.Pixels, picture.Width, picture.Height, 4, factor, picture.Name + " (map)");
    }
}
