using Tamsi.Platform.Device;

namespace Tamsi.TestSupport;

/// <summary>Keeps the addresses the app asked the browser to open, instead of opening them.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<Uri> _opened = new();

    public IReadOnlyList<Uri> Opened
    {
        get
        {
            lock (_opened)
                return _opened.ToArray();
        }
    }

    public void Launch(Uri url)
    {
        lock (_opened)
            _opened.Add(url);
    }
}
