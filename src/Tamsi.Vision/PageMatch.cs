using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// A page found in a camera picture: which target (its index in the matcher), where it lies
/// (<see cref="Homography"/> from page coordinates to picture pixels), the RANSAC inliers that
/// carry it the inliers of the best other page claiming the same part of the picture, and how well
/// the picture's print agrees with the page's (<see cref="PhotometricCheck"/>).
/// </summary>
public sealed record PageMatch(int TargetIndex, PageHomography Homography, int Inliers, int RunnerUpInliers, PrintComparison Print)
{
    public double Similarity => Print.Similarity;
}
