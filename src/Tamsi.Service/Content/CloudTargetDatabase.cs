using System.Text.Json;
using Tamsi.Platform.Storage;

namespace Tamsi.Service.Content;

/// <summary>
/// The cloud recognition database of the content folder (cloud-targets.json):
/// <c>{"targets": [{"targetId": "...", "page": "...", "metadata": {...}}]}</c>. The metadata
/// may be written as a JSON object (served as its compact text) or as a string holding
/// the text. The file is read again whenever it changes.
/// </summary>
public sealed class CloudTargetDatabase
{
    /// <summary>Largest database file read: far above any real one; a link to an endless device stops here instead of filling memory.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private readonly string _path;
    private readonly Lock _gate = new();
    private (DateTime WriteTime, long Length) _loadedVersion;
    private IReadOnlyList<CloudTarget> _targets = [];

    public CloudTargetDatabase(ContentFolder content)
    {
        _path = content.PathOf(ContentFolder.CloudTargetsFile);
    }

    /// <summary>All targets; none when the file is missing.</summary>
    /// <exception cref="InvalidDataException">The file exists but is not a valid target database.</exception>
    public IReadOnlyList<CloudTarget> Targets
    {
        get
        {
            var file = new FileInfo(_path);
            if (!file.Exists)
                return [];
            var version = (file.LastWriteTimeUtc, file.Length);
            lock (_gate)
            {
                if (version != _loadedVersion)
                {
                    _targets = Parse(ReadText(_path));
                    _loadedVersion = version;
                }
                return _targets;
            }
        }
    }

    /// <summary>The database file's text; anything but a readable regular file is an invalid database.</summary>
    /// <exception cref="InvalidDataException">It cannot be read.</exception>
    internal static string ReadText(string path)
    {
        try
        {
            return ContentFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException("The cloud target database cannot be read: " + e.Message, e);
        }
    }

    /// <summary>The targets that stand for the printed page <paramref name="page"/>.</summary>
    public IReadOnlyList<CloudTarget> FindByPage(string page) => [.. Targets.Where(t => t.Page == page)];

    internal static IReadOnlyList<CloudTarget> Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("targets", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("The cloud target database has no \"targets\" list");

            var targets = new List<CloudTarget>();
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in list.EnumerateArray())
            {
                var id = RequiredString(entry, "targetId");
                var page = RequiredString(entry, "page");
                var metadata = entry.TryGetProperty("metadata", out var value) ? value.ValueKind switch
                {
                    JsonValueKind.Object => JsonSerializer.Serialize(value),
                    JsonValueKind.String => value.GetString()!,
                    _ => throw new InvalidDataException($"Target {id}: \"metadata\" must be an object or a string"),
                } : throw new InvalidDataException($"Target {id} has no \"metadata\"");
                if (!ids.Add(id))
                    throw new InvalidDataException($"Target id {id} appears twice");
                targets.Add(new CloudTarget(id, page, metadata));
            }
            return targets;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The cloud target database is not valid JSON: " + e.Message, e);
        }
    }

    private static string RequiredString(JsonElement entry, string key)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"Every target needs the text \"{key}\"");
        return value.GetString()!;
    }
}
