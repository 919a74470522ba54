using System.CommandLine;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.Service.Checking;

/// <summary>
/// The service's <c>check DIR [--pictures OUT]</c> command: the content check's report on
/// standard output, exit code 0 for a clean folder, 1 with findings, 2 for an unreadable one.
/// </summary>
public static class CheckCommand
{
    public static Command Build()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "The content folder to check" };
        var pictures = new Option<DirectoryInfo?>("--pictures")
        {
            Description = "Also write one picture per page into this folder: the page with its items where the app places them, problems in red",
        };
        var command = new Command("check", "Check a content folder as the app reads it and list what a reader would meet, page by page")
        {
            folder, pictures,
        };
        command.SetAction(result =>
        {
            // The desk loader's own warnings repeat what the report says; keep the output to the report.
            SystemLog.Sink = new DiscardingSink();
            return Run(result.GetValue(folder)!.FullName, result.GetValue(pictures)?.FullName, Console.Out, Console.Error);
        });
        return command;
    }

    /// <summary>Checks <paramref name="folder"/>, writes the report and, if asked, the pictures; returns the exit code.</summary>
    public static int Run(string folder, string? picturesFolder, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        ContentCheckReport report;
        try
        {
            report = ContentCheck.Run(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Cannot read the content folder: {e.Message}");
            return ContentCheckReport.Unreadable;
        }

        output.Write(report.ToText());
        if (picturesFolder is not null)
        {
            try
            {
                var files = CheckPictures.WriteAll(report, picturesFolder, Font.Default);
                output.WriteLine($"{files.Count} picture(s) in {Path.GetFullPath(picturesFolder)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"Cannot write the pictures: {e.Message}");
                return ContentCheckReport.Unreadable;
            }
        }

        return report.ExitCode;
    }

    private sealed class DiscardingSink : ISystemLogSink
    {
        public void Write(LogEntry entry)
        {
        }
    }
}
