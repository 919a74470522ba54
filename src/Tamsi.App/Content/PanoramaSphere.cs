using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;

namespace Tamsi.App.Content;

/// <summary>
/// What the 360 preview and the 360 viewer share: an inside-out sphere whose material shows a
/// panorama, the download that puts it there (with a spinner while it runs and a notice when it
/// fails, so no spinner turns for ever) and the address of the panorama now on it. A panorama
/// already on its way is not asked for again, and only the latest one asked for may land: an
/// earlier answer arriving late is released instead of covering it. Downloads run as routines of this component, whose
/// object stays active.
/// </summary>
public abstract class PanoramaSphere : Component
{
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    private string? _lastImageUrl;
    private string? _loadingUrl;

    /// <summary>The inside-out sphere; its material's main texture is the panorama.</summary>
    public MeshGraphic? InvertedSphereRenderer { get; set; }

    /// <summary>Shown while the panorama downloads.</summary>
    public Spinner? Spinner { get; set; }

    /// <summary>Says that the panorama could not be shown; shown after a failed download instead of the spinner.</summary>
    public SceneObject? FailureNotice { get; set; }

    /// <summary>The address of the panorama on the sphere now; none until the first successful download (or hand-over).</summary>
    public string? LastImageUrl
    {
        get => _lastImageUrl;
        protected set => _lastImageUrl = value;
    }

    /// <summary>Two addresses are the same when equal by ordinal comparison; a stored address that is none matches nothing.</summary>
    public static bool IsSameUrl(string? url, string? stored) => stored is not null && string.Equals(url, stored, StringComparison.Ordinal);

    /// <summary>Clears the sphere, shows the spinner and downloads <paramref name="url"/>.</summary>
    protected void Download(string url)
    {
        SetTexture(null);
        SetStatus(loading: true, failed: false);
        Want(url);
        if (_inFlight.Add(url))
            StartRoutine(TextureImageHelper.LoadImageToTexture(url, ImageLimits.Panorama, texture => OnDownloaded(url, texture)));
    }

    /// <summary>
    /// Shows the panorama that is already on the sphere. A spinner or notice left from an
    /// earlier download of another panorama goes, so neither lies over a picture that is there.
    /// </summary>
    protected void ShowLoaded()
    {
        Want(_lastImageUrl);
        SetStatus(loading: false, failed: false);
        SetRendererEnabled(true);
    }

    /// <summary>Runs once a download has put its panorama on the sphere.</summary>
    protected virtual void OnPanoramaLoaded(Texture texture, string url)
    {
    }

    protected void SetTexture(ITexture? texture)
    {
        if (InvertedSphereRenderer?.Material is { } material)
            material.MainTexture = texture;
    }

    protected void SetRendererEnabled(bool enabled)
    {
        if (InvertedSphereRenderer is not null)
            InvertedSphereRenderer.Enabled = enabled;
    }

    protected void SetStatus(bool loading, bool failed)
    {
        Spinner?.SceneObject.SetActive(loading);
        FailureNotice?.SetActive(failed);
    }

    /// <summary>The address the sphere waits for or shows now: the latest one asked for.</summary>
    protected string? WantedUrl => _loadingUrl;

    /// <summary>From now on <paramref name="url"/> is what the sphere shows; an answer still on its way for another is let go when it lands.</summary>
    protected void Want(string? url) => _loadingUrl = url;

    private void OnDownloaded(string url, Texture? texture)
    {
        _inFlight.Remove(url);
        if (!IsSameUrl(url, _loadingUrl))
        {
            // Asked for before the panorama now wanted: it must not cover that one, and nobody
            // else holds it, so its memory goes now.
            texture?.Release();
            return;
        }

        if (texture is null)
        {
            SetStatus(loading: false, failed: true);
            return;
        }

        SetTexture(texture);
        SetStatus(loading: false, failed: false);
        SetRendererEnabled(true);
        _lastImageUrl = url;
        OnPanoramaLoaded(texture, url);
    }
}
