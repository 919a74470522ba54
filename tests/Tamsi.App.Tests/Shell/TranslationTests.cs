/*
 * Checks the choice between Danish and English texts, the errors for unknown identifiers, and the
 * component that fills a label with its translation. The lookup is static but takes its language
 * from the running app and keeps it from the first use on. A test that needs a certain language
 * therefore replaces the whole scene through UseLanguage before it asks for any text. Label builds
 * the translated labels, which get their text when a frame runs.
 */
using Tamsi.App.Shell;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Shell;

public sealed class TranslationTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UseLanguage swaps it in the middle of a test; Dispose releases
    /// whichever scene is current at the end.
    /// </summary>
    private ShellScene _scene;

    public TranslationTests()
    {
        _scene = new ShellScene(language: SystemLanguage.English);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Only Danish selects the Danish table; Swedish and Norwegian get English like the other
    /// languages listed. Texts with a placeholder come back unformatted, so {0} is part of the
    /// expected value.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Danish, Translation.Text.About, "Dansk info side kommer her")]
    [InlineData(SystemLanguage.Danish, Translation.Text.DownloadDemoButton, "Hent demoside")]
    [InlineData(SystemLanguage.Danish, Translation.Text.DistanceInfo, "20 cm afstand")]
    [InlineData(SystemLanguage.English, Translation.Text.About, "English info page to be shown here")]
    [InlineData(SystemLanguage.English, Translation.Text.DownloadDemoButton, "Download demo page")]
    [InlineData(SystemLanguage.English, Translation.Text.DistanceInfo, "20 cm distance")]
    [InlineData(SystemLanguage.Danish, Translation.Text.OpenLink, "Åbn link")]
    [InlineData(SystemLanguage.English, Translation.Text.OpenLink, "Open link")]
    [InlineData(SystemLanguage.Swedish, Translation.Text.DistanceInfo, "20 cm distance")]
    [InlineData(SystemLanguage.Norwegian, Translation.Text.DistanceInfo, "20 cm distance")]
    [InlineData(SystemLanguage.German, Translation.Text.DownloadDemoButton, "Download demo page")]
    [InlineData(SystemLanguage.Unknown, Translation.Text.DistanceInfo, "20 cm distance")]
    [InlineData(SystemLanguage.Danish, Translation.Text.LookupErrorStatus, "Tjenesten svarede med en fejl (HTTP {0}). Prøv igen senere.")]
    [InlineData(SystemLanguage.English, Translation.Text.LookupTimedOut, "The service did not answer in time. Please try again.")]
    public void TextsFollowTheSystemLanguageDanishOrElseEnglish(SystemLanguage language, Translation.Text text, string expected)
    {
        UseLanguage(language);

        Assert.Equal(expected, Translation.GetText(text));
    }

    [Fact]
    public void TheLanguageIsChosenAtTheFirstUseAndKept()
    {
        UseLanguage(SystemLanguage.Danish);
        // This first lookup fixes the language. Without it the change below would come before the
        // choice, and the last check would get English.
        Assert.Equal("Hent demoside", Translation.GetText(Translation.Text.DownloadDemoButton));

        _scene.Device.Info.SystemLanguage = SystemLanguage.English;

        Assert.Equal("Hent demoside", Translation.GetText(Translation.Text.DownloadDemoButton));
    }

    [Theory]
    [InlineData(99, "Unsupported text: 99")]
    [InlineData(-1, "Unsupported text: -1")]
    [InlineData(int.MaxValue, "Unsupported text: 2147483647")]
    public void AnIdentifierOutsideTheTableIsAnErrorNamingIt(int value, string message)
    {
        // A cast to an enum is not range-checked in C#, so such values can reach the lookup, which
        // must reject them on both sides of the table.
        var text = (Translation.Text)value;

        Assert.Equal(message, Assert.Throws<NotSupportedException>(() => new Translation.DanishText().GetTranslation(text)).Message);
        Assert.Equal(message, Assert.Throws<NotSupportedException>(() => new Translation.EnglishText().GetTranslation(text)).Message);
        // The static entry point must pass on the table's exception unchanged, not return a
        // substitute text.
        Assert.Equal(message, Assert.Throws<NotSupportedException>(() => Translation.GetText(text)).Message);
    }

    [Theory]
    [InlineData(SystemLanguage.Danish, "20 cm afstand")]
    [InlineData(SystemLanguage.English, "20 cm distance")]
    public void TranslatedLabelsWithTheSameIdentifierShowTheSameTextFromTheirFirstFrame(SystemLanguage language, string expected)
    {
        UseLanguage(language);
        var first = Label(Translation.Text.DistanceInfo);
        var second = Label(Translation.Text.DistanceInfo);
        // Adding the component must not translate yet; the single frame below does it for both
        // labels.
        Assert.Equal("", first.Text);

        _scene.Host.Step();

        Assert.Equal((expected, expected), (first.Text, second.Text));
    }

    [Fact]
    public void ATranslatedTextWithoutALabelIsAnErrorAndDoesNothingMore()
    {
        _scene.Root.CreateChild("No label").SceneObject.AddComponent(new TranslatedText { Text = Translation.Text.About });
        // The second frame shows that the failure is not repeated: Assert.Single would fail on a
        // second exception in the log.
        _scene.Host.StepFrames(2);

        var error = Assert.Single(_scene.Log.Entries, e => e.Level == LogLevel.Exception);
        // The message is compared character for character, so a change to its wording in the app
        // must be made here too.
        Assert.Equal("Text object not avalible for translation", error.Exception!.Message);
    }

    /// <summary>
    /// Creates a label named after the identifier and sets the identifier before the component is
    /// added, so it is already there when the component first runs.
    /// </summary>
    private TextLabel Label(Translation.Text text)
    {
        var label = ShellScene.Label(_scene.Root, text.ToString());
        label.SceneObject.AddComponent(new TranslatedText { Text = text });
        return label;
    }

    /// <summary>
    /// Disposes the old scene before creating the new one, so each scene is released once and the
    /// next lookup chooses its language afresh. Objects taken from the earlier scene must not be
    /// used after this call.
    /// </summary>
    private void UseLanguage(SystemLanguage language)
    {
        _scene.Dispose();
        _scene = new ShellScene(language: language);
    }
}
