using Tamsi.Vision;

namespace Tamsi.Service.Recognition;

/// <summary>
/// The features of the pages queried lately, by picture hash, so the candidates of a reader
/// who keeps looking at a page are not read from disk for every picture. Bounded by count; an
/// evicted entry is left to the collector rather than disposed, since a query in flight may
/// still match against it. Safe for any thread.
/// </summary>
public sealed class PageFeatureCache(int capacity)
{
    /// <summary>Entries kept: every page of a small publication, and the candidates of many readers.</summary>
    public const int DefaultCapacity = 64;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, LinkedListNode<(string Hash, PageFeatures Features)>> _entries = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Hash, PageFeatures Features)> _order = new();

    public PageFeatures GetOrLoad(string hash, Func<string, PageFeatures> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        lock (_gate)
        {
            if (_entries.TryGetValue(hash, out var node))
            {
                _order.Remove(node);
                _order.AddFirst(node);
                return node.Value.Features;
            }
        }

        var features = load(hash);
        Put(hash, features);
        return features;
    }

    public void Put(string hash, PageFeatures features)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(hash, out var existing))
                _order.Remove(existing);
            _entries[hash] = _order.AddFirst((hash, features));
            while (_order.Count > capacity)
            {
                _entries.Remove(_order.Last!.Value.Hash);
                _order.RemoveLast();
            }
        }
    }
}
