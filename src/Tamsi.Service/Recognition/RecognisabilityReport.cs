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
        var (matcher, targets, pages) = PageTargetIndex.BuildInMemory(content, new CloudTargetDatabase(content), Every(progress, "found the features of"));
        var ratings = RecognisabilityRating.Rate(matcher, pages, Every(progress, "rated"));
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

    /// <summary>"VERB n of N pages" on <paramref name="progress"/> at every twentieth of the pages, from whichever thread is done.</summary>
    private static IProgress<(int Done, int Total)>? Every(TextWriter? progress, string verb) => progress is null ? null : new LinesOfProgress(progress, verb);

    private sealed class LinesOfProgress(TextWriter writer, string verb) : IProgress<(int Done, int Total)>
    {
        private readonly Lock _gate = new();

        public void Report((int Done, int Total) value)
        {
            var step = Math.Max(1, value.Total / 20);
            if (value.Done % step != 0 && value.Done != value.Total)
                return;
            lock (_gate)
                writer.WriteLine($"{verb} {value.Done} of {value.Total} pages");
        }
    }
}
