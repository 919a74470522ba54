using Tamsi.TestSupport;

namespace Tamsi.Service.Tests;

/// <summary>Files of the repository itself, as the service tests name them (see <see cref="SourceTree"/>).</summary>
internal static class Repository
{
    public static string Root => SourceTree.Root;

    public static string Assets => SourceTree.Assets;
}
