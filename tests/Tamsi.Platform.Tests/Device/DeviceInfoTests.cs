/*
 * Checks where device facts come from: an identifier file kept in a data folder, the system
 * culture, the assembly's version attribute, or overrides given to the constructor. Each test gets
 * a fresh temporary folder and host, since xUnit makes a new instance of the class per test.
 * Identifier tests create several DeviceInfo objects on one folder to stand for successive runs of
 * the app, so whatever they agree on must have come from disk.
 */
using System.Globalization;
using System.Reflection;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Device;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestHost _host = TestHost.Create();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void DeviceIdentifierIsMadeOnceAndKept()
    {
        var first = new DeviceInfo(_folder.Path).DeviceIdentifier;
        var again = new DeviceInfo(_folder.Path).DeviceIdentifier;
        using var otherFolder = new TempFolder();

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, new DeviceInfo(otherFolder.Path).DeviceIdentifier);
        // Making a first identifier is normal and logs nothing, unlike replacing a garbled one.
        Assert.Empty(_host.Log.Entries);
    }

    [Fact]
    public void GarbledIdentifierFileIsSetAsideAndReplacedOnce()
    {
        var path = _folder.File(DeviceInfo.IdentifierFileName);
        File.WriteAllText(path, "not an id");

        var made = new DeviceInfo(_folder.Path).DeviceIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", made);
        // The unreadable content is kept beside the new file under an added .corrupt suffix, so it
        // can still be inspected.
        Assert.Equal("not an id", File.ReadAllText(path + ".corrupt"));
        // A second instance reads back the replacement, which shows that the new identifier was
        // written and not just returned.
        Assert.Equal(made, new DeviceInfo(_folder.Path).DeviceIdentifier);
        Assert.True(_host.Log.Contains(LogLevel.Warning, "held no identifier"));
    }

    /// <summary>
    /// Region is ignored, and both written forms of Norwegian, nb and nn, map to one value.
    /// Cultures outside the supported set, and the invariant culture that the empty name selects,
    /// give Unknown.
    /// </summary>
    [Theory]
    [InlineData("da-DK", SystemLanguage.Danish)]
    [InlineData("da", SystemLanguage.Danish)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("nn-NO", SystemLanguage.Norwegian)]
    [InlineData("sv-SE", SystemLanguage.Swedish)]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("ja-JP", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void LanguageComesFromTheCulture(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// Culture names work with a hyphen or underscore form and language names in either case. The
    /// text "1" must fail even though a plain enum parse would accept a number, and a failed parse
    /// leaves Unknown in the out value.
    /// </summary>
    [Theory]
    [InlineData("da", true, SystemLanguage.Danish)]
    [InlineData("da_DK", true, SystemLanguage.Danish)]
    [InlineData("Danish", true, SystemLanguage.Danish)]
    [InlineData("english", true, SystemLanguage.English)]
    [InlineData("no", true, SystemLanguage.Norwegian)]
    [InlineData("1", false, SystemLanguage.Unknown)]
    [InlineData("klingon", false, SystemLanguage.Unknown)]
    [InlineData("", false, SystemLanguage.Unknown)]
    public void LanguageOverrideIsParsedFromACultureOrLanguageName(string text, bool parsed, SystemLanguage expected)
    {
        Assert.Equal(parsed, DeviceInfo.TryParseLanguage(text, out var language));
        Assert.Equal(expected, language);
    }

    [Fact]
    public void OverridesWinOverWhatTheSystemSays()
    {
        var info = new DeviceInfo(_folder.Path, streamingAssetsFolder: _folder.File("assets"), language: SystemLanguage.Danish, appVersion: "2.1.0");

        Assert.Equal(SystemLanguage.Danish, info.SystemLanguage);
        Assert.Equal("2.1.0", info.AppVersion);
        Assert.Equal(_folder.File("assets"), info.StreamingAssetsFolder);
        Assert.Equal(OperatingSystem.IsLinux() ? "linux" : info.Platform, info.Platform);
    }

    [Fact]
    public void AppVersionIsTheInformationalVersionWithoutBuildMetadata()
    {
        var assembly = typeof(DeviceInfoTests).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

        var version = DeviceInfo.ReadAppVersion(assembly);

        // Build metadata is whatever follows the plus sign: 1.4.0+abc becomes 1.4.0.
        Assert.Equal(informational.Split('+')[0], version);
        Assert.DoesNotContain("+", version);
        // Without an assembly to read, the version falls back to 0.0.0.
        Assert.Equal("0.0.0", DeviceInfo.ReadAppVersion(null));
    }
}
