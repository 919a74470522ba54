using System.Collections;
using System.Numerics;
using Tamsi.App.Publication;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Content.Gallery;

/// <summary>
/// The snapping horizontal pager of the full-screen gallery. Images download strictly one
/// after another from a queue and each becomes a page as soon as it arrives, in the
/// gallery's order; an image that cannot be had becomes a page showing
/// <see cref="MissingImageTexture"/> with its caption, so pages and dots always match the
/// gallery. Page i rests at the panel's anchored position (−i × w, 0), w being the canvas
/// width. The finger drags the panel; when it lifts, the pager glides to the page nearest to
/// where the panel would come to rest (short drags count double, so a flick of a sixth of
/// the width turns the page), and the dots show the target page at once.
/// <para>
/// Scene configuration: a scroll view on the same object (horizontal, its inertia is switched
/// off here) whose content is <see cref="SelectedInventoryPanel"/>, the pager's direct child,
/// anchored at the pager's left edge with its pivot on that edge, while the pager spans the
/// canvas with its pivot in the middle: then the panel's anchored x is its local x plus w / 2,
/// which the snap positions and the end-of-drag probe both rely on. Also the
/// <see cref="PageControl"/>, the page template and the missing-image picture.
/// </para>
/// </summary>
public sealed class ScrollSnap : Component, IDragHandler, IEndDragHandler
{
    /// <summary>The glide covers this many times the frame delta of the remaining distance each frame.</summary>
    public const float GlideRate = 10f;

    /// <summary>Canvas units from its target at which the glide stops.</summary>
    public const float GlideStopDistance = 0.01f;

    private readonly List<Vector3> _scrollPositions = new();
    private readonly Queue<IEnumerator> _queue = new();
    private ScrollView? _scrollView;
    private Vector3 _horizontalLerpTarget;
    private bool _isLerpingHorizontal;
    private bool _isWaitingForQueue;
    private int _generation;

    public PageControl? PageControl { get; set; }

    /// <summary>One page: a raw image (the first receives the picture), a text label whose parent is the caption area, and the pinch zoom.</summary>
    public ObjectTemplate? PinchImageTemplate { get; set; }

    /// <summary>The panel holding the pages in order: the content of the pager's scroll view.</summary>
    public UiRectangle? SelectedInventoryPanel { get; set; }

    /// <summary>What a page shows for an image that could not be had; shared, never released.</summary>
    public ITexture? MissingImageTexture { get; set; }

    public IReadOnlyList<Vector3> ScrollPositions => _scrollPositions;

    public Vector3 HorizontalLerpTarget => _horizontalLerpTarget;

    public bool IsLerpingHorizontal => _isLerpingHorizontal;

    /// <summary>A queue runner is draining the downloads.</summary>
    public bool IsWaitingForQueue => _isWaitingForQueue;

    /// <summary>Makes the download routine of one page's image; <see cref="RawImageHelper.LoadImage"/> unless a test replaces it.</summary>
    internal Func<string?, Action<Texture?>, IEnumerator> ImageLoad { get; set; } = RawImageHelper.LoadImage;

    /// <summary>Downloads waiting behind the one in flight.</summary>
    public int QueuedLoads => _queue.Count;

    /// <summary>The pages of the current gallery, in order.</summary>
    public int PageCount => CountPages();

    /// <summary>Queues the download of one page's image; pages appear in the order of these calls.</summary>
    public void LoadImageFromUrl(string? url, string? title)
    {
        var generation = _generation;
        _queue.Enqueue(ImageLoad(url, texture => ImageArrived(texture, title, generation)));
        StartRoutine(TryExecuteQueueRoutine());
    }

    /// <summary>Drains the queue one download at a time; a second runner ends at once.</summary>
    public IEnumerator TryExecuteQueueRoutine()
    {
        if (_isWaitingForQueue)
            yield break;
        _isWaitingForQueue = true;
        while (_queue.Count > 0)
            yield return _queue.Dequeue();
        _isWaitingForQueue = false;
    }

    /// <summary>Adds a page showing <paramref name="texture"/> at the end, with its caption (hidden when empty).</summary>
    public void AddCell(Texture texture, string? title)
    {
        ArgumentNullException.ThrowIfNull(texture);
        AddPage(texture, title);
    }

