using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.Service.Content;

namespace Tamsi.Benchmarks.Vision;

/// <summary>The sample publication's desk pages that the cloud targets know: what the sweeps recognise.</summary>
internal static class SampleTargets
{
    /// <summary>The desk and its known pages; false (the reason written to standard error) when the desk cannot be read.</summary>
    public static bool TryLoad(out Desk desk, out DeskPage[] targets)
    {
        var content = PublicationServerOptions.SampleContentFolder;
        targets = [];
        if (!DeskFile.TryLoad(Path.Combine(content, DeskFile.FileName), out desk, out var error))
        {
            Console.Error.WriteLine(error);
            return false;
        }

        var cloudPages = new CloudTargetDatabase(new ContentFolder(content)).Targets.Select(t => t.Page).ToHashSet();
        targets = [.. desk.Pages.Where(p => cloudPages.Contains(p.Name))];
        return true;
    }
}
