namespace Tamsi.Platform.Ar;

/// <summary>
/// The One-Euro filter: a low-pass filter whose cut-off rises with the signal's speed, so a
/// still page does not jitter and a moving one does not lag. One value; time stamps in seconds.
/// </summary>
public sealed class OneEuroFilter
{
    private readonly double _minCutoff;
    private readonly double _beta;
    private readonly double _derivativeCutoff;
    private double _value;
    private double _derivative;
    private double _time = double.NaN;

    /// <param name="minCutoff">Cut-off frequency (Hz) at rest: lower smooths more.</param>
    /// <param name="beta">How fast the cut-off rises with speed: higher lags less.</param>
    /// <param name="derivativeCutoff">Cut-off of the speed estimate (Hz).</param>
    public OneEuroFilter(double minCutoff = 1.0, double beta = 0.05, double derivativeCutoff = 1.0)
    {
        _minCutoff = minCutoff;
        _beta = beta;
        _derivativeCutoff = derivativeCutoff;
    }

    /// <summary>Forgets the past: the next sample is taken as it is.</summary>
    public void Reset() => _time = double.NaN;

    public double Filter(double value, double time)
    {
        if (double.IsNaN(_time) || time <= _time)
        {
            if (double.IsNaN(_time))
            {
                _value = value;
                _derivative = 0;
            }

            _time = double.IsNaN(_time) ? time : _time;
            return _value;
        }

        var elapsed = time - _time;
        _time = time;
        var derivative = (value - _value) / elapsed;
        _derivative += Alpha(elapsed, _derivativeCutoff) * (derivative - _derivative);
        var cutoff = _minCutoff + _beta * Math.Abs(_derivative);
        _value += Alpha(elapsed, cutoff) * (value - _value);
        return _value;
    }

    private static double Alpha(double elapsed, double cutoff)
    {
        var tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / elapsed);
    }
}
