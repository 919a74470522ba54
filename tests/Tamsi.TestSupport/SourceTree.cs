namespace Tamsi.TestSupport;

/// <summary>Files of the repository itself, for tests that read what is committed (sample and example publications, streaming assets, screenshot scripts).</summary>
public static class SourceTree
{
    /// <summary>The repository's root folder (the one holding Tamsi.slnx).</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The app's streaming assets.</summary>
    public static string Assets => Path.Combine(Root, "assets");

    /// <summary>Copies every file under <paramref name="from"/> into <paramref name="to"/>, keeping the folders.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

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
