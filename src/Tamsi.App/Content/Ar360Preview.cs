using System.Globalization;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Records;

namespace Tamsi.App.Content;

/// <summary>
/// The scene's one live preview of a panorama on the paper: a camera inside an inside-out
/// sphere draws into <see cref="RenderTexture"/>, which the inline 360 item shows. A panorama
/// is downloaded once per address and handed on to the viewer, so opening it full screen
/// needs no second download.
/// <para>
/// Scene configuration: this component on an object that stays active; <see cref="Container"/>
/// a separate object holding the sphere (<see cref="InvertedSphereRenderer"/>, with
/// <see cref="ReverseNormals"/>) and the camera (<see cref="Camera"/>); the
/// <see cref="Spinner"/> and the <see cref="FailureNotice"/> in front of the camera. The
/// viewer is built before the preview, which looks it up on creation.
/// </para>
/// </summary>
public sealed class Ar360Preview : PanoramaSphere
{
    public const int RenderTextureWidth = 512;

    private Ar360Viewer? _viewer;

    /// <summary>Holds the preview sphere; active only while the preview is shown.</summary>
    public SceneObject? Container { get; set; }

    /// <summary>The preview camera at the sphere's centre.</summary>
    public Camera? Camera { get; set; }

    /// <summary>What the preview camera draws into; owned by the preview, replaced on every <see cref="LoadData"/>.</summary>
    public RenderTexture? RenderTexture { get; private set; }

    /// <summary>The render texture's height for an item whose height is <paramref name="heightByWidth"/> percent of its width: at least one pixel.</summary>
    public static int RenderTextureHeight(double heightByWidth)
    {
        var aspect = (float)heightByWidth / 100f;
        var height = aspect * RenderTextureWidth;
        // A missing or absurd proportion still gets a texture to draw into.
        return float.IsFinite(height) ? (int)Math.Clamp(height, 1f, 4f * RenderTextureWidth) : 1;
    }

    /// <summary>Puts the item's panorama on the sphere (downloading it unless it is there already) and makes a fresh render texture sized for the item.</summary>
    public void LoadData(ArContentData content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var url = content.ImageUrl;
        // The scanning view stays upright: only the full-screen viewer lets the screen rotate.
        // (Allowing rotation here would undo the viewer's return to portrait, since closing it
        // restarts tracking and the page found again loads the preview anew.)

        if (IsSameUrl(url, LastImageUrl))
            ShowLoaded();
        else
            Download(url);

        RenderTexture?.Release();
        RenderTexture = new RenderTexture(RenderTextureWidth, RenderTextureHeight(content.HeightByWidth), 0,
            string.Create(CultureInfo.InvariantCulture, $"360 preview {content.HeightByWidth}"));
        if (Camera is not null)
            Camera.TargetTexture = RenderTexture;
    }

    /// <summary>Shows the preview sphere and starts its camera.</summary>
    public void Show()
    {
        SetRendererEnabled(true);
        Container?.SetActive(true);
        Camera?.SceneObject.SetActive(true);
    }

    /// <summary>Hides the preview sphere and stops its camera; the panorama stays.</summary>
    public void Hide()
    {
        SetRendererEnabled(false);
        Container?.SetActive(false);
        Camera?.SceneObject.SetActive(false);
    }

    protected override void OnCreation()
    {
        Container?.SetActive(false);
        SetRendererEnabled(false);
        _viewer = Engine.FindFirstInScene<Ar360Viewer>(includeInactive: true);
        // Until an item asks for its own, the camera draws into a small texture of its own, never onto the screen.
        if (Camera is { TargetTexture: null })
        {
            RenderTexture = new RenderTexture(RenderTextureWidth, RenderTextureWidth / 2, 0, "360 preview");
            Camera.TargetTexture = RenderTexture;
        }
    }

    protected override void WhenDestroyed() => RenderTexture?.Release();

    /// <summary>Hands the panorama on, so the viewer opens it without a second download.</summary>
    protected override void OnPanoramaLoaded(Texture texture, string url) => _viewer?.Preload(texture, url);
}
