/*
 * Turns lifecycle hooks into text entries of the form label:hook, so that a test can assert their
 * order across several components. Components given the same Journal list write into one sequence,
 * and Label tells them apart.
 */
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Tests.Engine;

/// <summary>A component that writes every lifecycle call into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    public Action? OnEveryFrame { get; set; }

    protected internal override void OnCreation() => Journal.Add($"{Label}:creation");

    protected internal override void BeforeFirstFrame() => Journal.Add($"{Label}:first-frame");

    /// <summary>
    /// The entry is written before the callback runs, so it is there even if the callback throws,
    /// and anything the callback causes is listed after it.
    /// </summary>
    protected internal override void EveryFrame()
    {
        Journal.Add($"{Label}:every-frame");
        OnEveryFrame?.Invoke();
    }

    protected internal override void AfterFrameUpdates() => Journal.Add($"{Label}:after-updates");

    protected internal override void WhenEnabled() => Journal.Add($"{Label}:enabled");

    protected internal override void WhenDisabled() => Journal.Add($"{Label}:disabled");

    protected internal override void WhenDestroyed() => Journal.Add($"{Label}:destroyed");

    protected internal override void WhenPauseChanged(bool paused) => Journal.Add($"{Label}:paused={paused}");
}
