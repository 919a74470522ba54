using Tamsi.Service.Content;
using Tamsi.Vision;

namespace Tamsi.Service.Recognition;

/// <summary>
/// The content check's table of how well each cloud target's page is recognised from the
/// camera picture, worst first, with the reasons (see <see cref="RecognisabilityRating"/>).
/// </summary>
public static class RecognisabilityReport
{
    public static string Write(string contentFolder)
    {
        var content = new ContentFolder(contentFolder);
        var (matcher, targets, pages) = PageTargetIndex.BuildInMemory(content, new CloudTargetDatabase(content));
        var ratings = RecognisabilityRating.Rate(matcher, pages);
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

        return text.ToString();
    }
}
