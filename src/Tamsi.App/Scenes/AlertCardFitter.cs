using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// Keeps the alert card on the screen whatever its text: when the description would make the
/// card taller than its area leaves room for, the description is cut to the lines that fit
/// and ends in "…", so the title and the OK button always stay in view. Runs in the layout
/// pass before the card's list layout, and again only when the text, the card's width or the
/// room changes.
/// </summary>
internal sealed class AlertCardFitter : Component, ILayoutController
{
    private const string Ellipsis = "…";

    private string _fullText = "";
    private string _shownText = "";
    private float _fittedWidth = -1f;
    private float _fittedRoom = -1f;

    /// <summary>Scene-configured: the description that gives way.</summary>
    public TextLabel? Description { get; set; }

    /// <summary>Scene-configured: the card's list layout (paddings, spacing, the other rows).</summary>
    public VerticalListLayout? Layout { get; set; }

    /// <summary>Space kept free above and below the card inside its area.</summary>
    public float VerticalMargin { get; set; }

    public void ApplyLayout()
    {
        if (Description is null || Layout is null || UiRectangle.Of(SceneObject) is not { Parent: { } area } card)
            return;
        if (!ReferenceEquals(Description.Text, _shownText))
        {
            _fullText = Description.Text;
            _fittedWidth = -1f;
        }

        var width = card.Size.X - Layout.PaddingLeft - Layout.PaddingRight;
        // The card is centred, maybe off-centre by its position: it may take twice what lies
        // between its centre and the margin on its nearer edge of the area.
        var cardRoom = area.Size.Y - 2f * (MathF.Abs(card.AnchoredPosition.Y) + VerticalMargin);
        if (width == _fittedWidth && cardRoom == _fittedRoom)
            return;
        _fittedWidth = width;
        _fittedRoom = cardRoom;
        _shownText = Fit(Description, _fullText, width, cardRoom - OtherRowsHeight(width));
        Description.Text = _shownText;
    }

    /// <summary>
    /// The longest start of <paramref name="text"/> that, ended with "…", fits
    /// <paramref name="room"/> in <paramref name="label"/> at <paramref name="width"/>; the
    /// whole text when it fits. Leaves the label showing the result.
    /// </summary>
    internal static string Fit(TextLabel label, string text, float width, float room)
    {
        if (width <= 0f || HeightOf(label, text, width) <= room)
            return text;
        var (fits, tooLong) = (0, text.Length);
        while (tooLong - fits > 1)
        {
            var middle = (fits + tooLong) / 2;
            if (HeightOf(label, Cut(text, middle), width) <= room)
                fits = middle;
            else
                tooLong = middle;
        }

        label.Text = Cut(text, fits);
        return label.Text;
    }

    private static float HeightOf(TextLabel label, string text, float width)
    {
        label.Text = text;
        return label.GetPreferredHeight(width);
    }

    private static string Cut(string text, int length) => text[..length].TrimEnd() + Ellipsis;

    // The padding, the spacing and every row but the description, as the list layout measures them.
    private float OtherRowsHeight(float width)
    {
        var layout = Layout!;
        var height = layout.PaddingTop + layout.PaddingBottom;
        var rows = 0;
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.FindComponent<LayoutElement>() is { IgnoreLayout: true })
                continue;
            rows++;
            if (child == Description!.SceneObject)
                continue;
            height += child.FindComponent<LayoutElement>() is { PreferredHeight: >= 0f } element ? element.PreferredHeight
                : child.FindComponent<TextLabel>() is { } label ? label.GetPreferredHeight(width)
                : UiRectangle.Of(child).Size.Y;
        }

        return height + Math.Max(0, rows - 1) * layout.Spacing;
    }
}
