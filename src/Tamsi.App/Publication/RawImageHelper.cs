using System.Collections;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Publication;

/// <summary>
/// Downloads images into textures: no cache, no de-duplication, no retry. Each load is a
/// routine the caller starts on one of its components; it calls its completion exactly
/// once, on failure too, unless it is stopped (the starting component's object, or the
/// target's, destroyed while the request is in flight).
/// </summary>
public static class RawImageHelper
{
    public const string EmptyUrlMessage = "Cannot load empty URL into texture";

    /// <summary>
    /// Puts the image at <paramref name="imageUrl"/> on <paramref name="target"/>'s texture;
    /// nothing else about the raw image is touched, and a failed download leaves its texture
    /// as it was. An empty address or no target logs the error and completes at once.
    /// </summary>
    public static IEnumerator LoadImageToTexture(string? imageUrl, RawImage? target, Action? onComplete) =>
        LoadImageToTexture(imageUrl, target, target is null ? null : texture => target.Texture = texture, onComplete);

    /// <summary>
    /// Puts the image at <paramref name="imageUrl"/> on a raw image: <paramref name="target"/>
    /// is the raw image's component (its object's destroy ends the load silently) and
    /// <paramref name="setTexture"/> hands it the decoded texture. Nothing else about the
    /// target is touched, and a failed download leaves its texture as it was.
    /// </summary>
    public static IEnumerator LoadImageToTexture(string? imageUrl, Component? target, Action<Texture>? setTexture, Action? onComplete)
    {
        if (string.IsNullOrEmpty(imageUrl) || target is null || setTexture is null)
        {
            SystemLog.Error(EmptyUrlMessage);
            onComplete?.Invoke();
            yield break;
        }

        var request = WebRequest.GetTexture(imageUrl);
        yield return request.Send();

        // The raw image may sit on another object than the one running this routine.
        if (IsGone(target))
            yield break;
        if (request.IsSuccessful())
            setTexture(request.Texture!);
        else
            SystemLog.Info(DownloadFailed(request));
        onComplete?.Invoke();
    }

    /// <summary>
    /// Downloads the image at <paramref name="imageUrl"/> and hands the texture to
    /// <paramref name="onComplete"/>: null for an empty address or a failed download.
    /// </summary>
    public static IEnumerator LoadImage(string? imageUrl, Action<Texture?>? onComplete)
    {
        if (string.IsNullOrEmpty(imageUrl))
        {
            SystemLog.Error(EmptyUrlMessage);
            onComplete?.Invoke(null);
            yield break;
        }

        yield return DownloadTexture(imageUrl, onComplete);
    }

    /// <summary>The download shared by the texture-returning loads: the texture, or null with the error logged.</summary>
    internal static IEnumerator DownloadTexture(string? imageUrl, Action<Texture?>? onComplete, ImageLimits? limits = null)
    {
        Texture? result = null;
        var request = limits is { } own ? WebRequest.GetTexture(imageUrl ?? "", own) : WebRequest.GetTexture(imageUrl ?? "");
        yield return request.Send();

        if (request.IsSuccessful())
            result = request.Texture;
        else
            SystemLog.Info(DownloadFailed(request));
        onComplete?.Invoke(result);
    }

    /// <summary>The log line of a failed download: the reason and the address.</summary>
    internal static string DownloadFailed(WebRequest request) => $"Download failed ({request.Error}): {request.Url}";

    private static bool IsGone(Component target) => target.SceneObject.IsDestroyed || target.SceneObject.IsGoingAway;
}
