using System.Numerics;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ar;

/// <summary>
/// An image target: the scene object that stands for one printed page. The engine binds it
/// either to a cloud search result (<see cref="CloudResultTracker.TrackSearchResult"/>) or, for
/// an offline marker, to the page the device database knows as <see cref="DeviceTargetName"/>,
/// computes its <see cref="Status"/> every frame and, while the page has a pose, puts the
/// target on the page: the paper lies in the target's local XZ plane, centred, its top edge
/// towards local +z, +y out of the printed side, one local unit = the page's larger side.
/// The desk stays where it is in the world and the AR camera moves over it, so a target's
/// world pose is its page's pose on the desk.
/// Derived components that override <see cref="OnCreation"/> or <see cref="WhenDestroyed"/>
/// call the base step first.
/// </summary>
public class ImageTargetComponent : Component
{
    private readonly List<ITrackingStatusHandler> _handlers = new();
    private ITrackingStatusHandler[] _handlerSnapshot = [];
    private ArTrackingEngine? _ar;
    private string? _deviceTargetName;

    /// <summary>Scene-configured for offline markers: the page's name in the device database.</summary>
    public string? DeviceTargetName
    {
        get => _deviceTargetName;
        set
        {
            _deviceTargetName = value;
            if (IsCreatedTarget)
                BindToDeviceTarget();
        }
    }

    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    /// <summary>The printed page the target follows, or null while unbound.</summary>
    public DeskPage? Page { get; private set; }

    /// <summary>The cloud target id when the target was made from a search result, otherwise null.</summary>
    public string? TargetId { get; private set; }

    /// <summary>The target's size as the engine reports it: 100 wide and 100·height/width tall; zero while unbound.</summary>
    public Vector2 Size => Page?.TargetSize ?? Vector2.Zero;

    internal int PageIndex { get; private set; } = -1;

    /// <summary>The status is set by a script and geometry leaves it alone.</summary>
    internal bool IsScripted { get; set; }

    internal bool IsMadeFromSearchResult { get; private set; }

    private bool IsCreatedTarget => _ar is not null;

    /// <summary>
    /// Registers a trackable event handler. It is told the current status at once, as a change
    /// from no pose, and every change after that. Registering a handler twice does nothing.
    /// </summary>
    public void RegisterTrackingStatusHandler(ITrackingStatusHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_handlers.Contains(handler))
            return;
        _handlers.Add(handler);
        _handlerSnapshot = _handlers.ToArray();
        Tell(handler, TrackingStatus.NoPose, Status);
    }

    public bool UnregisterTrackingStatusHandler(ITrackingStatusHandler handler)
    {
        if (!_handlers.Remove(handler))
            return false;
        _handlerSnapshot = _handlers.ToArray();
        return true;
    }

    protected internal override void OnCreation()
    {
        _ar = ArTrackingEngine.Find(Engine);
        if (_ar is null)
        {
            SystemLog.Warning($"Image target '{Name}' found no AR tracking engine; it is never tracked");
            return;
        }

        _ar.AddTarget(this);
        if (_deviceTargetName is not null)
            BindToDeviceTarget();
    }

    protected internal override void WhenDestroyed()
    {
        _ar?.RemoveTarget(this);
        _handlers.Clear();
        _handlerSnapshot = [];
    }

    /// <summary>Changes the status and tells every handler; no change tells nobody.</summary>
    internal void SetStatus(TrackingStatus status)
    {
        if (status == Status)
            return;
        var previous = Status;
        Status = status;
        var handlers = _handlerSnapshot;
        for (var i = 0; i < handlers.Length; i++)
            Tell(handlers[i], previous, status);
    }

    internal void Bind(DeskPage? page, int pageIndex, string? targetId, bool madeFromSearchResult)
    {
        Page = page;
        PageIndex = page is null ? -1 : pageIndex;
        TargetId = targetId;
        IsMadeFromSearchResult = madeFromSearchResult;
        PlaceOnPage();
    }

    internal void Unbind()
    {
        Page = null;
        PageIndex = -1;
        TargetId = null;
        IsMadeFromSearchResult = false;
    }

    /// <summary>Puts the target on its page: centre, turn, and a scale of the page's larger side.</summary>
    internal void PlaceOnPage()
    {
        if (Page is { } page)
            PlaceAt(page.Center, page.Rotation);
    }

    /// <summary>Puts the target where its page was seen: the page's centre and rotation in the world, and a scale of its larger side.</summary>
    internal void PlaceAt(Vector3 position, Quaternion rotation)
    {
        if (Page is not { } page || SceneObject.IsDestroyed)
            return;
        var transform = Transform;
        var parentScale = SceneObject.Parent?.Transform.WorldScale ?? Vector3.One;
        var scale = new Vector3(
            SafeDivide(page.LargerSide, parentScale.X),
            SafeDivide(page.LargerSide, parentScale.Y),
            SafeDivide(page.LargerSide, parentScale.Z));
        if (transform.WorldPosition != position || transform.WorldRotation != rotation)
            transform.SetWorldPose(position, rotation);
        if (transform.LocalScale != scale)
            transform.LocalScale = scale;
    }

    private static float SafeDivide(float value, float by) => MathF.Abs(by) < 1e-12f ? value : value / by;

    private void BindToDeviceTarget()
    {
        if (_ar is null)
            return;
        if (string.IsNullOrEmpty(_deviceTargetName))
        {
            if (!IsMadeFromSearchResult)
                Unbind();
            return;
        }

        var page = _ar.Desk.FindDeviceTarget(_deviceTargetName);
        if (page is null)
            SystemLog.Warning($"Image target '{Name}': no printed page is known to the device database as '{_deviceTargetName}'");
        Bind(page, page is null ? -1 : _ar.Desk.IndexOf(page), null, madeFromSearchResult: false);
    }

    private void Tell(ITrackingStatusHandler handler, TrackingStatus previous, TrackingStatus current)
    {
        try
        {
            handler.WhenTrackingStatusChanged(previous, current);
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
        }
    }
}
