using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>Fills the text label on its object with one translated text, once, before its first frame.</summary>
public sealed class TranslatedText : Component
{
    private TextLabel? _text;

    /// <summary>Scene-configured: which text the label shows.</summary>
    public Translation.Text Text { get; set; }

    protected override void OnCreation()
    {
        _text = FindComponent<TextLabel>() ?? throw new InvalidOperationException("Text object not avalible for translation");
    }

    protected override void BeforeFirstFrame()
    {
        if (_text is not null)
            _text.Text = Translation.GetText(Text);
    }
}
