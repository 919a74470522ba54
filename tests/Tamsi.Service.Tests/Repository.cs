using Tamsi.TestSupport;

namespace Tamsi.Service.Tests;

/// <summary>Finds files of the repository itself (the streaming assets beside the sample publication).</summary>
internal static class Repository
{
    public static string Root => SourceTree.Root;

    public static string Assets => Path.Combine(Root, "assets");
}
