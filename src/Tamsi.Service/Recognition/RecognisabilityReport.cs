using Tamsi.Service.Content;
using Tamsi.Vision;

namespace Tamsi.Service.Recognition;

/// <summary>
/// The content check's table of how well each cloud target's page is recognised from the
/// camera picture, worst first, with the reasons (see <see cref="RecognisabilityRating"/>).
/// </summary>
public static class RecognisabilityReport
{
    /// <param name="picturesFolder">Where to write each page's rating picture (recognition-NAME.png); null for none.</param>
    /// <param name="progress">Hears "rated N of M pages" now and then; null for silence.</param>
    public static string Write(string contentFolder, string? picturesFolder = null, TextWriter? progress = null)
    {
        var content = new ContentFolder(contentFolder);
        var (matcher, targets, pages) = PageTargetIndex.BuildInMemory(content, new CloudTargetDatabase(content));
        var step = Math.Max(1, pages.Count / 20);
        var ratings = RecognisabilityRating.Rate(matcher, pages, progress is null ? null : new Progress<int>(done =>
        {
            if (done % step == 0 || done == pages.Count)
                progress.WriteLine($"rated {done} of {pages.Count} pages");
        }));
        var text = new System.Text.StringBuilder();
        text.AppendLine("Recognition from the camera picture (views found of those tried, worst first):");
        if (ratings.Count == 0)
            text.AppendLine("  no cloud target has a page picture on the desk");
        foreach (var rating in ratings.OrderBy(r => r.Score).ThenBy(r => r.Features))
        {
            var reason = rating.Reason(i => pages[i].Name);
            text.AppendLine($"  {pages[rating.TargetIndex].Name}: {rating.ViewsFound}/{rating.ViewsTried} views, {rating.Features} features"
                + (reason.Length > 0 ? " - " + reason : ""));
        }

        if (picturesFolder is not null)
        {
            Directory.CreateDirectory(picturesFolder);
            foreach (var rating in ratings)
                File.WriteAllBytes(Path.Combine(picturesFolder, $"recognition-{pages[rating.TargetIndex].Name}.png"), RecognisabilityPicture.Png(matcher[rating.TargetIndex], rating));
            text.AppendLine($"{ratings.Count} recognition picture(s) in {Path.GetFullPath(picturesFolder)}: features green, areas too plain blue, print shared with another page red");
        }

        return text.ToString();
    }
}