    /// <summary>Removes every page (releasing their pictures) and the dots, and drops the downloads still to come.</summary>
    public void ClearContent()
    {
        if (SelectedInventoryPanel is { } panel)
        {
            foreach (var page in panel.SceneObject.Children)
            {
                if (page.IsGoingAway)
                    continue;
                ReleasePicture(page);
                page.Destroy();
            }

            panel.AnchoredPosition = new Vector2(0f, panel.AnchoredPosition.Y);
        }

        _scrollView?.StopMovement();
        _horizontalLerpTarget = Vector3.Zero;
        _isLerpingHorizontal = false;
        _queue.Clear();
        // A download in flight belongs to the gallery that was: it ends without a page.
        _generation++;
        _scrollPositions.Clear();
        PageControl?.SetPageCount(0);
        UpdatePageIndex();
    }

    /// <summary>Re-lays the pages for a new canvas size (the phone turned) and glides to the same page.</summary>
    public void ReDraw()
    {
        var index = GetCurrentIndex();
        if (SelectedInventoryPanel is { } panel)
        {
            foreach (var page in panel.SceneObject.Children)
            {
                if (page.IsGoingAway)
                    continue;
                LayoutChild(page.Transform);
                var pinch = page.FindComponentInChildren<PinchableScrollView>(includeInactive: true);
                if (pinch is null)
                    continue;
                pinch.Enabled = true;
                pinch.UpdateContentSize();
                // A turned phone shows every page fitted and ready to page again.
                if (pinch.FindComponent<TogglePinchableScrollView>() is { } toggle)
                    toggle.EnterPagingMode();
                else
                    pinch.Enabled = false;
            }
        }

        CalculateChildren();
        GlideToPage(index);
    }

