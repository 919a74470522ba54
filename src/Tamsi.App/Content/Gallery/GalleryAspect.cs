using Tamsi.Records;

namespace Tamsi.App.Content.Gallery;

/// <summary>The width-to-height ratio of a gallery image, finite even when the record gives no usable size.</summary>
internal static class GalleryAspect
{
    /// <summary>What an image counts as until its picture arrives when its record's size says nothing.</summary>
    public const float Fallback = 1f;

    /// <summary>The record's <c>imageWidth</c> / <c>imageHeight</c>, or <see cref="Fallback"/> when that is not a positive finite number.</summary>
    public static float Of(ImageContent image) => Usable((float)image.ImageWidth / image.ImageHeight, out var ratio) ? ratio : Fallback;

    /// <summary>Whether the record's own size gives a ratio.</summary>
    public static bool IsKnown(ImageContent image) => Usable((float)image.ImageWidth / image.ImageHeight, out _);

    private static bool Usable(float value, out float ratio)
    {
        ratio = value;
        return value > 0f && float.IsFinite(value);
    }
}
