using System.Diagnostics;
using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ui;

namespace Tamsi.Benchmarks.Scenes;

/// <summary>
/// When each step of one page's entry was first seen at the end of a frame (stopwatch
/// timestamps, 0 until then): the page entered the picture, its target was made (the cloud's
/// answer), its items were laid out (the page lookup done), its tracking was found, and all of it
/// showed on the paper (the canvas enabled too).
/// </summary>
internal sealed record EntryMoments
{
    public long Entered { get; init; }

    public long Answered { get; private set; }

    public long LaidOut { get; private set; }

    public long Found { get; private set; }

    public long OnPaper { get; private set; }

    /// <summary>After a frame: notes the steps reached for <paramref name="page"/>; true once its content is on the paper.</summary>
    public bool Observe(RunningApp app, DeskPage page)
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var target in app.Engine.FindInScene<VeskarImageTarget>())
        {
            if (target.Page != page)
                continue;
            Answered = First(Answered, now, true);
            LaidOut = First(LaidOut, now, IsLaidOut(target));
            Found = First(Found, now, target.Status.IsFound());
            OnPaper = First(OnPaper, now, IsOnPaper(target));
        }

        return OnPaper != 0;
    }

    /// <summary>Whether the target is found, shows its canvas and holds its items.</summary>
    public static bool IsOnPaper(VeskarImageTarget target) =>
        target.Status.IsFound() && IsLaidOut(target) && target.FindComponentInChildren<Canvas>() is { Enabled: true };

    /// <summary>Milliseconds from the page entering the picture to the moment <paramref name="step"/> picks.</summary>
    public double Milliseconds(Func<EntryMoments, long> step) => Stopwatch.GetElapsedTime(Entered, step(this)).TotalMilliseconds;

    private static bool IsLaidOut(VeskarImageTarget target) => target.FindComponentInChildren<ARContentBehaviour>() is not null;

    private static long First(long seen, long now, bool reached) => seen != 0 || !reached ? seen : now;
}
