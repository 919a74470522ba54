using Tamsi.TestSupport;

namespace Tamsi.Service.Tests;

/// <summary>Files of the repository itself, as the service tests name them (see <see cref="RepositoryFolder"/>).</summary>
internal static class Repository
{
    public static string Root => RepositoryFolder.Root;

    public static string Assets => RepositoryFolder.Assets;
}
