using System.Numerics;
using Tamsi.App.Shell;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// The alert overlay: the scanning view dimmed behind a card with the alert's title, its
/// description and an "OK" button that dismisses it. The dimmed backdrop catches every touch
/// while the alert is up.
/// </summary>
internal static class AlertOverlay
{
    public const float CardHeight = 660f;

    public static AlertScreen Build(UiRectangle overlays, ScanningView view)
    {
        var root = SceneUi.Stretched(overlays, "Alert");
        SceneUi.Fill(root, SceneStyle.Scrim, catchesTouches: true);
        root.SceneObject.AddComponent<FadeGroup>();
        var safe = SceneUi.SafeArea(root);

        var card = SceneUi.Place(safe.CreateChild("Card"), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0f, 40f), new Vector2(-2f * SceneStyle.Margin, CardHeight));
        SceneUi.RoundedBox(card, SceneStyle.Paper, SceneStyle.CardRadius, catchesTouches: true);

        var title = SceneUi.Label(SceneUi.Row(card, "Title", fromTop: 72f, height: 84f, sideMargin: 64f), "", SceneStyle.CardTitleSize, SceneStyle.Ink);
        var description = SceneUi.Label(SceneUi.Row(card, "Description", fromTop: 184f, height: 250f, sideMargin: 64f), "", SceneStyle.BodySize, SceneStyle.InkSoft,
            TextAlignment.UpperCenter);
        description.LineSpacing = 1.1f;

        var alert = root.SceneObject.AddComponent(new AlertScreen
        {
            HeaderFadeGroup = view.Header,
            ScanAreaFadeGroup = view.ScanArea,
            Title = title,
            Description = description,
        });

        var ok = SceneUi.Fixed(card, "OK button", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(440f, SceneStyle.ButtonHeight));
        SceneUi.RoundedButton(ok, "OK", SceneStyle.Brand, SceneStyle.OnDark, alert.HideInfo, out _);
        return alert;
    }
}
