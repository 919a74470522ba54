using System.Diagnostics;
using System.Globalization;

namespace Tamsi.Service.Checking;

/// <summary>
/// "Checking page n of N" on standard error while a large folder is checked: rewritten in
/// place on a terminal, otherwise a line at most every two seconds, so a log stays short.
/// Folders checked in under a second show nothing.
/// </summary>
internal sealed class CheckProgress
{
    private static readonly TimeSpan s_lineInterval = TimeSpan.FromSeconds(2);

    private readonly TextWriter _errors;
    private readonly TimeSpan _quiet;
    private readonly bool _inPlace;
    private readonly long _started = Stopwatch.GetTimestamp();
    private TimeSpan _lastShown;
    private bool _shown;

    /// <param name="quiet">How long a check runs before its progress shows.</param>
    public CheckProgress(TextWriter errors, TimeSpan? quiet = null)
    {
        _errors = errors;
        _quiet = quiet ?? TimeSpan.FromSeconds(1);
        _inPlace = ReferenceEquals(errors, Console.Error) && !Console.IsErrorRedirected;
    }

    public void Report(int page, int pages)
    {
        var elapsed = Stopwatch.GetElapsedTime(_started);
        var last = page == pages;
        if (elapsed < _quiet && !(_shown && last))
            return;
        if (!_inPlace && !last && _shown && elapsed - _lastShown < s_lineInterval)
            return;
        if (_inPlace && !last && _shown && elapsed - _lastShown < TimeSpan.FromMilliseconds(100))
            return;

        _lastShown = elapsed;
        _shown = true;
        var text = string.Create(CultureInfo.InvariantCulture, $"Checking page {page} of {pages}");
        if (_inPlace)
            _errors.Write("\r" + text);
        else
            _errors.WriteLine(text);
    }

    /// <summary>Ends an in-place line so what follows starts on its own.</summary>
    public void Finish()
    {
        if (_inPlace && _shown)
            _errors.WriteLine();
        _shown = false;
    }
}
