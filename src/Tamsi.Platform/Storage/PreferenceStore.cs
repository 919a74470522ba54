using System.Text.Json;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Storage;

/// <summary>
/// Integers kept by key across runs, in a small JSON file ("preferences.json") in the data
/// folder. Every change is written at once, atomically (see <see cref="AtomicFile"/>), so a
/// crash or a full disk leaves the last good file in place. A file that cannot be read or
/// is not a JSON object of integers is moved aside (renamed, never deleted), a warning goes
/// to the system log, and the store starts empty. Safe to use from any thread.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly Action<string>? _beforeReplace;
    private bool _canWrite = true;
    private bool _unsaved;

    /// <summary>Opens the store in <paramref name="dataFolder"/>, reading what was saved before.</summary>
    public PreferenceStore(string dataFolder)
        : this(dataFolder, beforeReplace: null)
    {
    }

    internal PreferenceStore(string dataFolder, Action<string>? beforeReplace)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        _beforeReplace = beforeReplace;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Whether a change has not reached the file yet (a write failed; <see cref="Save"/> tries again).</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_lock)
                return _unsaved;
        }
    }

    public bool Has(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_lock)
            return _values.ContainsKey(key);
    }

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int Get(string key, int defaultValue = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_lock)
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> and writes the file.</summary>
    public void Set(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old == value && !_unsaved)
                return;
            _values[key] = value;
            _unsaved = true;
            WriteFile();
        }
    }

    /// <summary>Removes <paramref name="key"/> and writes the file.</summary>
    public void Delete(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_lock)
        {
            if (!_values.Remove(key) && !_unsaved)
                return;
            _unsaved = true;
            WriteFile();
        }
    }

    /// <summary>Writes changes that have not reached the file yet; returns whether the file is now up to date.</summary>
    public bool Save()
    {
        lock (_lock)
        {
            if (_unsaved)
                WriteFile();
            return !_unsaved;
        }
    }

    private void WriteFile()
    {
        if (!_canWrite)
            return;
        try
        {
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(_values), _beforeReplace);
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SystemLog.Warning($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        byte[] contents;
        try
        {
            contents = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"it could not be read ({e.Message})");
            return;
        }

        if (TryParse(contents, out var reason) is { } values)
        {
            foreach (var (key, value) in values)
                _values[key] = value;
        }
        else
        {
            SetAside(reason);
        }
    }

    private void SetAside(string reason)
    {
        if (AtomicFile.SetAside(FilePath) is { } aside)
        {
            SystemLog.Warning($"Preferences file {FilePath} was set aside as {aside}: {reason}. Starting with no preferences.");
            return;
        }

        // Whatever is there stays untouched: saving would overwrite it.
        _canWrite = false;
        SystemLog.Warning($"Preferences file {FilePath} is unusable and could not be moved aside: {reason}. Starting with no preferences; changes are kept for this run only.");
    }

    private static Dictionary<string, int>? TryParse(byte[] contents, out string reason)
    {
        try
        {
            using var document = JsonDocument.Parse(contents);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = $"expected a JSON object, found {document.RootElement.ValueKind}";
                return null;
            }

            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value) || property.Name.Length == 0)
                {
                    reason = $"\"{property.Name}\" does not hold an integer";
                    return null;
                }

                values[property.Name] = value;
            }

            reason = "";
            return values;
        }
        catch (JsonException e)
        {
            reason = $"it is not valid JSON ({e.Message})";
            return null;
        }
    }
}
