/*
 * Checks the main scene's texts in two ways: label by label against the phone's language, and by
 * the position of every visible overlay text in the draw list. Each test case builds its own
 * `AppSceneHost`, because the language is given when the host is created; only the service is
 * shared. The notch test walks one app through its screens in order and measures after each.
 */
using Tamsi.App.Scenes;
using Tamsi.App.Shell;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Device;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Scenes;

/// <summary>The texts of the main scene: in the phone's language, and never under the notch.</summary>
public sealed class ScreenTextTests : IClassFixture<LocalServiceFixture>
{
    private readonly LocalServiceFixture _service;

    public ScreenTextTests(LocalServiceFixture service)
    {
        _service = service;
    }

    /// <summary>
    /// Danish has its own texts; German stands for a language without a translation and gets the
    /// English ones.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Danish, "20 cm afstand", "Hent demoside", "Dansk info side kommer her")]
    [InlineData(SystemLanguage.English, "20 cm distance", "Download demo page", "English info page to be shown here")]
    [InlineData(SystemLanguage.German, "20 cm distance", "Download demo page", "English info page to be shown here")]
    public void TheTranslatedLabelsFollowThePhonesLanguage(SystemLanguage language, string distance, string demoButton, string about)
    {
        using var app = new AppSceneHost(_service, language: language);
        app.StartApp();

        Assert.Equal(distance, Text(app, "Distance hint"));
        Assert.Equal(demoButton, Text(app, "Demo page button"));
        Assert.Equal(about, Text(app, "About"));
    }

    [Fact]
    public void NoTextOfAnyScreenIsDrawnUnderTheNotch()
    {
        using var app = new AppSceneHost(_service);
        // Screen Y grows upwards, so the safe area's largest Y is the line below the notch that no
        // text may cross.
        var safeTop = AppSceneHost.SafeArea.YMax;
        var checkedTexts = new HashSet<string>();

        void CheckOverlayTexts()
        {
            foreach (var quad in RenderSystem.Of(app.Engine).DrawList.OverlayPass.Quads)
            {
                // Fully transparent labels are skipped: hidden screens still have quads in the
                // pass but show nothing.
                if (quad.Source is not TextLabel label || quad.Color.A <= 0f)
                    continue;
                checkedTexts.Add(label.Name);
                // Corners 1 and 2 are the quad's upper ones, so checking these two is enough for
                // the top edge.
                Assert.True(quad.Corner1.Y <= safeTop && quad.Corner2.Y <= safeTop, $"'{label.Text}' ({label.Name}) reaches {quad.Corner1.Y} px, above the safe area's top at {safeTop}");
            }
        }

        // The loading screen, the info screen, the scanning view, an alert and the revealed console.
        app.Host.StepUntil(() => app.Engine.ActiveSceneName == TamsiScenes.MainSceneName);
        app.Host.Step();
        CheckOverlayTexts();
        app.StartApp();
        // Lets the running fades finish, so that the new screen's texts have an alpha above zero
        // and are not skipped.
        app.Host.StepFor(0.3);
        CheckOverlayTexts();
        app.Tap(app.Named("Close button"));
        app.Host.StepFor(0.35);
        CheckOverlayTexts();
        // Ten taps on the logo reveal the console, whose lines are then measured together with the
        // alert.
        for (var i = 0; i < 10; i++)
            app.Tap(app.Named("Logo"));
        AlertScreen.ShowAlert("Error", "Page 7 of publication 12 was not found");
        app.Host.StepFor(0.3);
        CheckOverlayTexts();

        // Keeps the test from passing on nothing: each of these labels must have been visible in
        // at least one check. Further names are allowed.
        Assert.Superset(new HashSet<string> { "Wordmark", "Title", "About", "Label", "Mark", "Text", "Description", "Log line", "Ping" }, checkedTexts);
    }

    /// <summary>
    /// Inactive children are searched too, so a label can be read while its screen is closed.
    /// </summary>
    private static string Text(AppSceneHost app, string control) =>
        app.Named(control).FindComponentInChildren<TextLabel>(includeInactive: true)!.Text;
}
