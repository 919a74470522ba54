// TEMPORARY STUB - not committed; replaced by the shell branch.
using Tamsi.Platform.Engine;

namespace Tamsi.App.Diagnostics;

public sealed class VeskarDebugger : Component
{
    public static List<string> Lines { get; } = new();

    public static void Log(string text) => Lines.Add(text);
}
