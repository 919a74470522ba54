namespace Tamsi.Desktop.Rendering;

/// <summary>
/// The bookkeeping of GPU copies of scene objects, keyed by the object's id: a copy is made
/// on first use and made again when the object's version moves; a copy not used for
/// <see cref="KeepUnusedFrames"/> frames, or whose object is gone, is freed at the end of a
/// frame, so objects that come and go do not pile up on the GPU. What a copy is and how it is
/// made and freed is the owner's. Used on the render thread only; allocates nothing per frame
/// once its objects are in.
/// </summary>
public sealed class FrameExpiringCache<T> : IDisposable
{
    private readonly Dictionary<long, Slot> _slots = new();
    private readonly List<long> _expired = new();
    private readonly Action<T> _free;
    private readonly Func<T, bool>? _isGone;
    private readonly Func<T, bool>? _isKept;
    private long _frame;

    /// <param name="free">Frees one copy on the GPU.</param>
    /// <param name="isGone">Whether a copy's object is gone for good (freed at the end of the frame); none: only disuse frees.</param>
    /// <param name="isKept">Whether a copy stays however long it goes unused (it could not be made again); none: disuse frees every copy.</param>
    public FrameExpiringCache(Action<T> free, int keepUnusedFrames = 90, Func<T, bool>? isGone = null, Func<T, bool>? isKept = null)
    {
        _free = free;
        _isGone = isGone;
        _isKept = isKept;
        KeepUnusedFrames = Math.Max(1, keepUnusedFrames);
    }

    public int KeepUnusedFrames { get; }

    public int Count => _slots.Count;

    public void BeginFrame(long frame) => _frame = frame;

    /// <summary>The copy of object <paramref name="id"/>, marked as used this frame, and whether it shows <paramref name="version"/>.</summary>
    public CachedCopy Use(long id, int version, out T copy)
    {
        if (!_slots.TryGetValue(id, out var slot))
        {
            copy = default!;
            return CachedCopy.Missing;
        }

        slot.LastUsed = _frame;
        copy = slot.Copy;
        return slot.Version == version ? CachedCopy.Current : CachedCopy.Stale;
    }

    /// <summary>The copy of object <paramref name="id"/> without marking it used; false when there is none.</summary>
    public bool TryPeek(long id, out T copy)
    {
        if (_slots.TryGetValue(id, out var slot))
        {
            copy = slot.Copy;
            return true;
        }

        copy = default!;
        return false;
    }

    /// <summary>Keeps <paramref name="copy"/> of object <paramref name="id"/> at <paramref name="version"/>, used this frame; an older copy is freed.</summary>
    public void Add(long id, int version, T copy)
    {
        Remove(id);
        _slots.Add(id, new Slot(copy) { Version = version, LastUsed = _frame });
    }

    /// <summary>The held copy was updated in place to show <paramref name="version"/>.</summary>
    public void Renew(long id, int version)
    {
        if (_slots.TryGetValue(id, out var slot))
            slot.Version = version;
    }

    /// <summary>Frees the copy of object <paramref name="id"/>, if any.</summary>
    public void Remove(long id)
    {
        if (_slots.Remove(id, out var slot))
            _free(slot.Copy);
    }

    /// <summary>Frees the copies that were not used for a while and those whose objects are gone.</summary>
    public void EndFrame()
    {
        _expired.Clear();
        foreach (var (id, slot) in _slots)
        {
            var unused = _frame - slot.LastUsed >= KeepUnusedFrames && (_isKept is null || !_isKept(slot.Copy));
            if (unused || (_isGone is not null && _isGone(slot.Copy)))
                _expired.Add(id);
        }

        foreach (var id in _expired)
            Remove(id);
    }

    /// <summary>Frees every copy.</summary>
    public void Dispose()
    {
        foreach (var slot in _slots.Values)
            _free(slot.Copy);
        _slots.Clear();
    }

    private sealed class Slot(T copy)
    {
        public T Copy { get; } = copy;

        public int Version { get; set; }

        public long LastUsed { get; set; }
    }
}
