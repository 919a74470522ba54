using System.Numerics;
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Engine;

namespace Tamsi.Desktop.Scripting;

/// <summary>
/// Plays a script against the simulated phone: before each frame, every line whose time the
/// frame reaches runs, in script order. A screenshot line is taken after that frame is drawn;
/// a quit line ends the run after it (and after the frame's screenshots).
/// </summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly SimulatedPhone _phone;
    private readonly List<string> _screenshots = new();
    private int _next;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, SimulatedPhone phone)
    {
        _steps = steps;
        _phone = phone;
    }

    /// <summary>Screenshots to take after this frame is drawn (file names).</summary>
    public IReadOnlyList<string> PendingScreenshots => _screenshots;

    public bool QuitRequested { get; private set; }

    /// <summary>The help key was pressed; the host shows or hides the controls.</summary>
    public event Action? HelpPressed;

    /// <summary>An edit line ran; the edit mode carries it out.</summary>
    public event Action<Editing.EditCommand>? EditRequested;

    public bool IsFinished => _next >= _steps.Count;

    /// <summary>Why the run cannot go on (a line the phone refused, such as a page the desk no longer holds); null while it can.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// The first line that aims at a page a desk of <paramref name="pageCount"/> pages does not
    /// hold, said as the parser says a bad line; null when every aim finds its page.
    /// </summary>
    public static string? FindMissingPage(IReadOnlyList<ScriptStep> steps, int pageCount, string source)
    {
        ArgumentNullException.ThrowIfNull(steps);
        foreach (var step in steps)
        {
            if (step.Action is ScriptAction.AimPage { Page: var page } && page > pageCount)
                return $"{source}, line {step.LineNumber}: there is no page {page} on the desk (it holds {pageCount})";
        }

        return null;
    }

    /// <summary>Runs the lines due by <paramref name="frameTime"/>, the game time the coming frame reaches.</summary>
    public void BeforeFrame(double frameTime)
    {
        _screenshots.Clear();
        if (Failure is not null)
            return;
        // A hair of tolerance: fixed deltas summed in floating point land just short of round times.
        while (_next < _steps.Count && _steps[_next].At <= frameTime + 1e-6)
        {
            var step = _steps[_next++];
            SystemLog.Info($"Script line {step.LineNumber} at {step.At:0.###} s: {Describe(step.Action)}");
            if (!Run(step.Action))
            {
                Failure = $"line {step.LineNumber}: {_phone.Notice}";
                SystemLog.Error($"Script stopped at {Failure}");
                return;
            }
        }
    }

    /// <summary>Carries out one line; false when the phone refused it and the run cannot go on as written.</summary>
    private bool Run(ScriptAction action)
    {
        switch (action)
        {
            case ScriptAction.AimPage aim:
                return _phone.AimAtPage(aim.Page);
            case ScriptAction.PlaceCamera camera:
                _phone.PlaceCamera(camera.X, camera.Z, camera.Height);
                break;
            case ScriptAction.Tap tap:
                _phone.Tap(Point(tap.X, tap.Y));
                break;
            case ScriptAction.Drag drag:
                _phone.Touches.Drag(Point(drag.X1, drag.Y1), Point(drag.X2, drag.Y2), drag.Seconds);
                break;
            case ScriptAction.Pinch pinch:
                _phone.Touches.Pinch(Point(pinch.X, pinch.Y), pinch.Scale, pinch.Seconds);
                break;
            case ScriptAction.Hold hold:
                _phone.Touches.Hold(Point(hold.X, hold.Y), hold.Seconds);
                break;
            case ScriptAction.Key { Which: ScriptKey.Back }:
                _phone.PressBack();
                break;
            case ScriptAction.Key { Which: ScriptKey.Help }:
                HelpPressed?.Invoke();
                break;
            case ScriptAction.Network network:
                _phone.SetNetwork(network.On);
                break;
            case ScriptAction.Turn turn:
                _phone.Turn(turn.Landscape);
                break;
            case ScriptAction.Motion { Kind: ScriptMotion.Tilt } motion:
                _phone.Motion.Tilt(motion.Degrees);
                break;
            case ScriptAction.Motion { Kind: ScriptMotion.Lean } motion:
                _phone.Motion.Lean(motion.Degrees);
                break;
            case ScriptAction.Motion { Kind: ScriptMotion.Turn } motion:
                _phone.Motion.Turn(motion.Degrees);
                break;
            case ScriptAction.Motion:
                _phone.Motion.Reset();
                break;
            case ScriptAction.App app:
                _phone.SetAppInBackground(app.Background);
                break;
            case ScriptAction.Screenshot screenshot:
                _screenshots.Add(screenshot.FileName);
                break;
            case ScriptAction.Quit:
                QuitRequested = true;
                break;
            case ScriptAction.Edit edit:
                EditRequested?.Invoke(edit.Command);
                break;
        }

        return true;
    }

    private Vector2 Point(float x, float y) => _phone.ScreenPoint(new Vector2(x, y));

    private static string Describe(ScriptAction action) => action switch
    {
        ScriptAction.AimPage a => $"aim page {a.Page}",
        ScriptAction.PlaceCamera c => $"camera {c.X:0.###} {c.Z:0.###} {c.Height:0.###}",
        ScriptAction.Tap t => $"tap {t.X:0.#} {t.Y:0.#}",
        ScriptAction.Drag d => $"drag {d.X1:0.#} {d.Y1:0.#} {d.X2:0.#} {d.Y2:0.#} {d.Seconds:0.###}",
        ScriptAction.Pinch p => $"pinch {p.X:0.#} {p.Y:0.#} {p.Scale:0.###} {p.Seconds:0.###}",
        ScriptAction.Hold h => $"hold {h.X:0.#} {h.Y:0.#} {h.Seconds:0.###}",
        ScriptAction.Key k => $"key {k.Which.ToString().ToLowerInvariant()}",
        ScriptAction.Network n => $"network {(n.On ? "on" : "off")}",
        ScriptAction.Turn t => $"turn {(t.Landscape ? "landscape" : "portrait")}",
        ScriptAction.Motion { Kind: ScriptMotion.Upright } => "phone upright",
        ScriptAction.Motion m => $"phone {m.Kind.ToString().ToLowerInvariant()} {m.Degrees:0.###}",
        ScriptAction.App a => $"app {(a.Background ? "pause" : "resume")}",
        ScriptAction.Screenshot s => $"screenshot {s.FileName}",
        ScriptAction.Edit e => e.Command.ToString(),
        _ => "quit",
    };
}
