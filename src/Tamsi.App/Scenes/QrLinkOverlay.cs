using System.Numerics;
using Tamsi.App.Qr;
using Tamsi.App.Shell;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// The link screen for QR codes: the scanning view dimmed behind a card low on the screen,
/// within the reader's thumb, with the address's host name, the "Open link" button and a
/// dismiss control. The dimmed backdrop catches every touch while the screen is up.
/// </summary>
internal static class QrLinkOverlay
{
    public const float Padding = 64f;
    public const float CloseSize = 96f;

    public static QRCodeScreen Build(UiRectangle overlays, ScanningView view)
    {
        var root = SceneUi.Stretched(overlays, "QR link");
        SceneUi.Fill(root, SceneStyle.Scrim, catchesTouches: true);
        root.SceneObject.AddComponent<FadeGroup>();
        var safe = SceneUi.SafeArea(root);

        var card = SceneUi.Place(safe.CreateChild("Link card"), Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f),
            new Vector2(0f, SceneStyle.Margin), new Vector2(-2f * SceneStyle.Margin, 420f));
        SceneUi.Card(card, Padding + 24f, Padding, Padding, spacing: 40f);

        var host = SceneUi.Label(card.CreateChild("Host name"), "", SceneStyle.CardTitleSize, SceneStyle.Ink);
        var screen = root.SceneObject.AddComponent(new QRCodeScreen
        {
            HeaderFadeGroup = view.Header,
            ScanAreaFadeGroup = view.ScanArea,
            UrlText = host,
        });

        var buttonRow = card.CreateChild("Buttons");
        buttonRow.SceneObject.AddComponent(new LayoutElement { PreferredHeight = SceneStyle.ButtonHeight });
        var open = SceneUi.Stretched(buttonRow, "Open button");
        SceneUi.RoundedButton(open, "", SceneStyle.Brand, SceneStyle.OnDark, screen.OpenUrl, out var openLabel);
        openLabel.SceneObject.AddComponent(new TranslatedText { Text = Translation.Text.OpenLink });

        var close = SceneUi.Fixed(card, "Dismiss button", Vector2.One, Vector2.One, new Vector2(-20f, -20f), new Vector2(CloseSize, CloseSize));
        close.SceneObject.AddComponent(new LayoutElement { IgnoreLayout = true });
        SceneUi.Fill(close, SceneStyle.Ink.WithAlpha(0.08f), catchesTouches: true, ShapeTextures.Disc);
        SceneUi.Label(SceneUi.Stretched(close, "Mark", bottom: 6f), "×", 68f, SceneStyle.InkSoft);
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(screen.HideInfo);
        return screen;
    }
}
