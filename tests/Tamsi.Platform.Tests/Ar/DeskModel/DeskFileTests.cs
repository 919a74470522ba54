/*
 * Tests DeskFile.TryLoad on real files in a temporary folder. The constructor lays out a good
 * image, a damaged one and one just outside the folder; Load then writes the given JSON as the
 * desk file, insists that it loads and returns the desk. The tests separate two levels of trouble:
 * a file that is no desk at all fails with an error text, while a bad page or image only logs a
 * warning and the rest of the desk still loads. Dispose removes the files again.
 */
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Ar.DeskModel;

public sealed class DeskFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case works in its own folder and
    /// may write the desk file freely.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tamsi-desk-").FullName;
    /// <summary>
    /// TryLoad is not handed this host, yet its warnings are looked for in this host's log, so the
    /// host is created before any load.
    /// </summary>
    private readonly TestHost _host = TestHost.Create();

    public DeskFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "pages"));
        File.WriteAllBytes(Path.Combine(_folder, "pages", "dark.png"), TestPng.Gray(4, 6, 40));
        // Carries the .png name but is only seven bytes long, so there is no picture to decode.
        File.WriteAllBytes(Path.Combine(_folder, "pages", "broken.png"), [137, 80, 78, 71, 1, 2, 3]);
        // A valid picture beside the desk folder: a loader that followed "../" would succeed in
        // reading it, so the refusal cannot be mistaken for a missing file. The folder's unique
        // name in the file name keeps parallel tests from colliding.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(_folder)!, "outside-" + Path.GetFileName(_folder) + ".png"), TestPng.Gray(2, 2, 0));
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
        // This file lies beside the folder, so the recursive delete does not reach it.
        File.Delete(Path.Combine(Path.GetDirectoryName(_folder)!, "outside-" + Path.GetFileName(_folder) + ".png"));
    }

    [Fact]
    public void ReadsPagesWithImagePlacementAndDeviceTarget()
    {
        var desk = Load("""
            { "pages": [
                { "name": "brochure-12-page-1", "image": "pages/dark.png", "width": 0.210, "height": 0.297,
                  "x": 0.1, "z": -0.2, "turn": 30, "deviceTarget": null, "comment": "unknown keys are ignored" },
                { "name": "marker", "image": "pages/dark.png", "width": 0.297, "height": 0.210, "deviceTarget": "offline-1" } ] }
            """);

        Assert.Equal(2, desk.Pages.Count);
        var first = desk.Pages[0];
        Assert.Equal(("brochure-12-page-1", 0.210f, 0.297f, 0.1f, -0.2f, 30f), (first.Name, first.Width, first.Height, first.X, first.Z, first.Turn));
        // A null deviceTarget counts as none, while the second page's name makes it findable
        // below.
        Assert.False(first.IsDeviceTarget);
        Assert.Equal((4, 6), (first.Image.Width, first.Image.Height));
        // 40 is the gray level the constructor wrote, so the pixels must come through decoding
        // unchanged.
        Assert.All(first.Image.Pixels.ToArray(), p => Assert.Equal(40, p));
        Assert.NotNull(first.Texture);
        Assert.Same(desk.Pages[1], desk.FindDeviceTarget("offline-1"));
        // The second page leaves out x, z and turn, and missing values have to read as zero.
        Assert.Equal((0f, 0f, 0f), (desk.Pages[1].X, desk.Pages[1].Z, desk.Pages[1].Turn));
    }

    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("{}", "no \"pages\" list")]
    [InlineData("""{ "pages": 3 }""", "no \"pages\" list")]
    [InlineData("[1, 2]", "no \"pages\" list")]
    public void ABrokenDeskFileGivesAClearErrorAndAnEmptyDesk(string json, string expected)
    {
        var path = Path.Combine(_folder, DeskFile.FileName);
        File.WriteAllText(path, json);

        Assert.False(DeskFile.TryLoad(path, out var desk, out var error));
        Assert.Contains(expected, error);
        // Even on failure the desk is a usable object without pages, so a caller need not check it
        // for null.
        Assert.Empty(desk.Pages);
    }

    [Fact]
    public void AMissingDeskFileGivesAClearError()
    {
        // The folder "nowhere" does not exist either, so a missing directory must end in the same
        // error, not in an exception.
        Assert.False(DeskFile.TryLoad(Path.Combine(_folder, "nowhere", DeskFile.FileName), out _, out var error));
        Assert.Contains("cannot read desk file", error);
    }

    [SkippableFact]
    public void ADeskFileThatIsAFifoGivesAClearErrorAtOnce()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made on Linux");
        var path = Path.Combine(_folder, DeskFile.FileName);
        // Opening a FIFO for reading blocks until someone opens it for writing, and nobody does
        // here. The loader has to notice the file type first, or this test would hang.
        SpecialFiles.MakeFifo(path);

        Assert.False(DeskFile.TryLoad(path, out _, out var error));
        Assert.Contains("is a FIFO, not a regular file", error);
    }

    [Theory]
    [InlineData("""{ "image": "pages/dark.png", "width": 0.2, "height": 0.3 }""", "has no name")]
    [InlineData("""{ "name": "p", "width": 0, "height": 0.3 }""", "needs a positive width")]
    [InlineData("""{ "name": "p", "width": 0.2, "height": -1 }""", "needs a positive width")]
    [InlineData("""{ "name": "p", "width": "wide", "height": 0.3 }""", "needs a positive width")]
    [InlineData("""{ "name": "p", "width": 0.2, "height": 0.3, "turn": "left" }""", "finite x, z and turn")]
    [InlineData("7", "is not an object")]
    public void AnUnusablePageIsLeftOutWithAWarningAndTheOthersAreKept(string badPage, string warning)
    {
        // The bad page comes first, so finding "good" proves that loading goes on after it. In
        // this raw string the doubled braces insert a value and single braces are plain JSON.
        var desk = Load($$"""{ "pages": [ {{badPage}}, { "name": "good", "width": 0.2, "height": 0.3 } ] }""");

        Assert.Equal(["good"], desk.Pages.Select(p => p.Name));
        Assert.True(_host.Log.Contains(LogLevel.Warning, warning), string.Join("\n", _host.Log.Messages(LogLevel.Warning)));
    }

    [Theory]
    [InlineData("pages/missing.png", "cannot read image")]
    [InlineData("pages/broken.png", "not a PNG or JPEG")]
    [InlineData("../outside.png", "outside the desk folder")]
    [InlineData("/etc/hostname", "outside the desk folder")]
    [InlineData(null, "has no image")]
    [InlineData("pages/fifo.png", "is a FIFO, not a regular file")]
    public void APageWhoseImageCannotBeUsedLiesOnTheDeskAsBlankPaper(string? image, string warning)
    {
        // A FIFO no one writes to: reading it the plain way would hold the desktop's start for good.
        if (image == "pages/fifo.png" && OperatingSystem.IsLinux())
            SpecialFiles.MakeFifo(Path.Combine(_folder, image));
        // The attribute cannot know the random folder name, so its fixed path is swapped here for
        // the file the constructor really wrote.
        if (image == "../outside.png")
            image = "../outside-" + Path.GetFileName(_folder) + ".png";
        var imageJson = image is null ? "null" : $"\"{image}\"";
        var desk = Load($$"""{ "pages": [ { "name": "p", "image": {{imageJson}}, "width": 0.2, "height": 0.3 } ] }""");

        var page = Assert.Single(desk.Pages);
        // The page keeps its place with the shared Blank image, and having no texture marks it as
        // having no picture of its own.
        Assert.Same(PageImage.Blank, page.Image);
        Assert.Null(page.Texture);
        Assert.True(_host.Log.Contains(LogLevel.Warning, warning), string.Join("\n", _host.Log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void ARepeatedPageNameKeepsTheFirst()
    {
        var desk = Load("""{ "pages": [ { "name": "p", "width": 0.2, "height": 0.3, "x": 1 }, { "name": "p", "width": 0.2, "height": 0.3, "x": 2 } ] }""");

        // The two entries differ only in x, so a value of 1 shows that the first one was kept.
        Assert.Equal(1f, Assert.Single(desk.Pages).X);
        Assert.True(_host.Log.Contains(LogLevel.Warning, "appears twice"));
    }

    [Fact]
    public void ManyPagesKeepTheirOrderAndTheirOwnPicturesWhichOnlyTheRendererNeedsAfterwards()
    {
        var entries = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            // Width and gray level both follow the index: page 11 is 14 pixels wide with gray 110.
            // A picture handed to the wrong page, or pages out of order, would therefore show.
            File.WriteAllBytes(Path.Combine(_folder, "pages", $"p{i}.png"), TestPng.Gray(3 + i, 5, (byte)(10 * i)));
            entries.Add($$"""{ "name": "p{{i}}", "image": "pages/p{{i}}.png", "width": 0.2, "height": 0.3, "x": {{i}} }""");
        }

        var desk = Load($$"""{ "pages": [ {{string.Join(", ", entries)}} ] }""");

        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"p{i}"), desk.Pages.Select(p => p.Name));
        for (var i = 0; i < 12; i++)
        {
            var page = desk.Pages[i];
            Assert.Equal((3 + i, (float)i), (page.Image.Width, page.X));
            Assert.Equal(10 * i, page.Image.Pixels[0]);
            // The pixels are marked as needed only for the upload, but nothing has been uploaded
            // in this test, so they must still be there.
            Assert.True(page.Texture!.PixelsOnlyForUpload);
            Assert.False(page.Texture.PixelsGivenUp);
        }
    }

    private Desk Load(string json)
    {
        var path = Path.Combine(_folder, DeskFile.FileName);
        File.WriteAllText(path, json);
        // Passing the error as the message makes a failed load show its reason in the test output.
        Assert.True(DeskFile.TryLoad(path, out var desk, out var error), error);
        return desk;
    }
}
