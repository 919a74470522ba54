namespace Tamsi.Service.Tests;

/// <summary>Finds files of the repository itself (the streaming assets beside the sample publication).</summary>
internal static class Repository
{
    public static string Root { get; } = FindRoot();

    public static string Assets => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Tamsi.slnx")))
                return folder.FullName;
        }
        throw new InvalidOperationException("The repository root (Tamsi.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
