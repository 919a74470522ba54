namespace Tamsi.Service.Checking;

/// <summary>
/// One page of a content folder as the content check found it: a desk page with the record
/// its cloud target names, or a record that no desk page reaches.
/// </summary>
public sealed class CheckedPage
{
    public CheckedPage(string name)
    {
        Name = name;
    }

    /// <summary>The desk page's name, or "record B/P" for a record on no desk page.</summary>
    public string Name { get; }

    /// <summary>"B/P" of the page record shown on this page; null when there is none.</summary>
    public string? RecordKey { get; set; }

    /// <summary>The printed page's image on the desk; null when it has none that reads.</summary>
    public string? ImagePath { get; set; }

    /// <summary>Height over width of the printed page (the desk's, else the record's, else A4).</summary>
    public float Aspect { get; set; } = 297f / 210f;

    public bool DemoOnly { get; set; }

    public List<CheckedItem> Items { get; } = [];

    /// <summary>Problems of the page itself (its record, its desk entry, its cloud targets).</summary>
    public List<Finding> Findings { get; } = [];

    public List<string> Notes { get; } = [];

    public int FindingCount => Findings.Count + Items.Sum(i => i.Findings.Count);
}
