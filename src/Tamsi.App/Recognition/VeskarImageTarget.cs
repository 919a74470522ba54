using System.Collections;
using System.Globalization;
using System.Numerics;
using Tamsi.App.Content;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.App.Recognition;

/// <summary>
/// The page target: the image target that stands for one recognised printed page. Below it
/// lie the page canvas (<see cref="CanvasRect"/>), the content canvas (<see cref="ContentCanvas"/>)
/// under which one content item is cloned per interactive item, and the scan indicator
/// (<see cref="ScanAnimator"/>). <see cref="LoadContent"/> fits the page canvas to the page
/// and places the items in percent of the page.
/// <para>
/// Scene configuration: the page canvas with a positive height, lying on the paper; the
/// content canvas covering it exactly; content templates whose roots carry a UI rectangle
/// (anchored and pivoted at the top-left corner, so that left and top measure from the page's
/// top-left corner) and a component derived from <see cref="ARContentBehaviour"/>; a scan
/// indicator, inactive at first, whose animator reacts to "Start" and "Stop".
/// </para>
/// </summary>
public sealed class VeskarImageTarget : ImageTargetComponent
{
    public const string StartTrigger = "Start";
    public const string StopTrigger = "Stop";

    private bool _shouldShowAfterDelay;

    /// <summary>The page canvas's rectangle; sized, moved and scaled by the fitting.</summary>
    public UiRectangle? CanvasRect { get; set; }

    public Template<ARContentBehaviour>? ARVideoContentTemplate { get; set; }

    public Template<ARContentBehaviour>? ARGalleryContentTemplate { get; set; }

    public Template<ARContentBehaviour>? ARThreeSixtyImageContentTemplate { get; set; }

    public Template<ARContentBehaviour>? ARUrlLinkTemplate { get; set; }

    public Template<ARContentBehaviour>? ARCinemagraphVideoTemplate { get; set; }

    /// <summary>The scan indicator; its object is shown only when loading outlasts the delay.</summary>
    public Animator? ScanAnimator { get; set; }

    /// <summary>Its scene object is the parent of every cloned content item.</summary>
    public FadeGroup? ContentCanvas { get; set; }

    /// <summary>Fires "Start" at once and shows the scan indicator after <paramref name="delay"/> seconds unless hidden before.</summary>
    public void ShowScan(float delay)
    {
        _shouldShowAfterDelay = true;
        StartRoutine(ShowScanRoutine(delay));
    }

    public IEnumerator ShowScanRoutine(float delay)
    {
        ScanAnimator?.SetTrigger(StartTrigger);
        yield return new WaitSeconds(delay);
        if (_shouldShowAfterDelay && ScanAnimator is { } animator)
            animator.SceneObject.SetActive(true);
        _shouldShowAfterDelay = false;
    }

    public void HideScan()
    {
        if (ScanAnimator is { } animator)
        {
            animator.SceneObject.SetActive(false);
            animator.SetTrigger(StopTrigger);
        }

        _shouldShowAfterDelay = false;
    }

