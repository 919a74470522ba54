using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>
/// The features of a page as one look at it shows them: keypoints in pixels of the page's scaled
/// picture, their descriptors in the same order, and whether the look is a slanted one (searched
/// only when the straight looks leave the middle of the picture unexplained).
/// </summary>
internal sealed record FeatureView(Point2f[] Keypoints, BinaryDescriptors Descriptors, bool IsSlanted)
{
    /// <summary>Each keypoint's orientation and size (<see cref="KeypointShape"/>), for checking that votes agree on one view; empty when unknown.</summary>
    public KeypointShape[] Shapes { get; init; } = [];
}
