using System.Numerics;
using Tamsi.Platform.Input;

namespace Tamsi.App.Content.Gallery;

/// <summary>The fingers on the screen this frame, as the pager and the pinch zoom count them: lifted fingers do not count.</summary>
internal static class Fingers
{
    public static int CountDown(InputState input)
    {
        var count = 0;
        foreach (var touch in input.Touches)
        {
            if (touch.IsDown)
                count++;
        }

        return count;
    }

    /// <summary>The positions of the first two fingers when exactly two are down.</summary>
    public static bool TryGetTwo(InputState input, out Vector2 first, out Vector2 second)
    {
        first = default;
        second = default;
        var found = 0;
        foreach (var touch in input.Touches)
        {
            if (!touch.IsDown)
                continue;
            if (found == 0)
                first = touch.Position;
            else if (found == 1)
                second = touch.Position;
            found++;
        }

        return found == 2;
    }
}
