/*
 * Drives the page editor against a temporary copy of the sample publication and checks what
 * reaches the record on disk, which findings are reported and what the status says. Each test
 * opens an editor through SampleCopy, selects items by id or edits the document by index, then
 * reads the outcome from the saved file, the editor or a fresh ContentCheck run. xUnit creates a
 * new instance of the class for each test, so the tests share no copy and may change theirs
 * freely.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tamsi.Desktop.Editing;
using Tamsi.Service.Checking;

namespace Tamsi.Desktop.Tests.Editing;

public sealed class PageEditorTests : IDisposable
{
    private readonly SampleCopy _sample = new();

    public void Dispose() => _sample.Dispose();

    [Fact]
    public void MovingAnItemAndAddingALinkSavesThemAndTheCheckFindsNothingNew()
    {
        // Taken before any edit, so the comparison at the end asks for no new findings and holds
        // even if the sample has some of its own.
        var before = ContentCheck.Run(_sample.Root).AllFindings().ToList();
        var editor = _sample.OpenEditor("brochure-12-page-1");
        var saved = 0;
        editor.Saved += _ => saved++;

        Assert.True(editor.SelectId(101));
        editor.Move(new Vector2(0, 0.1f));
        var link = editor.Add(ItemKind.Link);
        // A new link opens nothing until it has an address: the check says so, then not.
        Assert.True(editor.Save());
        // Findings are keyed by item id, here 103, while SetText and the record use the index that
        // Add returned.
        Assert.Contains("is not opened", Assert.Single(editor.ItemFindings[103]));
        editor.Document.SetText(link, "linkUrl", "https://tamsi.example/ny");
        Assert.True(editor.Save());

        var record = JsonNode.Parse(File.ReadAllText(_sample.File("records/12/1.json")))!;
        // Moves are in page widths but top is a percentage of the page height: on a page of A4
        // shape, 0.1 / 1.414 adds 7.07.
        Assert.Equal(27.07, record["arContent"]![0]!["contentData"]!["top"]!.GetValue<double>());
        Assert.Equal(3, record["arContent"]![link]!["contentType"]!.GetValue<int>());
        Assert.Equal(before, ContentCheck.Run(_sample.Root).AllFindings().ToList());
        Assert.Empty(editor.ItemFindings);
        Assert.Equal(2, saved);
        Assert.Contains("finds nothing", editor.Status);
    }

    [Fact]
    public void ASaveOverAChangeMadeOnDiskIsRefusedAndOffersAReload()
    {
        var editor = _sample.OpenEditor("brochure-12-page-1");
        editor.SelectId(102);
        editor.DeleteSelected();
        var path = _sample.File("records/12/1.json");
        // Plays another program that writes the record between the editor's opening and its save.
        var theirs = File.ReadAllText(path).Replace("om-tamsi", "om-os", StringComparison.Ordinal);
        File.WriteAllText(path, theirs);

        Assert.False(editor.Save());
        Assert.True(editor.ConflictPending);
        Assert.Equal(theirs, File.ReadAllText(path));

        editor.Reload();
        Assert.False(editor.ConflictPending);
        // Reloading drops the local deletion, so both items are back, the second with the address
        // written on disk.
        Assert.Equal(2, editor.Document.ItemCount);
        Assert.Equal("https://tamsi.example/om-os", editor.Document.Text(1, "linkUrl"));
    }

    [Fact]
    public void ABrokenLinkAddressIsAFindingOfThatItemAfterTheSave()
    {
        var editor = _sample.OpenEditor("brochure-12-page-1");
        editor.SelectId(102);
        editor.Document.SetText(editor.Selected, "linkUrl", "ftp://tamsi.example/");

        editor.Save();

        Assert.Single(editor.ItemFindings[102]);
        Assert.Contains("1 problem", editor.Status);
    }

    [Fact]
    public void FindingsOfTheSelectedItemFollowTheFieldsAsTheyAreTypedBeforeAnySave()
    {
        var editor = _sample.OpenEditor("brochure-12-page-1");
        editor.SelectId(101);

        Assert.Empty(editor.LiveFindings(0));
        editor.Document.SetText(0, "progressiveMp4Url", "{SERVER_URL}media/video/welcom.mp4");
        Assert.Contains("welcom.mp4", Assert.Single(editor.LiveFindings(0)));
        // X is no hexadecimal digit, so the colour adds a second finding to that of the misspelt
        // file name.
        editor.Document.SetText(0, "backgroundColor", "#1E6FDX");
        Assert.Equal(2, editor.LiveFindings(0).Count);
        // Each SetText is an undo step of its own, so it takes two to get back to the clean item.
        editor.Undo();
        editor.Undo();
        Assert.Empty(editor.LiveFindings(0));
    }
}
