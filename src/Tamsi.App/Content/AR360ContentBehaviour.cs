using System.Globalization;
using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.App.Content;

/// <summary>
/// A 360 item on the page, in one of two forms chosen by its <c>showInPopup</c> flag: an icon
/// from the icon service on a coloured circle, or a live preview of the panorama (the scene's
/// one <see cref="Ar360Preview"/>) filling the item's rectangle. A tap opens the full-screen
/// <see cref="Ar360Viewer"/> and reports the item as opened.
/// <para>
/// Scene configuration: <see cref="PlayButton"/> (images in its subtree), <see cref="Circle"/>,
/// an animator with a "Highlight" trigger in the item's subtree, the item's tap bound to
/// <see cref="GoFullscreen"/>; the scene holds one viewer and one preview.
/// </para>
/// </summary>
public sealed class AR360ContentBehaviour : ARContentBehaviour
{
    public const string HighlightTrigger = "Highlight";

    private Ar360Viewer? _viewer;
    private Ar360Preview? _preview;
    private Canvas? _fullScreenCanvas;
    private Animator? _animator;

    /// <summary>Holds the images of a play button; made transparent in the icon form.</summary>
    public SceneObject? PlayButton { get; set; }

    /// <summary>The coloured circle behind the icon; shown only in the icon form.</summary>
    public Image? Circle { get; set; }

    /// <summary>The icon form (<c>showInPopup</c>) rather than the inline preview.</summary>
    public bool IsIconForm => Content?.ContentData.ShowInPopup ?? false;

    public override void SetContent(ArContent content)
    {
        base.SetContent(content);
        SetState(content);
    }

    /// <summary>No icon for the inline form; otherwise the icon service's address for the item's icon name.</summary>
    public override string GetThumbnailUrl(ArContent content)
    {
        if (!content.ContentData.ShowInPopup)
            return "";
        // The name is escaped as one path segment, so it cannot reach another resource of the service.
        var url = string.Format(CultureInfo.InvariantCulture, "{0}{1}.{2}", ServiceSettings.IconBaseURl, Uri.EscapeDataString(content.ContentData.Text ?? ""), "png");
        SystemLog.Info("TRYING TO GET ICON: " + url);
        return url;
    }

    public override void LoadThumbnailComplete()
    {
        if (IsIconForm)
            _animator?.SetTrigger(HighlightTrigger);
    }

    public override void OnTrackingFound()
    {
        base.OnTrackingFound();
        if (Content is { } content)
            SetState(content);
        _preview?.Show();
    }

    public override void OnTrackingLost()
    {
        base.OnTrackingLost();
        _preview?.Hide();
        if (!IsIconForm && Thumbnail is not null)
            Thumbnail.Texture = null;
    }

    /// <summary>Opens the item's panorama full screen; bound to the item's tap.</summary>
    public void GoFullscreen()
    {
        if (Content is not { } content || _viewer is null)
            return;
        if (_fullScreenCanvas is not null)
            _fullScreenCanvas.Enabled = false;
        StartRoutine(LogService.LogContent(content));
        _viewer.Show(content.ContentData, () =>
        {
            if (_fullScreenCanvas is not null)
                _fullScreenCanvas.Enabled = true;
        });
    }

    protected override void OnCreation()
    {
        base.OnCreation();
        _viewer = Engine.FindFirstInScene<Ar360Viewer>(includeInactive: true)
            ?? throw new InvalidOperationException("Could not locate AR360 Viewer in scene");
        _preview = Engine.FindFirstInScene<Ar360Preview>(includeInactive: true)
            ?? throw new InvalidOperationException("Could not locate AR360 Preview in scene");
        _animator = FindComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void BeforeFirstFrame()
    {
        base.BeforeFirstFrame();
        _fullScreenCanvas = FullScreenCanvas.GetInstance()?.FindComponent<Canvas>();
    }

    private void SetState(ArContent content)
    {
        var data = content.ContentData;
        if (Circle is not null)
            Circle.Enabled = data.ShowInPopup;
        if (data.ShowInPopup)
        {
            SetPlayButtonVisibility(false);
            TrySetColorForImage(Circle, data.BackgroundColor);
            TrySetColorForImage(Thumbnail, data.TextColor);
            return;
        }

        _preview?.LoadData(data);
        if (Thumbnail is not null)
            Thumbnail.Texture = _preview?.RenderTexture;
        // The engine removes no single component: an animator that is off plays nothing.
        if (_animator is not null)
            _animator.Enabled = false;
    }

    /// <summary>Makes every image and label of the play button fully transparent (false) or opaque white again (true).</summary>
    private void SetPlayButtonVisibility(bool val)
    {
        if (PlayButton is null)
            return;
        foreach (var graphic in PlayButton.FindComponentsInChildren<Graphic>(includeInactive: true))
            graphic.Color = val ? Color.White : Color.Clear;
    }
}
