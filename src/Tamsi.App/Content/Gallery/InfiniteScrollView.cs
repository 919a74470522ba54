using System.Collections;
using System.Numerics;
using Tamsi.App.Publication;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.App.Content.Gallery;

/// <summary>
/// The endless thumbnail strip of a gallery item: each image shows for <see cref="Duration"/>
/// seconds, then the strip slides one cell to the left in <see cref="AnimationDuration"/>
/// seconds, for ever, cycling through the images. Cell n shows image n mod count at
/// x = n × the strip's width inside the content; the cell after the one in view is appended
/// once a slide ends and the oldest is removed, so at most <see cref="MaxCells"/> cells stay
/// alive (four for a moment) and a removed cell's picture is released. The strip holds
/// still, before a slide, while its page's canvas is off (the page is not seen).
/// <para>
/// Scene configuration: a scroll view on the same object whose content the strip moves, and
/// <see cref="CellTemplate"/>: a cell with equal horizontal anchors and vertical anchors that
/// span the content, holding a raw image for the thumbnail.
/// </para>
/// </summary>
public sealed class InfiniteScrollView : Component
{
    public const float Duration = 2f;
    public const float AnimationDuration = 1f;
    public const int MaxCells = 3;
    public const string ReloadingMessage = "Reloading images is not supported yet";
    public const string NothingToLoadMessage = "Nothing to load";

    private readonly List<SceneObject> _loadedCells = new();
    private List<ImageContent>? _images;
    private ScrollView? _scrollView;
    private Canvas? _canvas;
    private int _index;
    private float _t;
    private float _targetPosition;

    /// <summary>The template of one cell.</summary>
    public ObjectTemplate? CellTemplate { get; set; }

    /// <summary>Cells ever appended; removing a cell does not lower it.</summary>
    public int TotalCells { get; private set; }

    /// <summary>The cells alive now, oldest first.</summary>
    public IReadOnlyList<SceneObject> LoadedCells => _loadedCells;

    /// <summary>The cell the running or next slide goes to.</summary>
    public int Index => _index;

    /// <summary>
    /// Starts the strip with <paramref name="images"/> (kept by reference): one still cell for
    /// one image, two cells and the slide routine for more. Only the first non-empty list counts.
    /// </summary>
    public void SetImages(List<ImageContent>? images)
    {
        if (_images is not null)
        {
            SystemLog.Error(ReloadingMessage);
            return;
        }

        if (images is not { Count: > 0 })
        {
            SystemLog.Error(NothingToLoadMessage);
            return;
        }

        _images = images;
        AppendNewCell(images[0]);
        if (images.Count < 2)
            return;
        AppendNewCell(images[1]);
        StartRoutine(AnimationRoutine());
    }

    /// <summary>Adds the next cell at the right end of the content and starts loading its thumbnail.</summary>
    public void AppendNewCell(ImageContent? image)
    {
        if (_scrollView?.Content is not { } content || CellTemplate is null)
        {
            SystemLog.Error($"Thumbnail strip '{Name}' has no content rectangle or cell template");
            return;
        }

        var size = UiRectangle.Of(SceneObject).Size;
        var cell = CellTemplate.CloneObject(content.SceneObject);
        var rectangle = UiRectangle.Of(cell);
        rectangle.SizeDelta = size;
        rectangle.AnchoredPosition = new Vector2(rectangle.SizeDelta.X * TotalCells, 0f);
        rectangle.OffsetMin = new Vector2(rectangle.OffsetMin.X, 0f);
        rectangle.OffsetMax = new Vector2(rectangle.OffsetMax.X, 0f);
        content.SizeDelta = new Vector2(rectangle.SizeDelta.X * (TotalCells + 1), content.SizeDelta.Y);

        SystemLog.Info(image?.LargeThumbnailUrl ?? "");
        var picture = cell.FindComponentInChildren<RawImage>(includeInactive: true);
        if (image is null)
        {
            // A hole in the record's list: the cell stays empty and keeps its place in the cycle.
            SystemLog.Warning($"Thumbnail strip '{Name}': gallery image {TotalCells} is missing");
        }
        else if (picture is not null)
        {
            var fitter = picture.SceneObject.AddComponent(new AspectRatioFitter { Mode = AspectMode.EnvelopeParent, AspectRatio = GalleryAspect.Of(image) });
            // Without a usable size in the record, the picture's own proportions take over once it is here.
            Action? fitToPicture = GalleryAspect.IsKnown(image) ? null : () => FitToPicture(fitter, picture);
            StartRoutine(RawImageHelper.LoadImageToTexture(image.LargeThumbnailUrl, picture, fitToPicture));
        }
        else
        {
            SystemLog.Error($"Thumbnail strip '{Name}': the cell template has no raw image");
        }

        _loadedCells.Add(cell);
        TotalCells++;
    }

    /// <summary>Removes the oldest cell, and releases its picture, once more than <see cref="MaxCells"/> are alive.</summary>
    public void TryRemoveOldestCell()
    {
        if (_loadedCells.Count <= MaxCells)
            return;
        var oldest = _loadedCells[0];
        _loadedCells.RemoveAt(0);
        if (oldest.FindComponentInChildren<RawImage>(includeInactive: true) is { Texture: Texture picture } image)
        {
            image.Texture = null;
            picture.Release();
        }

        oldest.Destroy();
    }

    /// <summary>The content's horizontal anchored position that shows cell <paramref name="i"/>.</summary>
    public float TargetPositionForIndex(int i) => -(UiRectangle.Of(SceneObject).Size.X * i);

    /// <summary>Pause, wait for the page to be seen, slide one cell, append the next and trim, for ever.</summary>
    public IEnumerator AnimationRoutine()
    {
        _index = 1;
        yield return new WaitSeconds(Duration);
        while (true)
        {
            while (_canvas is { IsActiveAndEnabled: false })
                yield return new WaitSeconds(1);

            _t = 0f;
            _targetPosition = TargetPositionForIndex(_index);
            while (_t < AnimationDuration)
            {
                // The fraction is taken before this frame's step: the slide starts gently and closes in on the target.
                var f = _t / AnimationDuration;
                _t += Engine.Clock.FrameDelta;
                if (_scrollView?.Content is { } content)
                    content.AnchoredPosition = Vector2.Lerp(content.AnchoredPosition, new Vector2(_targetPosition, 0f), f);
                yield return EndOfFrame.Instance;
            }

            if (_images is { Count: > 0 } images)
                AppendNewCell(images[(_index + 1) % images.Count]);
            TryRemoveOldestCell();
            yield return new WaitSeconds(Duration);
            _index++;
        }
    }

    protected override void OnCreation()
    {
        _scrollView = FindComponent<ScrollView>();
        _canvas = FindComponentInParents<Canvas>(includeInactive: true);
    }

    protected override void WhenDestroyed()
    {
        foreach (var cell in _loadedCells)
        {
            if (cell.FindComponentInChildren<RawImage>(includeInactive: true) is { Texture: Texture picture })
                picture.Release();
        }

        _loadedCells.Clear();
    }

    private static void FitToPicture(AspectRatioFitter fitter, RawImage picture)
    {
        if (picture.Texture is { Width: > 0, Height: > 0 } texture && !fitter.SceneObject.IsGoingAway)
            fitter.AspectRatio = (float)texture.Width / texture.Height;
    }
}
