using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>The one feature detector that pages and camera pictures share, so their descriptors compare.</summary>
internal static class FeatureDetection
{
    public static ORB CreateOrb(int maxFeatures) =>
        ORB.Create(maxFeatures, scaleFactor: 1.2f, nLevels: 8, edgeThreshold: 15, firstLevel: 0, wtaK: 2, scoreType: ORBScoreType.Harris, patchSize: 31, fastThreshold: 12);
}