    /// <summary>Where <paramref name="page"/> stands among the pages, or −1 when it is not one of them.</summary>
    public int IndexOfPage(SceneObject page)
    {
        if (SelectedInventoryPanel is not { } panel)
            return -1;
        var index = 0;
        var children = panel.SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] == page)
                return index;
            if (!children[i].IsGoingAway)
                index++;
        }

        return -1;
    }

    /// <summary>Glides to page <paramref name="index"/> (to the start when there is no such page); the dots follow at once.</summary>
    public void GlideToPage(int index)
    {
        _horizontalLerpTarget = index >= 0 && index < _scrollPositions.Count ? _scrollPositions[index] : Vector3.Zero;
        _isLerpingHorizontal = true;
        UpdatePageIndex();
    }

    /// <summary>The size (w, h) of the nearest canvas around the pager, in canvas units.</summary>
    public Vector2 GetScreenSize() => FindComponentInParents<Canvas>(includeInactive: true)?.Rectangle.SizeDelta ?? UiRectangle.Of(SceneObject).Size;

    /// <summary>One snap position per page, page i at (−i × w, 0, 0).</summary>
    public void CalculateChildren()
    {
        _scrollPositions.Clear();
        var count = CountPages();
        var width = GetScreenSize().X;
        for (var i = 0; i < count; i++)
            _scrollPositions.Add(new Vector3(-i * width, 0f, 0f));
    }

    /// <summary>Makes a page as large as the canvas.</summary>
    public void LayoutChild(Transform child)
    {
        if (child.SceneObject.FindComponent<UiRectangle>() is { } rectangle)
            rectangle.SizeDelta = GetScreenSize();
    }

    /// <summary>The page the glide aims at, or −1 when it aims at no page.</summary>
    public int GetCurrentIndex() => _scrollPositions.IndexOf(_horizontalLerpTarget);

    public void UpdatePageIndex()
    {
        var index = GetCurrentIndex();
        if (index != -1)
            PageControl?.SetPage(index);
    }

    /// <summary>The snap position nearest to where a panel at <paramref name="start"/> shows its middle; the lower page wins a tie.</summary>
    public Vector3 FindClosestFrom(Vector3 start)
    {
        var probe = new Vector3(start.X + GetScreenSize().X * 0.5f, start.Y, 0f);
        var closest = Vector3.Zero;
        var best = float.PositiveInfinity;
        foreach (var position in _scrollPositions)
        {
            var distance = Vector3.Distance(position, probe);
            if (distance < best)
            {
                best = distance;
                closest = position;
            }
        }

        return closest;
    }

    /// <summary>The finger moves the panel alone; a second finger ends the page drag and snaps at once.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        // While a page is zoomed the pager does not page: the pinch's fingers must not stop its glide.
        if (_scrollView is not { IsActiveAndEnabled: true })
            return;
        _isLerpingHorizontal = false;
        if (Fingers.CountDown(InputState.Of(Engine)) < 2)
            return;
        _isLerpingHorizontal = true;
        OnEndDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_scrollView is not { Horizontal: true, IsActiveAndEnabled: true } || SelectedInventoryPanel is not { } panel)
            return;
        // The canvas lies straight over the screen: screen points are world points.
        var press = Transform.InverseTransformPoint(new Vector3(eventData.PressPosition, 0f));
        var current = Transform.InverseTransformPoint(new Vector3(eventData.Position, 0f));
        var dx = current.X - press.X;
        var offset = MathF.Abs(dx) < GetScreenSize().X * 0.5f ? 2f * dx : 0f;
        var start = panel.Transform.LocalPosition + new Vector3(offset, 0f, 0f);
        _horizontalLerpTarget = FindClosestFrom(start);
        _isLerpingHorizontal = true;
        UpdatePageIndex();
    }

    protected override void OnCreation()
    {
        _scrollView = FindComponent<ScrollView>();
        if (_scrollView is not null)
            _scrollView.Inertia = false;
        _isLerpingHorizontal = false;
    }

    protected override void BeforeFirstFrame() => CalculateChildren();

    protected override void EveryFrame()
    {
        if (!_isLerpingHorizontal || SelectedInventoryPanel is not { } panel)
            return;
        var position = new Vector3(panel.AnchoredPosition, 0f);
        var next = Vector3.Lerp(position, _horizontalLerpTarget, MathF.Min(1f, GlideRate * Engine.Clock.FrameDelta));
        panel.AnchoredPosition = new Vector2(next.X, next.Y);
        if (Vector3.Distance(next, _horizontalLerpTarget) < GlideStopDistance)
            _isLerpingHorizontal = false;
    }

    /// <summary>Gives back the page's downloaded picture; the shared missing-image picture stays.</summary>
    private void ReleasePicture(SceneObject page)
    {
        if (page.FindComponentInChildren<RawImage>(includeInactive: true) is { Texture: Texture owned } picture && !ReferenceEquals(owned, MissingImageTexture))
        {
            picture.Texture = null;
            owned.Release();
        }
    }

    private void ImageArrived(Texture? texture, string? title, int generation)
    {
        if (generation != _generation)
        {
            texture?.Release();
            return;
        }

        if (texture is null)
            AddPage(MissingImageTexture, title);
        else
            AddCell(texture, title);
    }

    private void AddPage(ITexture? texture, string? title)
    {
        if (PinchImageTemplate is null || SelectedInventoryPanel is not { } panel)
        {
            SystemLog.Error($"Pager '{Name}' has no page template or panel");
            if (texture is Texture owned && !ReferenceEquals(texture, MissingImageTexture))
                owned.Release();
            return;
        }

        var page = PinchImageTemplate.CloneObject(Engine, panel.SceneObject, Vector3.Zero, Quaternion.Identity);
        page.SetAsLastSibling();
        if (page.FindComponentInChildren<RawImage>(includeInactive: true) is { } picture)
        {
            picture.Texture = texture;
            picture.SetNativeSize();
        }

        LayoutChild(page.Transform);
        // Fitted from the first frame it is drawn in, not only from its first frame of updates.
        page.FindComponentInChildren<PinchableScrollView>(includeInactive: true)?.UpdateContentSize();

        if (page.FindComponentInChildren<TextLabel>(includeInactive: true) is { } label)
        {
            if (string.IsNullOrEmpty(title))
                label.SceneObject.Parent?.SetActive(false);
            else
                label.Text = title;
        }

        CalculateChildren();
        PageControl?.SetPageCount(CountPages());
        UpdatePageIndex();
    }

    private int CountPages()
    {
        if (SelectedInventoryPanel is not { } panel)
            return 0;
        var count = 0;
        var children = panel.SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].IsGoingAway)
                count++;
        }

        return count;
    }
}
