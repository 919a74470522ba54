using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tamsi.Service.Content;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// One page record file of the content folder (records/B/P.json) as the editor reads and
/// saves it: the JSON as a tree, so every key the editor does not know stays, in its order,
/// and the bytes read, so a change made on disk meanwhile is noticed before it is overwritten.
/// </summary>
public sealed class RecordFile
{
    /// <summary>The largest record read; a page's record is a few kilobytes.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    private static readonly JsonSerializerOptions s_writeOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ContentWriteGuard _guard;
    private byte[]? _readHash;

    private RecordFile(ContentWriteGuard guard, string publicationKey, string pageKey)
    {
        _guard = guard;
        PublicationKey = publicationKey;
        PageKey = pageKey;
    }

    public string PublicationKey { get; }

    public string PageKey { get; }

    /// <summary>The path inside the content folder, e.g. "records/12/1.json".</summary>
    public string RelativePath => $"{ContentFolder.RecordsFolder}/{PublicationKey}/{PageKey}.json";

    /// <summary>Whether the file was there when read; false for a page that gets its first record.</summary>
    public bool Existed => _readHash is not null;

    /// <summary>The record as read (or a new one), as the editor changes it.</summary>
    public JsonObject Root { get; private set; } = [];

    /// <summary>
    /// Reads records/<paramref name="publicationKey"/>/<paramref name="pageKey"/>.json, or starts
    /// a new record for a page without one.
    /// </summary>
    /// <exception cref="ContentWriteRefusedException">The record is not a regular file the service serves.</exception>
    /// <exception cref="RecordReadException">The record's text is not a JSON object.</exception>
    public static RecordFile Open(ContentWriteGuard guard, string publicationKey, string pageKey, Func<JsonObject>? newRecord = null)
    {
        var file = new RecordFile(guard, publicationKey, pageKey);
        file.Load(newRecord);
        return file;
    }

    /// <summary>Reads the file again, dropping the edits: the way out of a conflict.</summary>
    public void Reload() => Load(null);

    /// <summary>A record as it is written.</summary>
    public static byte[] ToBytes(JsonObject record) => Encoding.UTF8.GetBytes(record.ToJsonString(s_writeOptions) + "\n");

    /// <summary>
    /// Writes <paramref name="record"/> (the edited tree, which becomes <see cref="Root"/>) atomically, unless the file on disk is no longer the one read (or a
    /// record appeared where there was none): then nothing is written.
    /// </summary>
    /// <exception cref="RecordConflictException">The file changed on disk since it was read.</exception>
    /// <exception cref="ContentWriteRefusedException">The path is not one the editor writes.</exception>
    public void Save(JsonObject record)
    {
        var target = _guard.PrepareTarget(ContentFolder.RecordsFolder, $"{PublicationKey}/{PageKey}.json");
        var bytes = ToBytes(record);
        ThrowIfChanged();
        AtomicFileWriter.Write(target, bytes, written => _guard.IsServed(ContentFolder.RecordsFolder, written), ThrowIfChanged);
        _readHash = SHA256.HashData(bytes);
        Root = record;
    }

    /// <summary>Whether the file on disk is still the one read.</summary>
    public bool ChangedOnDisk()
    {
        var target = Path.Combine(_guard.Root, ContentFolder.RecordsFolder, PublicationKey, PageKey + ".json");
        var now = HashOnDisk(target);
        return _readHash is null ? now is not null : now is null || !now.AsSpan().SequenceEqual(_readHash);
    }

    private void ThrowIfChanged()
    {
        if (ChangedOnDisk())
            throw new RecordConflictException(RelativePath);
    }

    private void Load(Func<JsonObject>? newRecord)
    {
        var target = _guard.PrepareTarget(ContentFolder.RecordsFolder, $"{PublicationKey}/{PageKey}.json");
        if (!File.Exists(target))
        {
            _readHash = null;
            Root = newRecord?.Invoke() ?? [];
            return;
        }

        var bytes = BoundedFile.Read(target, MaxBytes);
        try
        {
            Root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false }) as JsonObject
                ?? throw new RecordReadException(RelativePath, "it does not hold one JSON object");
        }
        catch (JsonException e)
        {
            throw new RecordReadException(RelativePath, e.Message);
        }

        _readHash = SHA256.HashData(bytes);
    }

    private static byte[]? HashOnDisk(string path)
    {
        if (FileEntryKind.Of(path) != FileEntry.RegularFile)
            return FileEntryKind.Of(path) == FileEntry.Nothing ? null : [];
        try
        {
            return SHA256.HashData(BoundedFile.Read(path, MaxBytes));
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }
}
