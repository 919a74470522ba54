using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// Makes the layout element on its object as large as the screen in pixels, once, before its
/// first frame; later screen changes are not followed.
/// </summary>
public sealed class FullScreenLayoutElement : Component
{
    private LayoutElement? _layoutElement;

    protected override void OnCreation()
    {
        _layoutElement = FindComponent<LayoutElement>()
            ?? throw new InvalidOperationException($"FullScreenLayoutElement on '{Name}' needs a LayoutElement on its object");
    }

    protected override void BeforeFirstFrame()
    {
        if (_layoutElement is null)
            return;
        var input = InputState.Of(Engine);
        _layoutElement.PreferredWidth = input.ScreenWidth;
        _layoutElement.PreferredHeight = input.ScreenHeight;
    }
}
