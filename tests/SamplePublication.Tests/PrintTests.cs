using System.Buffers.Binary;
using System.Numerics;
using OpenCvSharp;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.Service.Content;
using Tamsi.Service.Recognition;
using Tamsi.TestSupport;
using Tamsi.Vision;

namespace SamplePublication.Tests;

/// <summary>
/// A page drawn for print is the page the service recognises: brought down to the reference
/// picture's size it looks the same and the service's matcher finds it, corner for corner, and
/// as a webcam's picture shows it every page the service knows is found.
/// </summary>
public sealed class PrintTests : IDisposable
{
    private static readonly Lazy<(PageMatcher Matcher, IReadOnlyList<CloudTarget> Targets)> s_service = new(() =>
    {
        var content = new ContentFolder(PublicationServerOptions.SampleContentFolder);
        var (matcher, targets, _) = PageTargetIndex.BuildInMemory(content, new CloudTargetDatabase(content));
        return (matcher, targets);
    });

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [SkippableTheory]
    [InlineData(1)]   // the most print: the video's box, body text, the link
    [InlineData(5)]   // the QR code, drawn from modules of print size
    public void APrintIsTheReferencePageDrawnSharpAndBroughtDownIsRecognisedAsIt(int number)
    {
        var print = DrawPrint(number);

        var png = File.ReadAllBytes(print);
        Assert.Equal((2480, 3508), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Equal(11811, PixelsPerMetre(png));   // 300 dpi
        using var printed = Cv2.ImRead(print, ImreadModes.Grayscale);
        using var reference = Cv2.ImRead(Path.Combine(PublicationServerOptions.SampleContentFolder, "pages", PageName(number) + ".png"), ImreadModes.Grayscale);
        using var reduced = new Mat();
        Cv2.Resize(printed, reduced, reference.Size(), 0, 0, InterpolationFlags.Area);

        // The same layout: only the edges of frames and type differ (type is hinted differently at each size).
        using var difference = new Mat();
        Cv2.Absdiff(reduced, reference, difference);
        var mean = Cv2.Mean(difference).Val0;
        Assert.True(mean < 6, $"the print differs from the reference by {mean:0.00} grey levels on average");

        // Drawn at print size, not enlarged: edges are several times sharper than the reference blown up.
        using var enlarged = new Mat();
        Cv2.Resize(reference, enlarged, printed.Size(), 0, 0, InterpolationFlags.Lanczos4);
        var sharpness = Sharpness(printed) / Sharpness(enlarged);
        Assert.True(sharpness > 3, $"the print is only {sharpness:0.0} times as sharp as the reference enlarged");

        var (matcher, targets) = s_service.Value;
        var match = Assert.Single(matcher.MatchAll(reduced));
        Assert.Equal(PageName(number), targets[match.TargetIndex].Page);
        // Picture features are spread over the whole picture, so a page found whole keeps some
        // hundred inliers: many times the matcher's minimum.
        Assert.True(match.Inliers >= 8 * MatchVerification.MinInliers, $"{match.Inliers} inliers");
        Span<Vector2> corners = stackalloc Vector2[4];
        match.Homography.ProjectCorners(corners);
        Vector2[] expected = [new(0, 0), new(reference.Width, 0), new(reference.Width, reference.Height), new(0, reference.Height)];
        // Within 1 % of the page: small type is hinted to whole pixels on the reference, so its
        // lines run a pixel or two shorter or longer than the print's, and the fit leans a little.
        for (var i = 0; i < 4; i++)
            Assert.True(Vector2.Distance(corners[i], expected[i]) < reference.Height * 0.01f, $"corner {i} at {corners[i]}, not {expected[i]}");
    }

    public static TheoryData<int, bool> PrintedPages => new()
    {
        { 1, true }, { 2, true }, { 3, true }, { 4, true }, { 5, true }, { 6, true }, { 7, true }, { 10, true },
        { 8, false },   // the back cover is in no database
        { 9, false },   // the offline marker, known to the app only
    };

    [SkippableTheory]
    [MemberData(nameof(PrintedPages))]
    public void EveryPrintIsRecognisedAsAWebcamSeesIt(int number, bool known)
    {
        using var printed = Cv2.ImRead(DrawPrint(number), ImreadModes.Grayscale);

        // The camera picture: 480 x 640, the page held flat filling 80 % of its height, a little soft.
        using var page = new Mat();
        Cv2.Resize(printed, page, new Size(362, 512), 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(page, page, new Size(0, 0), 0.8);
        using var picture = new Mat(640, 480, MatType.CV_8UC1, Scalar.All(70));
        page.CopyTo(picture[new Rect(59, 64, 362, 512)]);

        var (matcher, targets) = s_service.Value;
        var matches = matcher.MatchAll(picture);
        if (!known)
        {
            Assert.Empty(matches);
            return;
        }

        var match = Assert.Single(matches);
        Assert.Equal(PageName(number), targets[match.TargetIndex].Page);
        Assert.True(match.Inliers >= 150, $"{match.Inliers} inliers");
    }

    private static string PageName(int number) => $"brochure-12-page-{number}";

    private string DrawPrint(int number)
    {
        NativeRequirement.RequireProgram("ffmpeg", "apt-get install ffmpeg");
        NativeRequirement.RequireProgram("qrencode", "apt-get install qrencode");
        NativeRequirement.Require("OpenCV's native library (apt-get install libgtk-3-0)", VisionLibrary.TryLoad(out _));
        var print = _folder.File($"print-{number}.png");
        Generator.DrawPrint(number, print, _folder.Path);
        return print;
    }

    /// <summary>The variance of the picture's Laplacian: large where edges are steep.</summary>
    private static double Sharpness(Mat picture)
    {
        using var laplacian = new Mat();
        Cv2.Laplacian(picture, laplacian, MatType.CV_64F);
        Cv2.MeanStdDev(laplacian, out _, out var deviation);
        return deviation.Val0 * deviation.Val0;
    }

    /// <summary>The horizontal resolution of the PNG's pHYs chunk, in pixels per metre; 0 without one.</summary>
    private static int PixelsPerMetre(byte[] png)
    {
        for (var at = 8; at + 12 <= png.Length; at += 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at)))
        {
            if (png.AsSpan(at + 4, 4).SequenceEqual("pHYs"u8) && png[at + 16] == 1)
                return BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 8));
        }

        return 0;
    }
}
