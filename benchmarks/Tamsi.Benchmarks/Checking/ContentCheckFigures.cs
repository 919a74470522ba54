using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Tamsi.Service;
using Tamsi.Service.Checking;
using Tamsi.Service.Configuration;

namespace Tamsi.Benchmarks.Checking;

/// <summary>
/// The content check of a large generated folder: <c>content-check [--pages N] [--runs R] [--keep DIR]</c>.
/// The folder is the sample publication's pages repeated: each page a picture file of its own,
/// a record of the sample's with its media, a cloud target; one page in twenty without a record
/// and one in fifty without a target, so the report has findings to group. Reports min and
/// median wall time over the runs (each a full check as the command makes it, without
/// recognition) and the report's size.
/// </summary>
public static class ContentCheckFigures
{
    public static int Run(string[] args)
    {
        var pages = Option(args, "--pages", 1000);
        var runs = Option(args, "--runs", 5);
        var keep = args.SkipWhile(a => a != "--keep").Skip(1).FirstOrDefault();
        var folder = keep ?? Path.Combine(Path.GetTempPath(), "tamsi-check-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Generate(folder, pages);
            var times = new List<double>();
            string report = "";
            for (var run = 0; run < runs; run++)
            {
                var output = new StringWriter();
                var started = Stopwatch.GetTimestamp();
                var code = CheckCommand.Run(folder, null, output, TextWriter.Null);
                times.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
                report = output.ToString();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run + 1}: {times[^1]:0.00} s, exit {code}"));
            }

            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{pages} pages, {runs} runs: min {times[0]:0.00} s, median {times[times.Count / 2]:0.00} s; report {report.Split('\n').Length} lines"));
            Console.WriteLine(string.Join('\n', report.Split('\n').Take(12)));
            return 0;
        }
        finally
        {
            if (keep is null)
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Writes a folder of <paramref name="pages"/> pages made from the sample publication.</summary>
    public static void Generate(string folder, int pages)
    {
        var sample = PublicationServerOptions.SampleContentFolder;
        Directory.CreateDirectory(folder);
        CopyFolder(Path.Combine(sample, "media"), Path.Combine(folder, "media"));
        CopyFolder(Path.Combine(sample, "icons"), Path.Combine(folder, "icons"));
        Directory.CreateDirectory(Path.Combine(folder, "pages"));
        Directory.CreateDirectory(Path.Combine(folder, "records", "90"));

        var samplePages = new[] { 1, 2, 3, 4, 5 };
        var desk = new JsonArray();
        var targets = new JsonArray();
        for (var i = 1; i <= pages; i++)
        {
            var from = samplePages[i % samplePages.Length];
            var name = $"catalogue-90-page-{i}";
            File.Copy(Path.Combine(sample, "pages", $"brochure-12-page-{from}.png"), Path.Combine(folder, "pages", name + ".png"));
            desk.Add(new JsonObject
            {
                ["name"] = name, ["image"] = $"pages/{name}.png", ["width"] = 0.21, ["height"] = 0.297,
                ["x"] = (i % 40) * 0.25, ["z"] = (i / 40) * 0.34, ["turn"] = 0,
            });
            if (i % 50 != 0)
                targets.Add(new JsonObject { ["targetId"] = $"t{i}", ["page"] = name, ["metadata"] = new JsonObject { ["brochureId"] = "90", ["pageIndex"] = $"{i}" } });
            if (i % 20 != 0)
            {
                var record = JsonNode.Parse(File.ReadAllText(Path.Combine(sample, "records", "12", $"{from}.json")))!.AsObject();
                record["publicationId"] = 90;
                record["pageNumber"] = i;
                File.WriteAllText(Path.Combine(folder, "records", "90", $"{i}.json"), record.ToJsonString());
            }
        }

        File.WriteAllText(Path.Combine(folder, "desk.json"), new JsonObject { ["pages"] = desk }.ToJsonString());
        File.WriteAllText(Path.Combine(folder, "cloud-targets.json"), new JsonObject { ["targets"] = targets }.ToJsonString());
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var value = args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
        return value is null ? fallback : int.Parse(value, CultureInfo.InvariantCulture);
    }
}
