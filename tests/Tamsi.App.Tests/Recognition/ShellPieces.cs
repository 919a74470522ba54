using Tamsi.App.Diagnostics;
using Tamsi.App.Shell;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Recognition;

/// <summary>The alert screen and the debug console the recognition steps write to.</summary>
internal sealed class ShellPieces
{
    public ShellPieces(TestHost host)
    {
        AlertScreen.Shown.Clear();
        VeskarDebugger.Lines.Clear();
        _ = host;
    }

    public IReadOnlyList<string> DebugLines => VeskarDebugger.Lines.ToArray();

    public IReadOnlyList<(string Title, string Description)> Alerts => AlertScreen.Shown.ToArray();
}
