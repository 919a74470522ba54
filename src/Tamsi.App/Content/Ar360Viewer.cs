using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Records;

namespace Tamsi.App.Content;

/// <summary>
/// The scene's one full-screen 360 view: the panorama surrounds the camera, which the reader
/// turns (<see cref="Camera360Movement"/>). While it is open the AR tracker is off, the inline
/// videos are paused, the screen may rotate and the back key closes it; closing undoes the
/// tracker, the rotation and the back action (paused videos stay paused).
/// <para>
/// Scene configuration: this component on an object that stays active; <see cref="Container"/>
/// a separate object holding the inside-out sphere, the camera rig and the viewer's controls
/// (a close control bound to <see cref="Close"/>, the spinner and the failure notice).
/// </para>
/// </summary>
public sealed class Ar360Viewer : PanoramaSphere
{
    private Action? _onClose;

    public SceneObject? Container { get; set; }

    public bool IsOpen => Container is { ActiveSelf: true };

    /// <summary>Opens the full-screen view of the item's panorama; <paramref name="onClose"/> runs once when it closes.</summary>
    public void Show(ArContentData content, Action? onClose)
    {
        ArgumentNullException.ThrowIfNull(content);
        _onClose = onClose;
        Container?.SetActive(true);
        FullScreenMode.Enter(Engine, Close, pauseVideos: true);
        var url = content.ImageUrl;

        if (IsSameUrl(url, LastImageUrl))
        {
            ShowLoaded();
            return;
        }

        Download(url);
    }

    /// <summary>
    /// Gives the viewer a panorama already downloaded for <paramref name="fromUrl"/>; the
    /// spinner and the sphere's visibility stay as they are. While the viewer is open with
    /// another panorama the hand-over is refused: it must not cover what the reader looks at.
    /// </summary>
    public void Preload(Texture texture, string fromUrl)
    {
        if (IsOpen && !IsSameUrl(fromUrl, WantedUrl))
            return;
        LastImageUrl = fromUrl;
        Want(fromUrl);
        SetTexture(texture);
    }

    /// <summary>Closes the full-screen view; also the back action while it is open.</summary>
    public void Close()
    {
        FullScreenMode.Leave(Engine, Close);
        _onClose?.Invoke();
        _onClose = null;
        SetRendererEnabled(false);
        Container?.SetActive(false);
    }

    protected override void OnCreation()
    {
        Container?.SetActive(false);
        SetRendererEnabled(false);
        SetStatus(loading: false, failed: false);
    }
}
