/*
 * Checks that content files open only when they are regular files, and that a file's identity
 * follows the file and not its name. The tests build real files, links and a FIFO in a temporary
 * folder and open them through ContentFile. Those that depend on Linux file types or identities
 * are skipped on other systems.
 */
using Tamsi.Platform.Storage;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Storage;

public sealed class ContentFileTests
{
    [Fact]
    public void ARegularFileIsReadWholeWithItsSizeAndIdentity()
    {
        using var folder = new TempFolder();
        // The byte order mark takes 3 bytes and æ takes 2, so the file is 14 bytes long. Length
        // counts the mark, while ReadAllText must drop it.
        File.WriteAllText(folder.File("page.json"), "\uFEFF{\"a\": \"æ\"}");

        using (var file = ContentFile.Open(folder.File("page.json")))
        {
            Assert.Equal(new FileInfo(folder.File("page.json")).Length, file.Length);
            Assert.Equal("{\"a\": \"æ\"}", file.ReadAllText());
            if (OperatingSystem.IsLinux())
                Assert.Equal(folder.File("page.json"), file.RealPath());
        }

        Assert.Throws<FileNotFoundException>(() => ContentFile.Open(folder.File("missing.json")));
        Assert.Throws<IOException>(() => ContentFile.ReadAllBytes(folder.File("page.json"), maxBytes: 4));
    }

    [SkippableFact]
    public void AFifoADeviceAndAFolderAreRefusedAtOnceByName()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and /dev are Linux here");
        using var folder = new TempFolder();
        SpecialFiles.MakeFifo(folder.File("fifo.mp4"));

        // No writer ever opens the FIFO: a blocking open would never return.
        var opening = Task.Run(() => Record.Exception(() => ContentFile.Open(folder.File("fifo.mp4"))));
        // The bounded wait turns a blocked open into a failed test instead of a hung run.
        // Record.Exception hands the refusal back as a result, so Wait does not throw it.
        Assert.True(opening.Wait(TimeSpan.FromSeconds(10)), "opening a FIFO blocked");
        var refusal = Assert.IsType<NotARegularFileException>(opening.Result);
        Assert.Contains("a FIFO", refusal.Message, StringComparison.Ordinal);

        Assert.Equal("a character device", Assert.Throws<NotARegularFileException>(() => ContentFile.Open("/dev/zero")).Kind);
        Assert.Equal("a folder", Assert.Throws<NotARegularFileException>(() => ContentFile.Open(folder.Path)).Kind);
    }

    [SkippableFact]
    public void HardAndSymbolicLinksHaveTheIdentityOfTheirFile()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file identities are read on Linux");
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("key.pfx"), "key");
        // Same text in a separate file: an identity computed from the content would wrongly match
        // key.pfx.
        File.WriteAllText(folder.File("other.pfx"), "key");
        SpecialFiles.MakeHardLink(folder.File("key.pfx"), folder.File("hard.png"));
        File.CreateSymbolicLink(folder.File("soft.png"), folder.File("key.pfx"));

        var key = ContentFile.IdentityOf(folder.File("key.pfx"));
        Assert.NotNull(key);
        Assert.Equal(key, ContentFile.IdentityOf(folder.File("soft.png")));
        using var hard = ContentFile.Open(folder.File("hard.png"));
        Assert.Equal(key, hard.Identity);
        Assert.NotEqual(key, ContentFile.IdentityOf(folder.File("other.pfx")));
        // A missing file has no identity and gives null, whereas Open throws for one.
        Assert.Null(ContentFile.IdentityOf(folder.File("missing")));
    }
}
