namespace Tamsi.Service.Tests.Checking;

/// <summary>The README's small example publication (a café menu of two pages, brochure 40).</summary>
internal static class PreviewPublication
{
    public static string Folder => Path.Combine(Repository.Root, "docs", "preview", "publication");
}
