using System.Globalization;
using Tamsi.App.Hosting;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>
/// The app's fixed interface texts in Danish or English. The language is chosen once, at
/// the first use, from the system language (Danish gives Danish, every other language
/// English) and kept for the life of the engine.
/// </summary>
public static partial class Translation
{
    /// <summary>The text for <paramref name="text"/> in the chosen language.</summary>
    /// <exception cref="NotSupportedException">The identifier has no text.</exception>
    public static string GetText(Text text) => Localization.GetTranslation(text);

    // Without an engine nothing is kept: the process's culture decides each time.
    private static ILocalizedText Localization =>
        AppState.Current is { } state
            ? state.Localization ??= CreateTranslationObject(ReadSystemLanguage())
            : CreateTranslationObject(ReadSystemLanguage());

    private static ILocalizedText CreateTranslationObject(SystemLanguage language) =>
        language == SystemLanguage.Danish ? new DanishText() : new EnglishText();

    // The running engine's device knows the language the host chose (a command-line
    // override included); without one the process's culture decides.
    private static SystemLanguage ReadSystemLanguage() =>
        (Engine.HasCurrent ? Engine.Current.Services.TryGet<DeviceSystem>()?.SystemLanguage : null)
        ?? DeviceInfo.LanguageOf(CultureInfo.CurrentUICulture);
}
