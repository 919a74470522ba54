/*
 * Checks that OutputFolders.FindSpecialFile names a FIFO lying where a page picture would go, and
 * returns null while the folder holds just a regular file and a subfolder.
 */
using Tamsi.TestSupport;

namespace SamplePublication.Tests;

public sealed class OutputFoldersTests
{
    [SkippableFact]
    public void AFifoWhereTheGeneratorWritesIsNamedBeforeAnythingIsWritten()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made on Linux");
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("pages"));
        File.WriteAllText(folder.File("desk.json"), "{}");
        // The second path, never created here, must not count as special.
        Assert.Null(OutputFolders.FindSpecialFile(folder.Path, folder.File("missing")));

        SpecialFiles.MakeFifo(folder.File("pages/page-1.png"));

        Assert.Equal($"'{folder.File("pages/page-1.png")}' is a FIFO, not a regular file", OutputFolders.FindSpecialFile(folder.Path));
    }
}
