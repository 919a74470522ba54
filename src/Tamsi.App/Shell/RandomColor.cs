using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>Gives the image on its object a random opaque colour before its first frame (red, green, blue drawn in that order).</summary>
public sealed class RandomColor : Component
{
    protected override void BeforeFirstFrame()
    {
        var random = Engine.Random;
        var red = random.Value;
        var green = random.Value;
        var blue = random.Value;
        if (FindComponent<Image>() is { } image)
            image.Color = new Color(red, green, blue, 1f);
        else
            SystemLog.Warning($"RandomColor on '{Name}' has no image to colour");
    }
}
