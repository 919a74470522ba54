namespace Tamsi.TestSupport;

/// <summary>Finds files of the repository itself (streaming assets, screenshot scripts), above the test's build folder.</summary>
public static class RepositoryFolder
{
    private static readonly Lazy<string> s_root = new(FindRoot);

    /// <summary>The folder holding Tamsi.slnx.</summary>
    public static string Root => s_root.Value;

    /// <summary>The app's streaming assets.</summary>
    public static string Assets => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Tamsi.slnx")))
                return folder.FullName;
        }

        throw new InvalidOperationException("the repository root (Tamsi.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
