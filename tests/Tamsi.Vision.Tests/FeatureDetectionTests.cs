/*
 * Checks that keypoint detection shares its budget across a picture, with a drawn one whose left
 * half is crowded with hard-edged dots and whose right half holds a few faint boxes.
 */
using OpenCvSharp;

namespace Tamsi.Vision.Tests;

public sealed class FeatureDetectionTests
{
    [Fact]
    public void APlainPageBesideABusyOneKeepsFeaturesOfItsOwn()
    {
        // Left: dense black-and-white print. Right: a few grey boxes, as a plainly printed page.
        using var picture = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(128));
        var random = new Random(3);
        for (var i = 0; i < 400; i++)
            Cv2.Circle(picture, new Point(random.Next(0, 320), random.Next(0, 480)), random.Next(1, 4), Scalar.All(random.Next(2) * 255), -1);
        for (var i = 0; i < 40; i++)
        {
            var corner = new Point(random.Next(330, 620), random.Next(0, 460));
            Cv2.Rectangle(picture, new Rect(corner.X, corner.Y, random.Next(8, 20), random.Next(8, 20)), Scalar.All(60), -1);
        }

        var (keypoints, descriptors) = FeatureDetection.DetectSpread(picture, 600);

        Assert.InRange(keypoints.Length, 1, 600);
        Assert.Equal(keypoints.Length, descriptors.Count);
        // Dots are centred left of x = 320 with a radius of at most 3, so keypoints beyond 330
        // belong to the boxes; 60 is a tenth of the budget.
        Assert.InRange(keypoints.Count(k => k.Pt.X > 330), 60, 600);
    }
}
