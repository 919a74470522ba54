using Tamsi.App.Hosting;
using Tamsi.App.Shell;
using Tamsi.Desktop.Rendering;
using Tamsi.Desktop.Scripting;
using Tamsi.Desktop.Simulator;
using Tamsi.Desktop.Window;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// The program from the command line's options to the closed window: checks the script and
/// the native pieces first, then starts the session and runs the window.
/// </summary>
public static class DesktopApp
{
    public const int BadScriptExitCode = 2;

    /// <summary>A scripted run that could not go on as written (a line the phone refused).</summary>
    public const int ScriptFailedExitCode = 3;

    /// <summary>How the debug console's lines are marked in the log.</summary>
    public const string ConsoleSource = "console";

    /// <summary>How the alerts shown to the reader are marked in the log.</summary>
    public const string AlertSource = "alert";

    /// <summary>Runs the app's scenes, without video.</summary>
    public static int Run(DesktopOptions options) => Run(options, new TamsiAppScenes());

    /// <param name="installVideo">Registers the video back end; called only when the video library is there.</param>
    public static int Run(DesktopOptions options, IAppScenes scenes, Action<Engine>? installVideo = null)
    {
        NativeHeapLimit.Apply();
        // The script is read and checked before anything starts, so a bad line costs nothing.
        IReadOnlyList<ScriptStep>? steps = null;
        if (options.ScriptFile is { } scriptFile)
        {
            try
            {
                steps = ScriptParser.ParseFile(scriptFile);
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"Bad script: {e.Message}");
                return BadScriptExitCode;
            }
        }

        if (NativeLibraryCheck.DisplayProblem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return NativeLibraryCheck.NoDisplayExitCode;
        }

        var time = new MachineTimeSource();
        using var log = new DesktopLogSink(time, options.LogFile);
        var previousSink = SystemLog.Sink;
        SystemLog.Sink = log;
        try
        {
            // A scripted run steps a fixed delta and waits for the work in flight, so the same
            // script gives the same frames; its calendar moves with the frames, from now, so
            // throttles and time-outs measured on it do too.
            var stepped = options.FixedStep ? SteppedTimeSource.StartingAt(time.UtcNow) : null;
            return RunSession(options, scenes, steps, stepped, stepped ?? (ITimeSource)time, installVideo, log);
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
            return 1;
        }
        finally
        {
            SystemLog.Sink = previousSink;
        }
    }

    private static int RunSession(
        DesktopOptions options, IAppScenes scenes, IReadOnlyList<ScriptStep>? steps, SteppedTimeSource? stepped, ITimeSource time, Action<Engine>? installVideo,
        DesktopLogSink log)
    {
        using var transport = new WebTransport(new HttpSettings());
        // The session (service, desk, engine, scenes) starts on the pool while this thread
        // opens the window and loads its font, which takes about half as long.
        var deskLoading = DesktopSession.LoadDeskAsync(options);
        var starting = Task.Run(() => DesktopSession.StartAsync(
            options, scenes, steps, transport, time, installVideo: WithVideoLibrary(installVideo), observe: state => WriteToLog(state, log), deskLoading: deskLoading));
        DesktopSession? session = null;
        try
        {
            // A script aiming at a page the desk does not hold is a bad line: refused before the
            // window opens. Only a script that aims waits for the desk here.
            if (steps is not null && steps.Any(s => s.Action is ScriptAction.AimPage)
                && ScriptRunner.FindMissingPage(steps, deskLoading.GetAwaiter().GetResult().Pages.Count, options.ScriptFile!) is { } missing)
            {
                Console.Error.WriteLine($"Bad script: {missing}");
                return BadScriptExitCode;
            }

            using var native = NativeWindow.Open(DeviceProfile.Find(options.Device) ?? DeviceProfile.Default);
            // Until the session is ready the drawing thread is free: it warms what the first frames draw.
            using var textures = new GpuTextureCache(new RaylibGpuTextures());
            StartUpWarmUp.RunWhileStarting(starting, deskLoading, textures, native.Font, DesktopWindow.WindowBackground);
            session = starting.GetAwaiter().GetResult();
            // The session was made on the start-up's async flow; the window's frames run on this one.
            session.Engine.MakeCurrent();
            if (steps is not null)
                SystemLog.Info($"Script: {steps.Count} lines from {options.ScriptFile}, {(stepped is null ? "in real time" : "at a fixed step")}");
            var driver = stepped is null ? null : new FixedStepDriver(session.Engine, stepped) { WorkTimeout = DesktopWindow.ScriptedWorkTimeout };
            using var window = new DesktopWindow(native, textures, session.Engine, session.Phone, session.Script, driver, options, session.Connection?.SummaryToken);
            if (driver is null)
                ArStartUp.CountFromLaunch(session.Engine, LaunchClock.SecondsSinceLaunch);
            if (steps is not null && session.Connection is { } connection)
            {
                // A script starts once the service serves and its first picture index is built:
                // its frames never depend on how fast either was.
                connection.Started.GetAwaiter().GetResult();
                connection.Embedded?.PictureIndex.FirstBuild.GetAwaiter().GetResult();
            }
            window.Run();
            if (session.Script?.Failure is { } failure)
            {
                Console.Error.WriteLine($"Script stopped at {failure}");
                return ScriptFailedExitCode;
            }

            return 0;
        }
        finally
        {
            // A window that failed to open still lets the session start; it is closed either way.
            session ??= starting.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : null, TaskScheduler.Default).GetAwaiter().GetResult();
            session?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Looks for the native libraries on the pool, beside the window opening: <paramref name="installVideo"/> when the video library is there.</summary>
    private static Action<Engine>? WithVideoLibrary(Action<Engine>? installVideo)
    {
        if (NativeLibraryCheck.VideoProblem() is not { } noVideo)
            return installVideo;
        SystemLog.Warning(noVideo);
        return null;
    }

    private static void WriteToLog(AppState state, DesktopLogSink log)
    {
        // Every debug-console line goes to the log too, whether or not the console is revealed.
        state.ConsoleLineLogged += line => log.WriteLine(ConsoleSource, line);
        // So do the alerts the reader sees, to make scripted runs checkable from the log.
        state.AlertShown += (title, description) => log.WriteLine(AlertSource, $"{title}: {description}");
    }
}
