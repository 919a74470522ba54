/*
 * Checks how a page record is read from and written back to the content folder: what a save may
 * change, how it replaces the file, and when it is refused. Most tests open a RecordFile through a
 * fresh guard, edit its root through a PageRecordDocument, save, and then read the raw file again.
 * A save depends on the state seen when the record was opened or last reloaded, so the conflict
 * tests write to the file between those two calls. The refusal cases build links, special files
 * and odd names with a shell and check that nothing outside the content folder changed.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Tamsi.Desktop.Editing;
using Tamsi.Service.Content;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Editing;

public sealed class RecordFileTests : IDisposable
{
    // Keys the editor does not know, in an order of their own, at every level of the record.
    private const string Record =
        """
        {
          "pageHeight": 297,
          "publicationId": 40,
          "pageWidth": 210,
          "printer": { "run": 5000, "paper": "matt" },
          "arContent": [
            {
              "contentData": {
                "top": 20,
                "left": 8,
                "width": 84,
                "heightByWidth": 56.25,
                "progressiveMp4Url": "{SERVER_URL}media/video/welcome.mp4",
                "backgroundColor": "#1E6FD9",
                "showInPopup": false,
                "note": "ÆØÅ, keep me",
                "images": [ { "mediumUrl": "a.jpg", "credit": "photographer" } ]
              },
              "contentType": 0,
              "id": 101,
              "demoOnly": false
            },
            { "id": 102, "contentType": 3, "contentData": { "top": 78, "left": 72, "width": 20, "heightByWidth": 100, "linkUrl": "https://tamsi.example/" } }
          ],
          "trailer": [1, 2.5, "three"]
        }
        """;

    /// <summary>
    /// Holds the content folder and, for the refusal cases, a folder named out beside it, so that
    /// links can lead out of the content folder yet stay inside the temporary one.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Runs before each test, so every test starts with record 40/1 exactly as in the constant.
    /// </summary>
    public RecordFileTests()
    {
        Directory.CreateDirectory(Content("records/40"));
        File.WriteAllText(Content("records/40/1.json"), Record);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void SavingAMoveChangesOnlyTheMovedNumbersAndKeepsEveryOtherKeyInItsOrder()
    {
        var file = Open();
        var document = new PageRecordDocument(file.Root, 1.414f);
        var box = document.Box(0);
        // The offset is in page widths on both axes; the record stores percentages of the page's
        // width and height.
        document.SetBox(0, box.Offset(new(0.05f, 0.1f)));
        file.Save(document.Root);

        var before = JsonNode.Parse(Record)!.AsObject();
        var after = JsonNode.Parse(File.ReadAllText(Content("records/40/1.json")))!.AsObject();
        var beforeData = before["arContent"]![0]!["contentData"]!.AsObject();
        var afterData = after["arContent"]![0]!["contentData"]!.AsObject();

        Assert.Equal(Keys(before), Keys(after));
        Assert.Equal(Keys(beforeData), Keys(afterData));
        Assert.Equal(Keys(before["arContent"]![0]!.AsObject()), Keys(after["arContent"]![0]!.AsObject()));
        // In the record's own units: percent of the page, whole numbers written whole.
        Assert.Equal("13", afterData["left"]!.ToJsonString());
        Assert.Equal("27.07", afterData["top"]!.ToJsonString()); // 20 % + 0.1 / (297 / 210)
        // The height is stored relative to the item's width, so a move must leave it alone.
        Assert.Equal("56.25", afterData["heightByWidth"]!.ToJsonString());
        foreach (var key in Keys(beforeData).Except(["left", "top"]))
            Assert.True(JsonNode.DeepEquals(beforeData[key], afterData[key]), key);
        // arContent is left out because it holds the moved item; its other entry is compared whole
        // below.
        foreach (var key in Keys(before).Except(["arContent"]))
            Assert.True(JsonNode.DeepEquals(before[key], after[key]), key);
        Assert.True(JsonNode.DeepEquals(before["arContent"]![1], after["arContent"]![1]));
        Assert.Contains("ÆØÅ, keep me", File.ReadAllText(Content("records/40/1.json")));
        Assert.Contains("{SERVER_URL}media/video/welcome.mp4", File.ReadAllText(Content("records/40/1.json")));
    }

    [Fact]
    public void ASaveReplacesTheFileWholeByRenamingANewOneOverIt()
    {
        // A reader holding the old file open keeps reading the old record: the new one is another file.
        using var reader = new FileStream(Content("records/40/1.json"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var file = Open();
        var document = new PageRecordDocument(file.Root, 1.414f);
        document.RemoveItem(1);
        file.Save(document.Root);

        // The open handle still gives the complete old text, which would not be so if the save had
        // truncated and rewritten the same file.
        Assert.Equal(Record, new StreamReader(reader).ReadToEnd());
        Assert.Single(JsonNode.Parse(File.ReadAllText(Content("records/40/1.json")))!["arContent"]!.AsArray());
        // The listing also shows that no temporary file stays behind in the record's folder.
        Assert.Equal(["1.json"], Directory.GetFiles(Content("records/40")).Select(Path.GetFileName));
    }

    [Fact]
    public void ANewFileThatIsRefusedOnceWrittenLeavesTheOldOneAndNoLeftovers()
    {
        var target = Content("records/40/1.json");
        // The last argument judges the new file once it is written; answering false forces the
        // refusal at the latest point, when there is already something to clean up.
        var error = Assert.Throws<ContentWriteRefusedException>(() => AtomicFileWriter.Write(target, "{}"u8, _ => false));

        Assert.Contains("nothing was changed", error.Message);
        Assert.Equal(Record, File.ReadAllText(target));
        Assert.Equal(["1.json"], Directory.GetFiles(Content("records/40")).Select(Path.GetFileName));
    }

    [Fact]
    public void ARecordChangedOnDiskSinceItWasReadIsNotOverwrittenUntilReloaded()
    {
        var file = Open();
        var document = new PageRecordDocument(file.Root, 1.414f);
        document.RemoveItem(0);
        // Same length as before, 78 to 60, so a comparison of file sizes alone would miss the
        // change.
        var theirs = Record.Replace("\"top\": 78", "\"top\": 60", StringComparison.Ordinal);
        File.WriteAllText(Content("records/40/1.json"), theirs);

        Assert.True(file.ChangedOnDisk());
        var error = Assert.Throws<RecordConflictException>(() => file.Save(document.Root));
        Assert.Contains("changed on disk", error.Message);
        // The refused save must leave the other writer's text as it is, not merge or restore
        // anything.
        Assert.Equal(theirs, File.ReadAllText(Content("records/40/1.json")));

        file.Reload();
        // Item 102 is at index 1 again: the reload took the file's state, and the removal made in
        // the document did not reach it.
        Assert.Equal(60, file.Root["arContent"]![1]!["contentData"]!["top"]!.GetValue<int>());
        // After the reload the same file object may save again, and its own write must not count
        // as a foreign change afterwards.
        file.Save(file.Root);
        Assert.False(file.ChangedOnDisk());
    }

    [Fact]
    public void APageWithoutARecordGetsANewOneUnlessOneAppearsMeanwhile()
    {
        // The last argument builds the root for a page that has no record yet; Existed tells the
        // two cases apart.
        var file = RecordFile.Open(Guard(), "41", "3", () => new JsonObject { ["publicationId"] = 41, ["pageNumber"] = 3, ["arContent"] = new JsonArray() });
        Assert.False(file.Existed);
        var document = new PageRecordDocument(file.Root, 1.414f);
        document.AddItem(ItemKind.Link, new PageBox(0.1f, 0.2f, 0.2f, 0.2f));
        // The folder records/41 does not exist at this point, so the save has to create it as well
        // as the file.
        file.Save(document.Root);

        var saved = JsonNode.Parse(File.ReadAllText(Content("records/41/3.json")))!;
        Assert.Equal(41, saved["publicationId"]!.GetValue<int>());
        Assert.Equal(3, saved["arContent"]![0]!["contentType"]!.GetValue<int>());

        // Opened while 41/4 is absent. The file written next is then a conflict, even though there
        // was no earlier content to compare with.
        var second = RecordFile.Open(Guard(), "41", "4");
        File.WriteAllText(Content("records/41/4.json"), "{}");
        Assert.Throws<RecordConflictException>(() => second.Save(second.Root));
    }

    /// <summary>
    /// Each row is a shell command run in the content folder, the publication and page keys joined
    /// by a slash, and a part of the expected message. The rows cover links in place of the file,
    /// its folder and the whole records folder, then a pipe, a folder where a file belongs, a file
    /// where a folder belongs, and two names that are refused as such.
    /// </summary>
    public static TheoryData<string, string, string> RefusedPlaces => new()
    {
        // what is made in the content folder (or outside, under "/out"), the record's keys, what the refusal says
        { "rm records/40/1.json; ln -s {out}/secret.json records/40/1.json", "40/1", "is a link" },
        { "rm records/40/1.json; ln -s 2.json records/40/1.json; echo {} > records/40/2.json", "40/1", "is a link" },
        { "rm -r records/40; ln -s {out} records/40", "40/1", "is a link" },
        { "rm -r records; ln -s {out} records", "41/1", "is a link" },
        { "rm records/40/1.json; mkfifo records/40/1.json", "40/1", "special file" },
        { "rm records/40/1.json; mkdir records/40/1.json", "40/1", "is a folder" },
        { "touch records/41", "41/1", "is not a folder" },
        { "", "../1", "not a plain name" },
        { "", "40/.hidden", "not a plain name" },
    };

    [Theory]
    [MemberData(nameof(RefusedPlaces))]
    public void RecordsAreWrittenOnlyAsRegularFilesInPlainFoldersOfTheContentFolder(string setUp, string keys, string refusal)
    {
        // The file in here is what a followed link would read or overwrite.
        var outside = Directory.CreateDirectory(_folder.File("out")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.json"), "{\"secret\": true}");
        Shell(setUp.Replace("{out}", outside, StringComparison.Ordinal));
        // Taken after the setup, so only what the record code does can make a difference.
        var outsideBefore = Snapshot(outside);
        var parts = keys.Split('/');

        // Opening, editing and saving all run inside the lambda because the refusal may come at
        // either end: an existing link can be met on opening, a bad folder perhaps only on saving.
        var error = Assert.ThrowsAny<IOException>(() =>
        {
            var file = RecordFile.Open(Guard(), parts[0], parts[1]);
            var document = new PageRecordDocument(file.Root, 1.414f);
            document.AddItem(ItemKind.Link, new PageBox(0.1f, 0.1f, 0.1f, 0.1f));
            file.Save(document.Root);
        });

        // ThrowsAny accepts every kind of IOException; this narrows it to the deliberate refusal,
        // so an error that merely came up from the file system does not pass.
        Assert.IsType<ContentWriteRefusedException>(error);
        Assert.Contains(refusal, error.Message);
        Assert.Equal(outsideBefore, Snapshot(outside));
    }

    private RecordFile Open() => RecordFile.Open(Guard(), "40", "1");

    /// <summary>
    /// A new guard over the same folder on every call, so nothing carries over between two openings
    /// in one test.
    /// </summary>
    private ContentWriteGuard Guard() => new(new ContentFolder(_folder.File("content")));

    private string Content(string relative) => Path.Combine(_folder.Path, "content", relative);

    /// <summary>
    /// Keys come in the order of the object, and comparing the arrays checks that order too, not
    /// only which keys there are.
    /// </summary>
    private static string[] Keys(JsonObject node) => [.. node.Select(pair => pair.Key)];

    /// <summary>
    /// One string per entry, path and text, sorted because the file system promises no order. A
    /// folder has an empty text, so added, removed and rewritten entries all show up when two
    /// snapshots are compared.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order().Select(p => p + ":" + (File.Exists(p) ? File.ReadAllText(p) : ""))];

    /// <summary>
    /// Runs a setup command with the content folder as working directory, which is why the rows can
    /// use relative paths. An empty command starts no process: those rows test the name alone.
    /// </summary>
    private void Shell(string command)
    {
        if (command.Length == 0)
            return;
        using var process = Process.Start(new ProcessStartInfo("sh", ["-c", command]) { WorkingDirectory = _folder.File("content") })!;
        process.WaitForExit();
        // A setup that failed would leave an ordinary record behind, and the test would then
        // report a missing refusal instead of the real cause.
        Assert.Equal(0, process.ExitCode);
    }
}
