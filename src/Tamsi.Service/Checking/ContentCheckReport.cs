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

    public ContentCheckReport(string folder, IReadOnlyList<CheckedPage> pages, IReadOnlyList<string> folderFindings)
    {
        Folder = folder;
        Pages = pages;
        FolderFindings = folderFindings;
    }

    public string Folder { get; }

    public IReadOnlyList<CheckedPage> Pages { get; }

    /// <summary>Problems of the folder as a whole (its desk file, its cloud target database).</summary>
    public IReadOnlyList<string> FolderFindings { get; }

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

    /// <summary>The report for people: each page with its items, findings marked "!".</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        var culture = CultureInfo.InvariantCulture;
        text.Append(culture, $"Content check of {Folder}\n");
        foreach (var finding in FolderFindings)
            text.Append(culture, $"  ! {finding}\n");
        foreach (var page in Pages)
        {
            var record = page.RecordKey is null ? "no record" : $"record {page.RecordKey}{(page.DemoOnly ? ", demo only" : "")}";
            var state = page.FindingCount == 0 ? "ok" : $"{page.FindingCount} finding(s)";
            text.Append(culture, $"\n{page.Name} ({record}): {state}\n");
            foreach (var finding in page.Findings)
                text.Append(culture, $"  ! {finding}\n");
            foreach (var note in page.Notes)
                text.Append(culture, $"  - {note}\n");
            foreach (var item in page.Items)
            {
                text.Append(culture, $"  item {item.Id} {item.Label}{(item.Findings.Count == 0 ? "" : ":")}\n");
                foreach (var finding in item.Findings)
                    text.Append(culture, $"    ! {finding}\n");
                foreach (var note in item.Notes)
                    text.Append(culture, $"    - {note}\n");
            }
        }

        text.Append(culture, $"\n{Pages.Count} page(s), {FindingCount} finding(s)\n");
        return text.ToString();
    }
}
