/*
 * Checks the content check from the command line entry down to the pictures it draws.
 * CheckCommand.Run gives the exit code, the printed report and one PNG per page, while
 * ContentCheck.Run gives the report object behind them. The tests run both on the preview, sample
 * and deliberately faulty publications and on folders that cannot be checked. Drawn outlines are
 * verified by decoding a PNG and reading one pixel where the item's placement says the outline
 * should be.
 */
using System.Text.Json.Nodes;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.Service.Checking;
using Tamsi.Service.Configuration;
using Tamsi.TestSupport;

namespace Tamsi.Service.Tests.Checking;

public sealed class ContentCheckTests
{
    [Fact]
    public void ThePreviewPublicationIsCleanAndItsPicturesShowEachItemWhereTheAppPlacesIt()
    {
        using var pictures = new TempFolder();
        var output = new StringWriter();

        var exitCode = CheckCommand.Run(PreviewPublication.Folder, pictures.Path, output, TextWriter.Null);

        Assert.Equal(ContentCheckReport.Clean, exitCode);
        Assert.Contains("2 page(s), 0 finding(s)", output.ToString());
        Assert.Contains("item 4003 gallery of 2: Forårssalat", output.ToString());

        // The video's rectangle covers the box printed for it: left 8 %, top 18 %, width 84 %, 36 % of the page high.
        var page = ContentCheck.Run(PreviewPublication.Folder).Pages[0];
        var video = Assert.Single(page.Items, i => i.Id == 4001).Placement!.Value;
        // Placement is given as fractions of the page, left and top from its upper left corner.
        // Height alone is allowed to differ, by up to 0.005.
        Assert.Equal((0.08f, 0.18f, 0.84f), (video.Left, video.Top, video.Width));
        Assert.Equal(0.36f, video.Height, 0.005f);

        var picture = Decode(Path.Combine(pictures.Path, "cafe-40-page-1.png"));
        var (x, y) = OutlinePixel(page, video);
        Assert.True(IsBlueish(picture, x, y), "the video's outline is drawn in the video colour");
    }

    [Fact]
    public void TheSamplePublicationHasOnlyItsDeliberateFaults()
    {
        // The sample shows the app's answers to a page of an unknown kind, a page without a
        // record and a page in no database; nothing else in it may trip a reader.
        var report = ContentCheck.Run(PublicationServerOptions.SampleContentFolder);

        // Assert.Collection wants exactly these three findings in this order, so an additional
        // fault in the sample fails the test as well.
        Assert.Collection(
            report.AllFindings(),
            f => Assert.StartsWith("brochure-12-page-6: item 602: unknown content kind 7", f),
            f => Assert.StartsWith("brochure-12-page-7: cloud target b3c07dd2d606ec8ee8c60d3a42a3358e names publication 12 page 7, which has no record", f),
            f => Assert.StartsWith("brochure-12-page-8: no cloud target names this page", f));
        // The offline marker is a note on the page and not a finding, which is why it is missing
        // from the list above.
        Assert.Contains("offline marker 'tamsi-offline-1'", Assert.Single(report.Pages, p => p.Name == "brochure-12-page-9").Notes.Single());
        Assert.True(report.Pages.Single(p => p.Name == "brochure-12-page-6").DemoOnly);
        // The item the app skips is still placed, so the page picture outlines it.
        Assert.NotNull(report.Pages.Single(p => p.Name == "brochure-12-page-6").Items.Single(i => i.Id == 602).Placement);
    }

    [Fact]
    public void AFolderWithEveryFaultGetsEachFindingOnceAndItsProblemsDrawnInRed()
    {
        using var faulty = new FaultyPublication();
        using var pictures = new TempFolder();
        var output = new StringWriter();

        var exitCode = CheckCommand.Run(faulty.Root, pictures.Path, output, TextWriter.Null);

        Assert.Equal(ContentCheckReport.WithFindings, exitCode);
        var findings = ContentCheck.Run(faulty.Root).AllFindings().ToList();
        // Looks for findings that match nothing expected. The loop below covers the other
        // direction, with each expected text found exactly once, and the printed total must agree
        // with the number expected.
        var unmatched = findings.Where(f => !FaultyPublication.ExpectedFindings.Any(f.Contains)).ToList();
        Assert.Empty(unmatched);
        foreach (var expected in FaultyPublication.ExpectedFindings)
            Assert.True(findings.Count(f => f.Contains(expected, StringComparison.Ordinal)) == 1, $"expected once: {expected}\nfound:\n{string.Join("\n", findings)}");
        Assert.Contains($"{FaultyPublication.ExpectedFindings.Length} finding(s)", output.ToString());

        var page = ContentCheck.Run(faulty.Root).Pages[0];
        // Item 4 has a problem, so its outline must be red in place of the colour of its kind.
        var clip = page.Items.Single(i => i.Id == 4).Placement!.Value;
        var picture = Decode(Path.Combine(pictures.Path, "cafe-40-page-1.png"));
        var (x, y) = OutlinePixel(page, clip);
        Assert.True(IsRed(picture, x, y), "an item with problems is outlined in red");
    }

