using System.Text.Json.Nodes;
using Tamsi.Desktop.Tests.Hosting;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Service.Checking;

namespace Tamsi.Desktop.Tests.Editing;

/// <summary>
/// Edit mode in the real program on a virtual screen, run by the script that makes the README's
/// pictures (docs/screenshots/edit-demo.txt) on a copy of the sample publication: page 1's video
/// played twice by a reader, then in edit mode moved down, a link added and saved, edit mode left;
/// then the record on disk, the content check, the counted plays and the phone's picture are looked at.
/// </summary>
[LongRunning]
public sealed class EditModeEndToEndTests
{
    private static readonly Color s_linkColour = new(0x1E / 255f, 0x6F / 255f, 0xD9 / 255f);
    private static readonly Color s_paper = new(0xFA / 255f, 0xF7 / 255f, 0xF0 / 255f);

    [SkippableFact]
    public void TheDemoMovesAnItemAddsALinkSavesAndThePhoneShowsThePageAsSaved()
    {
        using var sample = new SampleCopy();
        var content = sample.Root;
        var recordPath = Path.Combine(content, "records", "12", "1.json");
        var before = JsonNode.Parse(File.ReadAllText(recordPath))!.AsObject();
        var findingsBefore = ContentCheck.Run(content).AllFindings().ToList();

        var log = TamsiAppEndToEndTests.Run("edit-demo.txt", sample.Outside("shots"), sample.Outside("data"), sample.Outside("edit.log"),
            "--content", content, "--language", "en");

        // On disk: the video 10 % of the page lower, the new link after it, everything else as it was.
        var after = JsonNode.Parse(File.ReadAllText(recordPath))!.AsObject();
        var video = after["arContent"]![0]!["contentData"]!.AsObject();
        Assert.Equal(30, video["top"]!.GetValue<double>());
        video["top"] = 20;
        var link = after["arContent"]!.AsArray()[2]!.AsObject();
        after["arContent"]!.AsArray().RemoveAt(2);
        Assert.True(JsonNode.DeepEquals(before, after), after.ToJsonString());
        Assert.Equal(103, link["id"]!.GetValue<int>());
        Assert.Equal(3, link["contentType"]!.GetValue<int>());
        Assert.Equal("https://tamsi.example/nyhed", link["contentData"]!["linkUrl"]!.GetValue<string>());
        Assert.Equal(8, link["contentData"]!["left"]!.GetValue<double>());
        Assert.Equal(findingsBefore, ContentCheck.Run(content).AllFindings().ToList());

        // The phone fetched the page again: the new link button at the lower left, the video over what was text.
        var first = PhoneScreenshot.Load(sample.Outside("shots"), "edit-before.png");
        var last = PhoneScreenshot.Load(sample.Outside("shots"), "edit-after.png");
        // (Counted every second pixel: the strip's 175 points, the band's 1,500.)
        var newLink = new Rect(50, 698, 70, 10);
        Assert.True(last.Count(newLink, c => PhoneScreenshot.Near(s_linkColour, c, 0.1f)) > 120, "the new link button on the phone");
        Assert.True(first.Count(newLink, c => PhoneScreenshot.Near(s_linkColour, c, 0.1f)) < 20, "no link there before");
        var belowOldVideo = new Rect(100, 530, 300, 20);
        Assert.True(first.Count(belowOldVideo, c => PhoneScreenshot.Near(s_paper, c, 0.08f)) > 900, "paper below the video before");
        Assert.True(last.Count(belowOldVideo, c => PhoneScreenshot.Near(s_paper, c, 0.08f)) < 150, "the moved video there after");

        Assert.Contains("Saved records/12/1.json; the content check finds nothing on this page", log);
        // The reader's two plays of the video, reported through the service, counted on the item.
        Assert.Contains("Edit mode: readers' opens on this page: item 101 2", log);
        Assert.Equal(2, log.Split("/api/publication/12/artrackingimage/1").Length - 1);
        Assert.DoesNotContain("[exception]", log);
        Assert.DoesNotContain("[error]", log);
    }
}
