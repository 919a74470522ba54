// Makes the sample publication that ships with the publication service, and the app's
// streaming assets (intro video, offline marker). Re-runnable: every generated file is
// made again from the page definitions, with the same bytes on every run.
//
//   dotnet run --project tools/sample-publication            (from the repository root)
//   dotnet run --project tools/sample-publication -- printable [FOLDER]
//       the pages to print instead, drawn at 300 dpi: A4 PNGs and one A4 PDF of them all
//       (default folder: artifacts/printable)
//
// Needs ffmpeg (with libx264 and the native AAC encoder), qrencode and the DejaVu fonts.

using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var repo = FindRepositoryRoot();
var content = Path.Combine(repo, "src", "Tamsi.Service", "SampleContent");
var assets = Path.Combine(repo, "assets");
var printable = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(repo, "artifacts", "printable"));
if (OutputFolders.FindSpecialFile(args is ["printable", ..] ? [printable] : [content, assets, Path.Combine(repo, "src", "Tamsi.App", "Scenes")]) is { } special)
{
    Console.Error.WriteLine($"{special}: remove it and run again");
    return 1;
}

var work = Directory.CreateTempSubdirectory("tamsi-sample-").FullName;

try
{
    if (args is ["printable", ..])
        Generator.WritePrintablePages(printable, work);
    else
        Generator.Run(content, assets, work);
}
finally
{
    Directory.Delete(work, recursive: true);
}
return 0;

static string FindRepositoryRoot()
{
    for (var folder = new DirectoryInfo(Environment.CurrentDirectory); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Tamsi.slnx")))
            return folder.FullName;
    }
    throw new InvalidOperationException("Run this from inside the repository (Tamsi.slnx not found)");
}
