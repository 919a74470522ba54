using System.Globalization;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>
/// The app's fixed interface texts in Danish or English. The language is chosen once, at
/// the first use, from the system language (Danish gives Danish, every other language
/// English) and kept for the life of the process.
/// </summary>
public static partial class Translation
{
    private static ILocalizedText? _localization;

    /// <summary>The text for <paramref name="text"/> in the chosen language.</summary>
    /// <exception cref="NotSupportedException">The identifier has no text.</exception>
    public static string GetText(Text text) => Localization.GetTranslation(text);

    private static ILocalizedText Localization => _localization ??= CreateTranslationObject(ReadSystemLanguage());

    /// <summary>Forgets the chosen language, so that a test can start the choice again.</summary>
    internal static void ResetForTests() => _localization = null;

    private static ILocalizedText CreateTranslationObject(SystemLanguage language) =>
        language == SystemLanguage.Danish ? new DanishText() : new EnglishText();

    // The running engine's device knows the language the host chose (a command-line
    // override included); without one the process's culture decides.
    private static SystemLanguage ReadSystemLanguage() =>
        (Engine.HasCurrent ? Engine.Current.Services.TryGet<DeviceSystem>()?.SystemLanguage : null)
        ?? DeviceInfo.LanguageOf(CultureInfo.CurrentUICulture);
}
