using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.App.Content.Gallery;

/// <summary>
/// One gallery image fitted into its parent, with a spinner while it loads. A failed load
/// ends as an enabled raw image without a picture.
/// Scene configuration: a raw image on the object or among its children, and <see cref="Spinner"/>.
/// </summary>
public sealed class GalleryImage : Component
{
    private RawImage? _rawImage;

    public Spinner? Spinner { get; set; }

    /// <summary>Fits the raw image to the image's proportions and loads its medium-size rendition.</summary>
    public void LoadImage(ImageContent image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (_rawImage is null)
        {
            SystemLog.Error($"Gallery image '{Name}' has no raw image");
            return;
        }

        _rawImage.SceneObject.AddComponent(new AspectRatioFitter { Mode = AspectMode.FitInParent, AspectRatio = GalleryAspect.Of(image) });
        _rawImage.Enabled = false;
        Spinner?.SceneObject.SetActive(true);
        StartRoutine(RawImageHelper.LoadImageToTexture(image.MediumUrl, _rawImage, () =>
        {
            Spinner?.SceneObject.SetActive(false);
            _rawImage.Enabled = true;
        }));
    }

    protected override void OnCreation()
    {
        _rawImage = FindComponentInChildren<RawImage>(includeInactive: true);
        if (_rawImage is not null)
            _rawImage.Enabled = false;
    }
}