    [Fact]
    public void AProblemOfManyPagesIsListedOnceWithItsCountAndTheProgressCountsEveryPage()
    {
        using var folder = new TempFolder();
        // The test rewrites two of the files, so it works on a copy and leaves the shared preview
        // publication as it is.
        SourceTree.CopyFolder(PreviewPublication.Folder, folder.Path);
        var desk = JsonNode.Parse(File.ReadAllText(folder.File("desk.json")))!;
        var cloud = JsonNode.Parse(File.ReadAllText(folder.File("cloud-targets.json")))!;
        // Adds six pages whose cloud targets name page indexes 101 to 106 of brochure 40, for
        // which there are no records. With the two preview pages that makes eight.
        for (var i = 1; i <= 6; i++)
        {
            desk["pages"]!.AsArray().Add(new JsonObject { ["name"] = $"extra-{i}", ["image"] = "pages/cafe-40-page-2.png", ["width"] = 0.148, ["height"] = 0.21, ["x"] = i, ["z"] = 0 });
            cloud["targets"]!.AsArray().Add(new JsonObject { ["targetId"] = $"x{i}", ["page"] = $"extra-{i}", ["metadata"] = new JsonObject { ["brochureId"] = "40", ["pageIndex"] = $"{100 + i}" } });
        }

        File.WriteAllText(folder.File("desk.json"), desk.ToJsonString());
        File.WriteAllText(folder.File("cloud-targets.json"), cloud.ToJsonString());
        var progress = new List<(int, int)>();

        var report = ContentCheck.Run(folder.Path, (page, pages) => progress.Add((page, pages)));

        // The report object keeps one finding per page; the grouping into a single line with a
        // count happens in ToText.
        Assert.Equal(6, report.AllFindings().Count(f => f.Contains("which has no record", StringComparison.Ordinal)));
        var text = report.ToText();
        Assert.Contains("! 6 pages have no record: their cloud target names a page the service does not have", text);
        Assert.Contains("(extra-1, extra-2, extra-3 and 3 more)", text);
        Assert.DoesNotContain("which has no record", text);
        // The leading line break ties the match to the start of a line. An extra page has no line
        // of its own, though its name still appears in the grouped one.
        Assert.DoesNotContain("\nextra-1 ", text);
        Assert.Contains("\ncafe-40-page-1 (record 40/1): ok", text);
        // Progress counts from 1 and comes once per page in order: (1, 8) up to (8, 8).
        Assert.Equal(Enumerable.Range(1, 8).Select(n => (n, 8)), progress);

        var errors = new StringWriter();
        // With a quiet time of zero both reports are written; the expected text depends on it.
        var shown = new CheckProgress(errors, quiet: TimeSpan.Zero);
        shown.Report(1, 8);
        shown.Report(8, 8);
        Assert.Equal("Checking page 1 of 8\nChecking page 8 of 8\n", errors.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AFailureOfTheCheckItselfIsCouldNotCheckNotFindings()
    {
        var errors = new StringWriter();

        // The content is readable but the output fails. The exit code must then say that the check
        // could not be done, as WithFindings would blame the content.
        var exitCode = CheckCommand.Run(PreviewPublication.Folder, null, new FailingWriter(), errors);

        Assert.Equal(ContentCheckReport.Unreadable, exitCode);
        Assert.Contains("Could not check the content folder", errors.ToString());
    }

    [Fact]
    public void AMissingFolderIsUnreadable()
    {
        using var temp = new TempFolder();
        var errors = new StringWriter();

        var exitCode = CheckCommand.Run(temp.File("nothing-here"), null, TextWriter.Null, errors);

        Assert.Equal(ContentCheckReport.Unreadable, exitCode);
        // The exit code is the same as for a failed check, so the message is what tells a missing
        // folder from it.
        Assert.Contains("Cannot read the content folder", errors.ToString());
    }

    /// <summary>
    /// Fails when a string is written, which puts the fault in the reporting and not in the
    /// content.
    /// </summary>
    private sealed class FailingWriter : StringWriter
    {
        public override void Write(string? value) => throw new InvalidOperationException("the report cannot be written");
    }

    /// <summary>
    /// Decodes a written PNG, failing the test with the decoder's own error text if that does not
    /// work.
    /// </summary>
    private static Texture Decode(string path)
    {
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(path), ImageDecoder.DefaultMaxPixels, out var texture, out var error), error);
        return texture!;
    }

    // A pixel on the left edge of an item's outline, half-way down.
    private static (int X, int Y) OutlinePixel(CheckedPage page, (float Left, float Top, float Width, float Height) at)
    {
        var (left, top) = CheckPictures.PageOrigin(page);
        var pageHeight = (int)MathF.Round(CheckPictures.PageWidth * page.Aspect);
        // Fractions are scaled to the page's drawn size and moved by its origin in the picture.
        // The extra 1 steps from the item's edge into the line drawn along it.
        var x = left + (int)MathF.Round(at.Left * CheckPictures.PageWidth) + 1;
        // Half-way down keeps clear of the corners. For a top of 0.18 and a height of 0.36, that
        // is 0.36 of the page height.
        var y = top + (int)MathF.Round((at.Top + at.Height / 2) * pageHeight);
        return (x, y);
    }

    private static (byte R, byte G, byte B) Pixel(Texture picture, int x, int y)
    {
        // Pixels lie row by row with 4 bytes each. In a picture 100 wide, x 3 and y 2 give (2 x
        // 100 + 3) x 4 = 812.
        var i = (y * picture.Width + x) * 4;
        return (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2]);
    }

    private static bool IsBlueish(Texture picture, int x, int y)
    {
        var (r, g, b) = Pixel(picture, x, y);
        // The limits are loose so that the exact shade may vary, and green is not looked at.
        return b > 150 && r < 100;
    }

    private static bool IsRed(Texture picture, int x, int y)
    {
        var (r, g, b) = Pixel(picture, x, y);
        // Green and blue must both be low, so that white or yellow, which are also high in red, do
        // not pass.
        return r > 180 && g < 80 && b < 80;
    }
}
