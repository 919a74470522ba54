using System.Numerics;
using Tamsi.Platform.Rendering;

namespace Tamsi.App.Scenes;

/// <summary>
/// The look of the app's screens in one place: colours, the canvas reference resolution and
/// the type sizes. Sizes are canvas units of a 2048 × 2048 reference laid out by height, so a
/// portrait phone is about 1150 units wide and 2048 high whatever its pixels.
/// </summary>
internal static class SceneStyle
{
    public static readonly Vector2 ReferenceResolution = new(2048f, 2048f);

    /// <summary>The canvases scale with the screen's height (the safe-area margins assume it).</summary>
    public const float MatchHeight = 1f;

    public static readonly Color Brand = Hex(0x1E, 0x6F, 0xD9);
    public static readonly Color BrandDark = Hex(0x0E, 0x2A, 0x52);
    public static readonly Color Ink = Hex(0x1B, 0x24, 0x30);
    public static readonly Color InkSoft = Hex(0x55, 0x60, 0x6E);
    public static readonly Color Paper = Hex(0xFF, 0xFF, 0xFF);
    public static readonly Color OnDark = Hex(0xF4, 0xF7, 0xFB);
    public static readonly Color OnDarkSoft = Hex(0xB8, 0xC4, 0xD4);

    /// <summary>The header over the camera picture: calm, dark, see-through.</summary>
    public static readonly Color HeaderBackdrop = Hex(0x0B, 0x12, 0x1C, 0.92f);

    /// <summary>Dims the scanning view behind a card.</summary>
    public static readonly Color Scrim = Hex(0x06, 0x0B, 0x12, 0.62f);

    /// <summary>Behind the info screen: opaque.</summary>
    public static readonly Color InfoBackdrop = Hex(0x0B, 0x12, 0x1C);

    public static readonly Color HintBackdrop = Hex(0x0B, 0x12, 0x1C, 0.78f);
    public static readonly Color ScanFrame = Hex(0xFF, 0xFF, 0xFF, 0.95f);
    public static readonly Color ScanFrameShadow = Hex(0x00, 0x00, 0x00, 0.35f);
    public static readonly Color ConsoleBackdrop = Hex(0x00, 0x00, 0x00, 0.7f);
    public static readonly Color ConsoleText = Hex(0x9C, 0xF5, 0xB0);

    /// <summary>The desk around the printed pages: a neutral, slightly warm wood grey.</summary>
    public static readonly Color Desk = Hex(0x86, 0x7A, 0x6C);

    public const float HeaderHeight = 156f;
    public const float TitleSize = 64f;
    public const float CardTitleSize = 60f;
    public const float BodySize = 44f;
    public const float ButtonTextSize = 46f;
    public const float HintSize = 42f;
    public const float ConsoleTextSize = 27f;

    public const float CardRadius = 44f;
    public const float ButtonHeight = 128f;
    public const float Margin = 72f;

    private static Color Hex(byte r, byte g, byte b, float alpha = 1f) => new(r / 255f, g / 255f, b / 255f, alpha);
}
