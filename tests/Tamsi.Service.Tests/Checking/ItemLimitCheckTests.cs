/*
 * Checks that the content check reports a page record holding more items than the app lays out.
 * The test fills page 2 of a copied publication with generated links, runs the check and looks for
 * the finding's exact text, at the limit, one above it and far above it.
 */
using System.Text.Json.Nodes;
using Tamsi.Records;
using Tamsi.Service.Checking;
using Tamsi.TestSupport;

namespace Tamsi.Service.Tests.Checking;

public sealed class ItemLimitCheckTests
{
    [Theory]
    [InlineData(PageLayout.MaxItemsPerPage, false)]
    [InlineData(PageLayout.MaxItemsPerPage + 1, true)]
    [InlineData(5000, true)]
    public void APageWithMoreItemsThanTheAppLaysOutIsAFinding(int items, bool expectFinding)
    {
        using var folder = new TempFolder();
        SourceTree.CopyFolder(PreviewPublication.Folder, folder.Path);
        var recordPath = Path.Combine(folder.Path, "records", "40", "2.json");
        var record = JsonNode.Parse(File.ReadAllText(recordPath))!;
        var links = new JsonArray();
        for (var i = 0; i < items; i++)
        {
            // Items are set in a grid of 50 rows and 10 columns that repeats after 500: item 137
            // gets top 74 and left 20. The last column ends at 99 %, so no item is too wide for
            // the page.
            links.Add(new JsonObject
            {
                ["id"] = 10_000 + i,
                ["contentType"] = 3,
                ["contentData"] = new JsonObject { ["top"] = i % 50 * 2, ["left"] = i / 50 % 10 * 10, ["width"] = 9, ["heightByWidth"] = 20, ["text"] = "link", ["linkUrl"] = "https://cafe-nord.example/" + i },
            });
        }

        record["arContent"] = links;
        File.WriteAllText(recordPath, record.ToJsonString());

        var findings = ContentCheck.Run(folder.Path).AllFindings().ToList();

        var expected = $"the record has {items} items: the app lays out the first {PageLayout.MaxItemsPerPage} and skips the rest";
        Assert.Equal(expectFinding ? 1 : 0, findings.Count(f => f.Contains(expected, StringComparison.Ordinal)));
        // Catches a finding about the limit that gives other numbers, which the count above would
        // miss. At the limit itself, the two assertions together mean no such finding at all.
        Assert.DoesNotContain(findings, f => f.Contains(" items: the app lays out", StringComparison.Ordinal) && !f.Contains(expected, StringComparison.Ordinal));
    }
}
