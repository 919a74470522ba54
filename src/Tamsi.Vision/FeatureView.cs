using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>The features of a page as one look at it shows them: keypoints in pixels of the page's scaled picture, and their descriptors in the same order.</summary>
public sealed record FeatureView(Point2f[] Keypoints, BinaryDescriptors Descriptors);
