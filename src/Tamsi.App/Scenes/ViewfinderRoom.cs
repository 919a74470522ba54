using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// Keeps the viewfinder clear of the debug console: while the console is revealed at the
/// bottom of the screen, the distance hint sits just above it and the frame shrinks to fit
/// between the header and the hint; hidden again, both go back. On the viewfinder's object.
/// </summary>
internal sealed class ViewfinderRoom : Component
{
    public const float Gap = 24f;

    private bool _clearOfConsole;

    /// <summary>Scene-configured: the debug console's panel, seen when its alpha is above 0.</summary>
    public FadeGroup? Console { get; set; }

    /// <summary>Scene-configured: the top of the console's panel above the viewfinder's bottom edge.</summary>
    public float ConsoleTop { get; set; }

    /// <summary>Scene-configured: the area the frame fits in, inset from the viewfinder.</summary>
    public UiRectangle? FrameArea { get; set; }

    /// <summary>Scene-configured: the distance hint, anchored at the viewfinder's bottom centre.</summary>
    public UiRectangle? Hint { get; set; }

    /// <summary>The frame area's insets from the viewfinder while the console is hidden: left, bottom, right, top.</summary>
    public Vector4 FrameInsets { get; set; }

    /// <summary>The hint's height above the viewfinder's bottom edge while the console is hidden.</summary>
    public float HintBottom { get; set; }

    protected override void EveryFrame()
    {
        var revealed = Console is { IsActiveAndEnabled: true, Alpha: > 0f };
        if (revealed == _clearOfConsole || FrameArea is null || Hint is null)
            return;
        _clearOfConsole = revealed;

        // Lifted above the console by as much as the hint is lifted, the frame keeps its gap to the hint.
        var lift = revealed ? ConsoleTop + Gap - HintBottom : 0f;
        Hint.AnchoredPosition = new Vector2(Hint.AnchoredPosition.X, HintBottom + lift);
        var (left, bottom, right, top) = (FrameInsets.X, FrameInsets.Y + lift, FrameInsets.Z, FrameInsets.W);
        FrameArea.AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        FrameArea.SizeDelta = new Vector2(-(left + right), -(bottom + top));
    }
}
