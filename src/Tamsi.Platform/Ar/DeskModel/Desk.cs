namespace Tamsi.Platform.Ar.DeskModel;

/// <summary>The virtual desk: the printed pages the phone camera can look at, in drawing order (later pages lie on top).</summary>
public sealed class Desk
{
    private readonly DeskPage[] _pages;

    public Desk(IEnumerable<DeskPage> pages)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<DeskPage>();
        foreach (var page in pages)
        {
            if (!seen.Add(page.Name))
                throw new ArgumentException($"two pages are named '{page.Name}'", nameof(pages));
            kept.Add(page);
        }

        _pages = kept.ToArray();
    }

    public static Desk Empty { get; } = new([]);

    public IReadOnlyList<DeskPage> Pages => _pages;

    public DeskPage? FindPage(string name) => Array.Find(_pages, p => p.Name == name);

    /// <summary>The page that the device database knows as <paramref name="deviceTarget"/>.</summary>
    public DeskPage? FindDeviceTarget(string deviceTarget) => Array.Find(_pages, p => p.DeviceTarget == deviceTarget);

    public int IndexOf(DeskPage page) => Array.IndexOf(_pages, page);
}
