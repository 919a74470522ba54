/*
 * Checks the in-memory document that the editor changes: its undo history and the payload it gives
 * a new item. Both tests parse the same small record with one item, edit it through
 * PageRecordDocument and compare the resulting JSON, without touching a file.
 */
using System.Text.Json.Nodes;
using Tamsi.Desktop.Editing;

namespace Tamsi.Desktop.Tests.Editing;

public sealed class PageRecordDocumentTests
{
    /// <summary>
    /// The page is twice as wide as it is high, so a mix-up of width and height percentages shows
    /// in the numbers. The one item has id 7, from which the next id follows.
    /// </summary>
    private const string Record =
        """{"pageWidth": 200, "pageHeight": 100, "extra": 1, "arContent": [{"id": 7, "contentType": 1, "contentData": {"left": 10, "top": 10, "width": 30, "heightByWidth": 50, "images": []}}]}""";

    [Fact]
    public void EveryChangeUndoesAndRedoesInOrderAndADragIsOneStep()
    {
        var document = new PageRecordDocument(JsonNode.Parse(Record)!.AsObject(), 1.414f);
        // A deep copy, so that the comparison after the undos cannot be against the very tree that
        // was edited.
        var original = document.Root.DeepClone();

        var added = document.AddItem(ItemKind.PopupPanorama, new PageBox(0.5f, 0.1f, 0.1f, 0.1f));
        // The ten small moves stand for the mouse events of one drag; the group closes at the end
        // of the block and makes them a single undo step.
        using (document.Group())
        {
            for (var i = 1; i <= 10; i++)
                document.SetBox(0, document.Box(0).Offset(new(0.01f, 0)));
        }

        document.SetText(added, "imageUrl", "{SERVER_URL}media/360/room.jpg");
        document.AddImage(0, "{SERVER_URL}media/gallery/a.jpg");
        document.RemoveItem(added);
        var edited = document.Root.DeepClone();

        var steps = 0;
        while (document.Undo())
            steps++;
        // Add, grouped drag, text, image and remove make five; without the group there would be
        // fourteen.
        Assert.Equal(5, steps);
        Assert.True(JsonNode.DeepEquals(original, document.Root));

        while (document.Redo())
            steps--;
        Assert.Equal(0, steps);
        Assert.True(JsonNode.DeepEquals(edited, document.Root));
    }

    [Fact]
    public void ANewItemHasEveryPayloadKeyANewIdAndItsBoxInTheRecordsPercentages()
    {
        var document = new PageRecordDocument(JsonNode.Parse(Record)!.AsObject(), 1.414f);

        var index = document.AddItem(ItemKind.PopupVideo, new PageBox(0.25f, 0.125f, 0.5f, 0.25f));

        var item = document.Item(index);
        // One above the highest id in the record, 7.
        Assert.Equal(8, item["id"]!.GetValue<int>());
        Assert.Equal(0, item["contentType"]!.GetValue<int>());
        var data = item["contentData"]!.AsObject();
        Assert.Equal(15, data.Count);
        Assert.True(data["showInPopup"]!.GetValue<bool>());
        // The page is 200 × 100: 0.125 page units down is a quarter of its height.
        Assert.Equal("""{"left":25,"top":25,"width":50,"heightByWidth":50}""",
            new JsonObject { ["left"] = data["left"]!.DeepClone(), ["top"] = data["top"]!.DeepClone(), ["width"] = data["width"]!.DeepClone(), ["heightByWidth"] = data["heightByWidth"]!.DeepClone() }.ToJsonString());
        Assert.Equal("popup video 8", document.Label(index));
    }
}
