using System.Collections;
using System.Globalization;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Diagnostics;

/// <summary>
/// A label that shows, every five seconds, how long one HTTP GET to <see cref="PingUrl"/>
/// took: "{PrependText}: {milliseconds}ms". One request at a time, from the first frame until
/// the object is destroyed. A request that got no answer reads as a failure with the time
/// until it failed, "{PrependText}: failed ({milliseconds}ms)"; any HTTP answer, an error
/// status included, shows the server was reached.
/// </summary>
public sealed class PingTesterText : Component
{
    public const float DelayTime = 5.0f;

    private TextLabel? _text;

    /// <summary>Scene-configured: the address pinged.</summary>
    public string PingUrl { get; set; } = "";

    /// <summary>Scene-configured: the label put before the time.</summary>
    public string PrependText { get; set; } = "";

    /// <summary>
    /// "{0}: {1:F0}ms", or "{0}: failed ({1:F0}ms)" for a request that got no answer: the prefix
    /// and the elapsed milliseconds rounded to a whole number.
    /// </summary>
    internal static string FormatLabel(string prependText, double elapsedMilliseconds, bool failed = false) =>
        string.Format(CultureInfo.InvariantCulture, failed ? "{0}: failed ({1:F0}ms)" : "{0}: {1:F0}ms", prependText, elapsedMilliseconds);

    protected override void OnCreation()
    {
        _text = FindComponent<TextLabel>();
        if (_text is null)
            SystemLog.Error($"PingTesterText on '{Name}' has no text label on its object");
    }

    protected override void BeforeFirstFrame() => StartRoutine(PingRoutine());

    private IEnumerator PingRoutine()
    {
        while (true)
        {
            var start = Engine.Clock.UtcNow;
            var request = WebRequest.Get(PingUrl ?? "");
            yield return request.Send(Engine);
            var elapsed = Engine.Clock.UtcNow - start;
            if (_text is not null)
                _text.Text = FormatLabel(PrependText ?? "", elapsed.TotalMilliseconds, request.IsNetworkError);
            yield return new WaitSeconds(DelayTime);
        }
    }
}
