using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Storage;

namespace Tamsi.Platform.Device;

/// <summary>
/// Facts about the device and the installed app: a device identifier made once and kept in
/// the data folder, the app's version, the platform, the system language and where the
/// read-only app assets (the streaming-assets folder) are.
/// </summary>
public sealed class DeviceInfo
{
    public const string IdentifierFileName = "device-id";

    private static readonly Dictionary<string, SystemLanguage> s_languagesByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["da"] = SystemLanguage.Danish,
        ["en"] = SystemLanguage.English,
        ["sv"] = SystemLanguage.Swedish,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian,
        ["de"] = SystemLanguage.German,
        ["fi"] = SystemLanguage.Finnish,
        ["is"] = SystemLanguage.Icelandic,
        ["fo"] = SystemLanguage.Faroese,
        ["nl"] = SystemLanguage.Dutch,
        ["fr"] = SystemLanguage.French,
        ["es"] = SystemLanguage.Spanish,
        ["it"] = SystemLanguage.Italian,
        ["pt"] = SystemLanguage.Portuguese,
        ["pl"] = SystemLanguage.Polish,
    };

    /// <param name="dataFolder">Folder that keeps the device identifier.</param>
    /// <param name="streamingAssetsFolder">The read-only app assets; by default "assets" beside the program.</param>
    /// <param name="language">Overrides the language read from the system culture.</param>
    /// <param name="appVersion">Overrides the version read from the entry assembly.</param>
    public DeviceInfo(string dataFolder, string? streamingAssetsFolder = null, SystemLanguage? language = null, string? appVersion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        StreamingAssetsFolder = Path.GetFullPath(streamingAssetsFolder ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        SystemLanguage = language ?? LanguageOf(CultureInfo.CurrentUICulture);
        AppVersion = appVersion ?? ReadAppVersion(Assembly.GetEntryAssembly());
        DeviceIdentifier = LoadOrCreateIdentifier(Path.Combine(DataFolder, IdentifierFileName));
    }

    public string DataFolder { get; }

    /// <summary>32 lowercase hexadecimal digits, random, made on the first run and the same on every later one.</summary>
    public string DeviceIdentifier { get; }

    /// <summary>The app's version text, e.g. "1.4.0".</summary>
    public string AppVersion { get; }

    /// <summary>"linux", "windows", "macos" or "unknown".</summary>
    public string Platform { get; } = ReadPlatform();

    /// <summary>The phone system the app runs as (the desktop simulates one); Android unless the host says otherwise.</summary>
    public PhonePlatform PhonePlatform { get; set; } = PhonePlatform.Android;

    /// <summary>The user's language; read from the system culture unless overridden.</summary>
    public SystemLanguage SystemLanguage { get; set; }

    /// <summary>Absolute path of the read-only app assets.</summary>
    public string StreamingAssetsFolder { get; }

    /// <summary>The language of <paramref name="culture"/>, by its ISO 639 code.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture) =>
        s_languagesByIsoCode.TryGetValue(culture.TwoLetterISOLanguageName, out var language) ? language : SystemLanguage.Unknown;

    /// <summary>Reads a language given on the command line: a culture name ("da", "da-DK") or a language name ("Danish").</summary>
    public static bool TryParseLanguage(string? text, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        text = text.Trim();
        if (Enum.TryParse(text, ignoreCase: true, out language) && Enum.IsDefined(language) && !char.IsAsciiDigit(text[0]))
            return true;
        var code = text.Split('-', '_')[0];
        return s_languagesByIsoCode.TryGetValue(code, out language);
    }

    /// <summary>The informational version of <paramref name="assembly"/> without build metadata ("1.2.0+abc" gives "1.2.0").</summary>
    public static string ReadAppVersion(Assembly? assembly)
    {
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return (plus >= 0 ? informational[..plus] : informational).Trim();
        }

        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string ReadPlatform()
    {
        if (OperatingSystem.IsLinux())
            return "linux";
        if (OperatingSystem.IsWindows())
            return "windows";
        if (OperatingSystem.IsMacOS())
            return "macos";
        return "unknown";
    }

    private static string LoadOrCreateIdentifier(string path)
    {
        try
        {
            var stored = File.ReadAllText(path).Trim();
            if (IsIdentifier(stored))
                return stored;
            var aside = AtomicFile.SetAside(path);
            SystemLog.Warning($"Device identifier file {path} held no identifier; {(aside is null ? "it could not be moved aside" : "set aside as " + aside)}. Making a new identifier.");
            if (aside is null)
                return NewIdentifier();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite what could not be read: it may be the identifier after all.
            SystemLog.Warning($"Device identifier file {path} could not be read ({e.Message}); using a new identifier for this run only.");
            return NewIdentifier();
        }

        var created = NewIdentifier();
        try
        {
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(created));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SystemLog.Warning($"Device identifier could not be saved to {path} ({e.Message}); it holds for this run only.");
        }

        return created;
    }

    private static string NewIdentifier() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static bool IsIdentifier(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
