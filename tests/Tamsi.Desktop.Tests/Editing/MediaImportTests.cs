/*
 * Checks how files chosen in the editor get into the publication's media folder, on a copy of the
 * sample that each test may change. Import returns an address starting with {SERVER_URL} and
 * copies the file only if it is not in the media already; the write guard refuses sources and
 * targets that are not ordinary files and folders. The gallery test takes the same route through
 * PageEditor.UseFile, which also fills in the picture's fields.
 */
using System.Diagnostics;
using Tamsi.Desktop.Editing;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Editing;

public sealed class MediaImportTests : IDisposable
{
    private readonly SampleCopy _sample = new();
    private readonly string _content;

    public MediaImportTests()
    {
        _content = _sample.Root;
        // Source files are put here, outside the content root, so that importing them needs a
        // copy.
        Directory.CreateDirectory(_sample.Outside("elsewhere"));
    }

    public void Dispose() => _sample.Dispose();

    [Fact]
    public void AFileFromElsewhereIsCopiedIntoMediaUnderAPlainNameAndServedFromThere()
    {
        var source = _sample.Outside("elsewhere/Sommer klip (endelig).mp4");
        File.Copy(Path.Combine(_content, "media/video/welcome.mp4"), source);

        var address = Import(source, "video");

        // Each space or bracket becomes its own hyphen and runs are not merged, so " (" turns into
        // "--".
        Assert.Equal("{SERVER_URL}media/video/Sommer-klip--endelig-.mp4", address);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(_content, "media/video/Sommer-klip--endelig-.mp4")));
        // The same file again is the same address; another file of that name gets a number, the first stays.
        Assert.Equal(address, Import(source, "video"));
        // Same file name but different bytes: the import must compare contents, as the name alone
        // cannot tell this from the repeat above.
        var other = _sample.Outside("elsewhere/other/Sommer klip (endelig).mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.WriteAllText(other, "another clip");
        Assert.Equal("{SERVER_URL}media/video/Sommer-klip--endelig--2.mp4", Import(other, "video"));
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(_content, "media/video/Sommer-klip--endelig-.mp4")));
    }

    [Fact]
    public void AFileAlreadyInTheMediaIsUsedWhereItIs()
    {
        var before = Directory.GetFiles(Path.Combine(_content, "media"), "*", SearchOption.AllDirectories).Length;

        // The folder asked for is "gallery", yet the address keeps "panorama": a file already in
        // the media is neither moved nor copied.
        Assert.Equal("{SERVER_URL}media/panorama/meadow.jpg", Import(Path.Combine(_content, "media/panorama/meadow.jpg"), "gallery"));
        Assert.Equal(before, Directory.GetFiles(Path.Combine(_content, "media"), "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void ASpecialFileOrAMediaFolderLinkedOutIsRefusedAndNothingIsWrittenOutside()
    {
        // Opening a pipe that has no writer would block, so the refusal has to come before any
        // read, or this test would hang.
        var fifo = _sample.Outside("elsewhere/pipe.mp4");
        Shell($"mkfifo '{fifo}'");
        Assert.Throws<ContentWriteRefusedException>(() => Import(fifo, "video"));

        var source = _sample.Outside("elsewhere/clip.mp4");
        File.WriteAllText(source, "clip");
        Directory.CreateDirectory(_sample.Outside("outside"));
        // The real folder must be removed first; otherwise ln would put the link inside it and the
        // import would still find a plain folder.
        Shell($"rm -r '{_content}/media/video' && ln -s '{_sample.Outside("outside")}' '{_content}/media/video'");
        Assert.Contains("is a link", Assert.Throws<ContentWriteRefusedException>(() => Import(source, "video")).Message);
        Assert.Empty(Directory.GetFiles(_sample.Outside("outside")));
    }

    [Fact]
    public void APictureChosenForAGalleryPictureFillsItsAddressesAndProportions()
    {
        var editor = _sample.OpenEditor("brochure-12-page-1");
        var gallery = editor.Add(ItemKind.Gallery);
        editor.Document.AddImage(gallery, "");
        var picture = _sample.Outside("elsewhere/kage.png");
        File.WriteAllBytes(picture, TestPng.Gradient(30, 20));

        // Only mediumUrl is chosen, but the other address and the size are filled from the same
        // file, here 30 × 20 pixels.
        Assert.True(editor.UseFile("mediumUrl", 0, picture));

        Assert.Equal("{SERVER_URL}media/gallery/kage.png", editor.Document.ImageText(gallery, 0, "largeThumbnailUrl"));
        Assert.Equal(30, editor.Document.Item(gallery)["contentData"]!["images"]![0]!["imageWidth"]!.GetValue<int>());
        Assert.Empty(editor.LiveFindings(gallery));
        // One undo takes back the chosen file, while the gallery and its picture, added in earlier
        // steps, remain.
        editor.Undo();
        Assert.Equal("", editor.Document.ImageText(gallery, 0, "mediumUrl"));
    }

    private string Import(string source, string folder) => MediaImport.Import(new ContentWriteGuard(_sample.Content), _sample.Content, source, folder);

    private static void Shell(string command)
    {
        using var process = Process.Start(new ProcessStartInfo("sh", ["-c", command]))!;
        process.WaitForExit();
        // A failed command stops the test here, so a refusal cannot be checked against a pipe or
        // link that was never made.
        Assert.Equal(0, process.ExitCode);
    }
}