    /// <summary>
    /// Fits the page canvas to the page and places one content item per item of the record, in
    /// list order, at most <see cref="PageLayout.MaxItemsPerPage"/>. Only adds: a second call places a second set.
    /// </summary>
    public void LoadContent(ArTrackingImage trackingImage)
    {
        ArgumentNullException.ThrowIfNull(trackingImage);
        UpdateSize(trackingImage.PageWidth, trackingImage.PageHeight);
        if (trackingImage.ArContent is not { } items)
        {
            SystemLog.Error("Data is null");
            return;
        }

        var canvasSize = CanvasRect?.Rect.Size ?? Vector2.Zero;
        var inlineThreeSixtyShown = false;
        var placed = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var isInlineThreeSixty = item.ContentType == InteractiveContentTypesAr.ARThreeSixtyImage && !item.ContentData.ShowInPopup;
            // A page shows one 360 image inline: the first; popups are all placed.
            if (isInlineThreeSixty && inlineThreeSixtyShown)
                continue;
            if (isInlineThreeSixty)
                inlineThreeSixtyShown = true;

            if (placed == PageLayout.MaxItemsPerPage)
            {
                SystemLog.Warning(string.Format(CultureInfo.InvariantCulture,
                    "Page {0} of publication {1} has {2} items: the first {3} are laid out, the other {4} are skipped",
                    trackingImage.PageNumber, trackingImage.PublicationId, items.Count, PageLayout.MaxItemsPerPage, items.Count - i));
                break;
            }

            placed++;

            try
            {
                Place(item, canvasSize);
            }
            catch (Exception e)
            {
                // One broken item must not keep the rest of the page from being placed.
                SystemLog.Exception(e);
            }
        }
    }

    private void UpdateSize(int pageWidth, int pageHeight)
    {
        if (CanvasRect is not { } canvas)
        {
            SystemLog.Error($"Page target '{Name}' has no page canvas to fit");
            return;
        }

        var h = canvas.SizeDelta.Y;
        if (!(h > 0f) || !float.IsFinite(h))
        {
            SystemLog.Error($"The page canvas of '{Name}' has no height ({h.ToString(CultureInfo.InvariantCulture)}); it is left as it is");
            return;
        }

        if (pageWidth <= 0 || pageHeight <= 0)
            SystemLog.Warning($"Page size {pageWidth} x {pageHeight} gives no proportions; the page takes its target's");

        var (size, depth, scale) = PageLayout.FitCanvas(TargetHeight(pageWidth, pageHeight), h, pageWidth, pageHeight);
        canvas.SizeDelta = size;
        canvas.Transform.LocalPosition = new Vector3(0f, 0f, depth);
        canvas.Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>
    /// The target's height as the engine reports it. A target not bound to a printed page
    /// reports no size; it is then taken to have the record's page proportions, or to be square.
    /// </summary>
    private float TargetHeight(int pageWidth, int pageHeight)
    {
        var height = Size.Y;
        if (height > 0f && float.IsFinite(height))
            return height;
        return pageWidth > 0 && pageHeight > 0 ? 100f * pageHeight / pageWidth : 100f;
    }

    private void Place(ArContent item, Vector2 canvasSize)
    {
        var data = item.ContentData;
        // A size of zero or less would draw the item mirrored over its neighbour and take its taps.
        if (!(data.Width > 0) || !(data.HeightByWidth > 0))
        {
            SystemLog.Error(string.Format(CultureInfo.InvariantCulture,
                "Item {0} on '{1}' has no size (width {2} %, height {3} % of its width); it is not placed", item.Id, Name, data.Width, data.HeightByWidth));
            return;
        }

        if (CreateSceneObjectForType(item.ContentType) is not { } clone)
            return;

        var rectangle = UiRectangle.Of(clone.SceneObject);
        rectangle.Transform.LocalRotation = Quaternion.Identity;

        var width = canvasSize.X * ((float)data.Width / 100f);
        rectangle.AnchoredPosition = new Vector2(canvasSize.X * ((float)data.Left / 100f), -(canvasSize.Y * ((float)data.Top / 100f)));
        rectangle.SizeDelta = new Vector2(width, width * ((float)data.HeightByWidth / 100f));
        clone.SetContent(item);
    }

    private ARContentBehaviour? CreateSceneObjectForType(InteractiveContentTypesAr type)
    {
        Template<ARContentBehaviour>? template;
        switch (type)
        {
            case InteractiveContentTypesAr.ARVideo:
                template = ARVideoContentTemplate;
                break;
            case InteractiveContentTypesAr.ARGallery:
                template = ARGalleryContentTemplate;
                break;
            case InteractiveContentTypesAr.ARThreeSixtyImage:
                template = ARThreeSixtyImageContentTemplate;
                break;
            case InteractiveContentTypesAr.ARURLLink:
                template = ARUrlLinkTemplate;
                break;
            case InteractiveContentTypesAr.ARCinemagraphVideo:
                template = ARCinemagraphVideoTemplate;
                break;
            default:
                SystemLog.Error("Unknown type: " + ((int)type).ToString(CultureInfo.InvariantCulture));
                return null;
        }

        if (template is null)
        {
            SystemLog.Error($"No content template for {type} on '{Name}'");
            return null;
        }

        if (ContentCanvas is not { } contentCanvas)
        {
            SystemLog.Error($"Page target '{Name}' has no content canvas");
            return null;
        }

        return template.Clone(contentCanvas.SceneObject, Vector3.Zero, Quaternion.Identity);
    }
}
