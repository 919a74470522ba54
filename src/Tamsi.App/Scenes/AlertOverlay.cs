using System.Numerics;
using Tamsi.App.Shell;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// The alert overlay: the scanning view dimmed behind a card with the alert's title, its
/// description and an "OK" button that dismisses it. The card grows with its texts up to
/// what the screen holds; a longer description is cut. The dimmed backdrop catches every
/// touch while the alert is up.
/// </summary>
internal static class AlertOverlay
{
    public const float Padding = 64f;

    public static AlertScreen Build(UiRectangle overlays, ScanningView view)
    {
        var root = SceneUi.Stretched(overlays, "Alert");
        SceneUi.Fill(root, SceneStyle.Scrim, catchesTouches: true);
        root.SceneObject.AddComponent<FadeGroup>();
        var safe = SceneUi.SafeArea(root);

        var card = SceneUi.Place(safe.CreateChild("Card"), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0f, 40f), new Vector2(-2f * SceneStyle.Margin, 480f));
        // Before the list layout, so the card is measured with the text that fits.
        var fitter = card.SceneObject.AddComponent(new AlertCardFitter { VerticalMargin = SceneStyle.Margin / 2f });
        fitter.Layout = SceneUi.Card(card, Padding, Padding - 8f, Padding, spacing: 28f);

        var title = SceneUi.Label(card.CreateChild("Title"), "", SceneStyle.CardTitleSize, SceneStyle.Ink);
        var description = SceneUi.Label(card.CreateChild("Description"), "", SceneStyle.BodySize, SceneStyle.InkSoft, TextAlignment.UpperCenter);
        description.LineSpacing = 1.1f;
        fitter.Description = description;

        var alert = root.SceneObject.AddComponent(new AlertScreen
        {
            HeaderFadeGroup = view.Header,
            ScanAreaFadeGroup = view.ScanArea,
            Title = title,
            Description = description,
        });

        var buttonRow = card.CreateChild("Buttons");
        buttonRow.SceneObject.AddComponent(new LayoutElement { PreferredHeight = SceneStyle.ButtonHeight + 24f });
        var ok = SceneUi.Fixed(buttonRow, "OK button", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(440f, SceneStyle.ButtonHeight));
        SceneUi.RoundedButton(ok, "OK", SceneStyle.Brand, SceneStyle.OnDark, alert.HideInfo, out _);
        return alert;
    }
}
