using System.CommandLine;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.Service.Recognition;

namespace Tamsi.Service.Checking;

/// <summary>
/// The service's <c>check DIR [--pictures OUT] [--recognition]</c> command: the content check's report on
/// standard output, exit code 0 for a clean folder, 1 with findings, 2 for one that could not be checked.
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
        var recognition = new Option<bool>("--recognition")
        {
            Description = "Also rate how well each cloud page is recognised from the camera picture, worst first, with the reasons",
        };
        var command = new Command("check", "Check a content folder as the app reads it and list what a reader would meet, page by page")
        {
            folder, pictures, recognition,
        };
        command.SetAction(result =>
        {
            // The desk loader's own warnings repeat what the report says; keep the output to the report.
            SystemLog.Sink = new DiscardingSink();
            var code = Run(result.GetValue(folder)!.FullName, result.GetValue(pictures)?.FullName, Console.Out, Console.Error);
            if (code != ContentCheckReport.Unreadable && result.GetValue(recognition))
                code = RateRecognition(result.GetValue(folder)!.FullName, Console.Out, Console.Error, result.GetValue(pictures)?.FullName) ?? code;
            return code;
        });
        return command;
    }

    /// <summary>Checks <paramref name="folder"/>, writes the report and, if asked, the pictures; returns the exit code.</summary>
    /// <param name="errors">Where failures, and the progress through the pages, are written.</param>
    public static int Run(string folder, string? picturesFolder, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var progress = new CheckProgress(errors);
        try
        {
            var report = ContentCheck.Run(folder, progress.Report);
            progress.Finish();
            output.Write(report.ToText());
            if (picturesFolder is not null && !TryWritePictures(report, picturesFolder, output, errors))
                return ContentCheckReport.Unreadable;
            return report.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            progress.Finish();
            errors.WriteLine($"Cannot read the content folder: {e.Message}");
            return ContentCheckReport.Unreadable;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the check itself is "could not check", never "findings".
            progress.Finish();
            errors.WriteLine($"Could not check the content folder: {e.GetType().Name}: {e.Message}");
            return ContentCheckReport.Unreadable;
        }
    }

    private static bool TryWritePictures(ContentCheckReport report, string picturesFolder, TextWriter output, TextWriter errors)
    {
        try
        {
            var files = CheckPictures.WriteAll(report, picturesFolder, Font.Default);
            output.WriteLine($"{files.Count} picture(s) in {Path.GetFullPath(picturesFolder)}");
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.WriteLine($"Cannot write the pictures: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the recognisability table; an unreadable target database gives the unreadable exit code.</summary>
    public static int? RateRecognition(string folder, TextWriter output, TextWriter errors, string? picturesFolder = null)
    {
        try
        {
            output.Write(RecognisabilityReport.Write(folder, picturesFolder, errors));
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.WriteLine($"Cannot rate recognition: {e.Message}");
            return ContentCheckReport.Unreadable;
        }
    }

    private sealed class DiscardingSink : ISystemLogSink
    {
        public void Write(LogEntry entry)
        {
        }
    }
}
