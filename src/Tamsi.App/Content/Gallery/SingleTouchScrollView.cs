using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Content.Gallery;

/// <summary>A scroll view that moves its content only while exactly one finger touches the screen, so a pinch does not drag it.</summary>
public sealed class SingleTouchScrollView : ScrollView
{
    public override void OnDrag(PointerEventData eventData)
    {
        if (Fingers.CountDown(InputState.Of(Engine)) == 1)
            base.OnDrag(eventData);
    }
}
