using System.Globalization;
using System.Text;

namespace Tamsi.Service.Checking;

/// <summary>What the content check found in one content folder, page by page.</summary>
public sealed class ContentCheckReport
{
    /// <summary>Exit code of a clean folder.</summary>
    public const int Clean = 0;

    /// <summary>Exit code of a folder with findings.</summary>
    public const int WithFindings = 1;

    /// <summary>Exit code when the folder could not be checked: it cannot be read, or the check itself failed.</summary>
    public const int Unreadable = 2;

    /// <summary>A problem found on at least this many pages or items is listed once, with its count.</summary>
    public const int GroupFrom = 5;

    /// <summary>How many pages a grouped finding names before "and N more".</summary>
    private const int NamedInGroup = 3;

    public ContentCheckReport(string folder, IReadOnlyList<CheckedPage> pages, IReadOnlyList<Finding> folderFindings)
    {
        Folder = folder;
        Pages = pages;
        FolderFindings = folderFindings;
    }

    public string Folder { get; }

    public IReadOnlyList<CheckedPage> Pages { get; }

    /// <summary>Problems of the folder as a whole (its desk file, its cloud target database).</summary>
    public IReadOnlyList<Finding> FolderFindings { get; }

    public int FindingCount => FolderFindings.Count + Pages.Sum(p => p.FindingCount);

    public int ExitCode => FindingCount == 0 ? Clean : WithFindings;

    /// <summary>Every finding as one line "page: item: text", in report order.</summary>
    public IEnumerable<string> AllFindings()
    {
        foreach (var finding in FolderFindings)
            yield return "folder: " + finding;
        foreach (var page in Pages)
        {
            foreach (var finding in page.Findings)
                yield return $"{page.Name}: {finding}";
            foreach (var item in page.Items)
            {
                foreach (var finding in item.Findings)
                    yield return $"{page.Name}: item {item.Id}: {finding}";
            }
        }
    }

    /// <summary>
    /// The report for people: each page with its items, findings marked "!". A problem met on
    /// many pages (<see cref="GroupFrom"/> or more) is listed once at the top with its count,
    /// and a page with nothing else to say is then not listed on its own.
    /// </summary>
    public string ToText()
    {
        var text = new StringBuilder();
        var culture = CultureInfo.InvariantCulture;
        text.Append(culture, $"Content check of {Folder}\n");
        foreach (var finding in FolderFindings)
            text.Append(culture, $"  ! {finding}\n");

        var groups = Groups();
        if (groups.Count > 0)
            text.Append("\nFound on many pages\n");
        foreach (var group in groups)
        {
            var (first, where, ofItems) = group.Value;
            var what = first.Group == first.Text ? ": " + first.Text : " " + first.Group;
            var named = string.Join(", ", where.Take(NamedInGroup));
            var more = where.Count > NamedInGroup ? $" and {where.Count - NamedInGroup} more" : "";
            text.Append(culture, $"  ! {where.Count} {(ofItems ? "items" : "pages")}{what} ({named}{more})\n");
        }

        bool Listed(Finding f) => !groups.ContainsKey(f.Group);
        foreach (var page in Pages)
        {
            var findings = page.Findings.Where(Listed).ToList();
            if (findings.Count == 0 && page.Notes.Count == 0 && page.Items.Count == 0 && page.FindingCount > 0)
                continue;
            var record = page.RecordKey is null ? "no record" : $"record {page.RecordKey}{(page.DemoOnly ? ", demo only" : "")}";
            var state = page.FindingCount == 0 ? "ok" : $"{page.FindingCount} finding(s)";
            text.Append(culture, $"\n{page.Name} ({record}): {state}\n");
            foreach (var finding in findings)
                text.Append(culture, $"  ! {finding}\n");
            foreach (var note in page.Notes)
                text.Append(culture, $"  - {note}\n");
            foreach (var item in page.Items)
            {
                var itemFindings = item.Findings.Where(Listed).ToList();
                text.Append(culture, $"  item {item.Id} {item.Label}{(itemFindings.Count == 0 ? "" : ":")}\n");
                foreach (var finding in itemFindings)
                    text.Append(culture, $"    ! {finding}\n");
                foreach (var note in item.Notes)
                    text.Append(culture, $"    - {note}\n");
            }
        }

        text.Append(culture, $"\n{Pages.Count} page(s), {FindingCount} finding(s)\n");
        return text.ToString();
    }

    // Problems met at least GroupFrom times, by group, in the order first met, each with where it was met.
    private Dictionary<string, (Finding First, List<string> Where, bool OfItems)> Groups()
    {
        var all = new Dictionary<string, (Finding First, List<string> Where, bool OfItems)>(StringComparer.Ordinal);
        var order = new List<string>();
        void Add(Finding finding, string where, bool ofItem)
        {
            if (!all.TryGetValue(finding.Group, out var group))
            {
                group = (finding, [], ofItem);
                all[finding.Group] = group;
                order.Add(finding.Group);
            }

            group.Where.Add(where);
        }

        foreach (var page in Pages)
        {
            foreach (var finding in page.Findings)
                Add(finding, page.Name, ofItem: false);
            foreach (var item in page.Items)
            {
                foreach (var finding in item.Findings)
                    Add(finding, $"{page.Name}: item {item.Id}", ofItem: true);
            }
        }

        return order.Where(g => all[g].Where.Count >= GroupFrom).ToDictionary(g => g, g => all[g], StringComparer.Ordinal);
    }
}
