using System.Collections;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;

namespace Tamsi.App.Publication;

/// <summary>Downloads an image into a texture for callers that put it on something other than a raw image.</summary>
public static class TextureImageHelper
{
    /// <summary>
    /// Downloads <paramref name="imageUrl"/>, sent as it is without any check, and hands the
    /// texture to <paramref name="onComplete"/>: null when the download failed (an empty or
    /// malformed address fails like any other request).
    /// </summary>
    public static IEnumerator LoadImageToTexture(string? imageUrl, Action<Texture?>? onComplete) =>
        RawImageHelper.DownloadTexture(imageUrl, onComplete);

    /// <summary>As <see cref="LoadImageToTexture(string?, Action{Texture?}?)"/>, with limits of its own for pictures larger than the usual pixel limit (panoramas).</summary>
    public static IEnumerator LoadImageToTexture(string? imageUrl, ImageLimits limits, Action<Texture?>? onComplete) =>
        RawImageHelper.DownloadTexture(imageUrl, onComplete, limits);
}
