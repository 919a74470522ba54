using System.Text.Json;
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Storage;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// Lays the desk again when a publisher changes the desk file or one of its page images
/// while the program runs. Looks once a second of game time at the files' sizes and write
/// times; a changed desk that does not read leaves the desk as it was, with a warning.
/// </summary>
public sealed class DeskReloader : IFrameEventSource
{
    public const double CheckIntervalSeconds = 1.0;

    private readonly Engine _engine;
    private readonly string _deskPath;
    private string _loadedVersion;
    private double _nextCheck;

    public DeskReloader(Engine engine, string deskPath)
    {
        _engine = engine;
        _deskPath = Path.GetFullPath(deskPath);
        _loadedVersion = VersionOf(_deskPath);
        _nextCheck = engine.Clock.GameTime + CheckIntervalSeconds;
    }

    /// <summary>Before the AR engine, so a new desk is measured in the same frame.</summary>
    public int EventOrder => FrameEventOrder.ArEngine - 1;

    /// <summary>Starts watching <paramref name="deskPath"/> for the engine's AR engine.</summary>
    public static DeskReloader Install(Engine engine, string deskPath)
    {
        var reloader = new DeskReloader(engine, deskPath);
        engine.AddEventSource(reloader);
        return reloader;
    }

    public void DeliverEvents()
    {
        if (_engine.Clock.GameTime < _nextCheck)
            return;
        _nextCheck = _engine.Clock.GameTime + CheckIntervalSeconds;
        var version = VersionOf(_deskPath);
        if (version == _loadedVersion || ArTrackingEngine.Find(_engine) is not { } ar)
            return;

        _loadedVersion = version;
        if (!DeskFile.TryLoad(_deskPath, out var desk, out var error))
        {
            SystemLog.Warning($"Desk: {error}; the desk stays as it was");
            return;
        }

        // Before the renderer sees the new pictures, which it keeps for itself once uploaded.
        DeskThumbnails.MakeAll(desk);
        ar.ReplaceDesk(desk);
        SystemLog.Info($"Desk reloaded: {desk.Pages.Count} pages from {_deskPath}");
    }

    // The desk file's and its images' sizes and write times, as one text that changes when any of them does.
    private static string VersionOf(string deskPath)
    {
        var parts = new List<string> { Stamp(deskPath) };
        try
        {
            using var document = JsonDocument.Parse(ContentFile.ReadAllText(deskPath, DeskFile.MaxDeskBytes));
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("pages", out var pages) && pages.ValueKind == JsonValueKind.Array)
            {
                var folder = Path.GetDirectoryName(deskPath) ?? ".";
                foreach (var page in pages.EnumerateArray())
                {
                    if (page.ValueKind == JsonValueKind.Object && page.TryGetProperty("image", out var image) && image.ValueKind == JsonValueKind.String)
                        parts.Add(Stamp(Path.Combine(folder, image.GetString()!)));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            // A desk file being written or broken: its own stamp tells the change; reading it says what is wrong.
        }

        return string.Join('|', parts);
    }

    private static string Stamp(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? $"{file.Length}@{file.LastWriteTimeUtc.Ticks}" : "missing";
    }
}
