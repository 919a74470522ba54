/*
 * Turns the program's arguments into a DesktopOptions record. Static option fields describe the
 * switches, and Build gathers them into one root command. Parsing comes first, with custom parsers
 * for the service address and the field of view; then Validate checks single values and
 * combinations of options. Only a command line without errors reaches the action, where Read
 * copies the values into the record and hands it to the caller's run function, whose number
 * becomes the exit code. The fields serve as lookup keys as well as definitions, so the same
 * instances must be used in all these steps.
 */
using System.CommandLine;
using System.Globalization;
using System.CommandLine.Parsing;
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;
using Tamsi.Platform.Storage;

namespace Tamsi.Desktop.Hosting;

/// <summary>The program's command line: options, their help texts and the checks on their values.</summary>
public static class DesktopCommandLine
{
    private static readonly Option<Uri?> s_serviceUrl = new("--service-url")
    {
        Description = "Use the publication service at this https address (ending in /api/) instead of the embedded one.",
        CustomParser = ParseServiceUrl,
    };

    /// <summary>
    /// Kept as typed text; Validate tests its form through ServiceTrust, and the session applies it
    /// to the transport settings once the service connection exists.
    /// </summary>
    private static readonly Option<string?> s_servicePin = new("--service-pin")
    {
        Description = "Trust the --service-url service's certificate with this SHA-256 thumbprint (hexadecimal, colons allowed), besides the system's trust store.",
    };

    private static readonly Option<string?> s_serviceCertificate = new("--service-certificate")
    {
        Description = "Trust the --service-url service's certificate in this file (PEM or DER), besides the system's trust store.",
    };

    private static readonly Option<string?> s_content = new("--content")
    {
        Description = "Preview this publication content folder: the embedded service serves it (unless --service-url names another) and the desk shows its pages; changes show without a restart.",
    };

    private static readonly Option<bool> s_offline = new("--offline")
    {
        Description = "Run the offline variant: only the built-in pages, no publication service.",
    };

    private static readonly Option<string?> s_language = new("--language")
    {
        Description = "Show the texts in this language instead of the system's: da or en.",
    };

    /// <summary>
    /// The default factory makes the value the default profile's name when the option is absent,
    /// and the help text lists the names from DeviceProfile.All, so a new profile shows up there by
    /// itself.
    /// </summary>
    private static readonly Option<string> s_device = new("--device")
    {
        Description = "Device profile (screen size and notch): " + string.Join(", ", DeviceProfile.All.Select(p => p.Name)) + ".",
        DefaultValueFactory = _ => DeviceProfile.Default.Name,
    };

    /// <summary>
    /// Has no default on purpose: null means the device profile decides, which is different from
    /// naming either system.
    /// </summary>
    private static readonly Option<string?> s_platform = new("--platform")
    {
        Description = "Run as this phone system instead of the device profile's: android or ios.",
    };

    private static readonly Option<bool> s_noGyroscope = new("--no-gyroscope")
    {
        Description = "Simulate a phone without a gyroscope.",
    };

    private static readonly Option<string?> s_dataDir = new("--data-dir")
    {
        Description = "Folder for preferences, the device id, logs and certificates (default: the user's data folder).",
    };

    private static readonly Option<bool> s_resetPreferences = new("--reset-preferences")
    {
        Description = "Forget the stored preferences before starting (first launch again).",
    };

    private static readonly Option<string?> s_script = new("--script")
    {
        Description = "Run the timed input lines of this file at a fixed frame rate (see the README).",
    };

    private static readonly Option<bool> s_realTime = new("--real-time")
    {
        Description = "With --script: follow real time between frames and keep running while requests are in flight, as an interactive run does.",
    };

    private static readonly Option<string?> s_screenshotDir = new("--screenshot-dir")
    {
        Description = "Folder for screenshots taken by a script (default: the current folder).",
    };

    private static readonly Option<double?> s_quitAfter = new("--quit-after")
    {
        Description = "Quit after this many seconds.",
    };

    private static readonly Option<string?> s_logFile = new("--log-file")
    {
        Description = "Also write the system log and the debug console lines, with time stamps, to this file.",
    };

    private static readonly Option<int?> s_fps = new("--fps")
    {
        Description = "Run at this fixed frame rate instead of the app's own (1 to 240).",
    };

    /// <summary>
    /// Stays null when not given; Read then fills in DefaultArStartUpSeconds. The 0.5 in the help
    /// text is written out by hand, so it has to change together with that constant.
    /// </summary>
    private static readonly Option<double?> s_arStartUp = new("--ar-start-up")
    {
        Description = "Seconds the simulated AR engine takes to start the camera and the tracker (0 to 10; default 0.5, about what a phone takes).",
    };

    /// <summary>
    /// Because of the default factory the value reads "pixels" even when nothing was typed, so the
    /// value alone does not tell whether the user chose it.
    /// </summary>
    private static readonly Option<string> s_recognition = new("--recognition")
    {
        Description = "Recognise and track pages from the camera picture or from the desk's geometry: pixels (the default) or geometry.",
        DefaultValueFactory = _ => "pixels",
    };

    private static readonly Option<string> s_camera = new("--camera")
    {
        Description = "A real camera instead of the simulated desk: webcam, webcam:N or a video file (implies --recognition pixels).",
    };

    /// <summary>
    /// The limits and the default in the help text come from the DesktopOptions constants, which
    /// the parser also checks against, so text and check stay in step.
    /// </summary>
    private static readonly Option<float?> s_cameraFov = new("--camera-fov")
    {
        Description = $"Vertical field of view of the --camera picture, degrees ({DesktopOptions.MinCameraFieldOfView:0} to {DesktopOptions.MaxCameraFieldOfView:0}; default {DesktopOptions.DefaultCameraFieldOfView:0}, the phone camera's); the content's pose on the paper is worked out with it.",
        CustomParser = ParseCameraFieldOfView,
    };

    /// <summary>The command with all options; its action receives the checked options.</summary>
    public static RootCommand Build(Func<DesktopOptions, int> run)
    {
        // An option is recognised only if it is in this list. A new one needs its field, an entry
        // here, a line in Read and, where its values are limited, a check in Validate.
        var command = new RootCommand("Tamsi: point the phone at a printed page and see it come alive.")
        {
            s_serviceUrl, s_servicePin, s_serviceCertificate, s_content, s_offline, s_language, s_device, s_platform, s_noGyroscope, s_dataDir, s_resetPreferences,
            s_script, s_realTime, s_screenshotDir, s_quitAfter, s_logFile, s_fps, s_recognition, s_arStartUp, s_camera, s_cameraFov,
        };
        command.Validators.Add(Validate);
        command.SetAction(result => run(Read(result)));
        return command;
    }

    /// <summary>
    /// Checks nothing itself and relies on Validate having run. Content and data folders become
    /// full paths, resolved against the current folder; script, log and screenshot paths stay as
    /// typed. A missing platform becomes null. Giving a script also turns on RecordUrls, with or
    /// without real time, and giving a camera selects Pixels. EndWhenAppQuits has no switch and
    /// keeps its default of false.
    /// </summary>
    public static DesktopOptions Read(ParseResult result) => new()
    {
        ServiceUrl = result.GetValue(s_serviceUrl),
        ServicePin = result.GetValue(s_servicePin),
        ServiceCertificateFile = result.GetValue(s_serviceCertificate),
        ContentFolder = result.GetValue(s_content) is { } content ? Path.GetFullPath(content) : null,
        Offline = result.GetValue(s_offline),
        Language = result.GetValue(s_language),
        Device = result.GetValue(s_device) ?? DeviceProfile.Default.Name,
        Platform = TryParsePlatform(result.GetValue(s_platform), out var platform) ? platform : null,
        NoGyroscope = result.GetValue(s_noGyroscope),
        DataFolder = Path.GetFullPath(result.GetValue(s_dataDir) ?? DataFolder.Default),
        ResetPreferences = result.GetValue(s_resetPreferences),
        ScriptFile = result.GetValue(s_script),
        RealTime = result.GetValue(s_realTime),
        ScreenshotFolder = result.GetValue(s_screenshotDir),
        QuitAfterSeconds = result.GetValue(s_quitAfter),
        LogFile = result.GetValue(s_logFile),
        FramesPerSecond = result.GetValue(s_fps),
        ArStartUpSeconds = result.GetValue(s_arStartUp) ?? DesktopOptions.DefaultArStartUpSeconds,
        RecordUrls = result.GetValue(s_script) is not null,
        Recognition = result.GetValue(s_recognition) == "pixels" || result.GetValue(s_camera) is not null ? RecognitionSource.Pixels : RecognitionSource.Geometry,
        Camera = result.GetValue(s_camera),
        CameraFieldOfView = result.GetValue(s_cameraFov) ?? DesktopOptions.DefaultCameraFieldOfView,
    };

    /// <summary>
    /// The checks are independent and add errors without stopping, so one run can report several
    /// mistakes. An option that was not given reads as null or false and passes its own check.
    /// </summary>
    private static void Validate(CommandResult result)
    {
        // The comparison is exact: "da" passes and "DA" is refused, unlike --platform, which
        // ignores case.
        if (result.GetValue(s_language) is { } language && language is not ("da" or "en"))
            result.AddError($"--language must be da or en, not '{language}'");
        if (result.GetValue(s_device) is { } device && DeviceProfile.Find(device) is null)
            result.AddError($"--device '{device}' is unknown; choose one of {string.Join(", ", DeviceProfile.All.Select(p => p.Name))}");
        // Uses the same parser as Read, which would otherwise turn a misspelt name silently into
        // null and so into the profile's system.
        if (result.GetValue(s_platform) is { } platform && !TryParsePlatform(platform, out _))
            result.AddError($"--platform must be android or ios, not '{platform}'");
        if (result.GetValue(s_fps) is { } fps && fps is < 1 or > 240)
            result.AddError("--fps must be between 1 and 240");
        // Written as a negated range so that NaN, which fails every comparison, is refused too;
        // "startUp < 0 || startUp > 10" would let it through. Both 0 and 10 are accepted.
        if (result.GetValue(s_arStartUp) is { } startUp && !(startUp >= 0 && startUp <= 10))
            result.AddError("--ar-start-up must be between 0 and 10 seconds");
        if (result.GetValue(s_quitAfter) is { } seconds && !(seconds > 0))
            result.AddError("--quit-after must be a positive number of seconds");
        if (result.GetValue(s_recognition) is { } recognition && recognition is not ("pixels" or "geometry"))
            result.AddError($"--recognition must be pixels or geometry, not '{recognition}'");
        if (result.GetValue(s_camera) is not null && result.GetValue(s_recognition) == "geometry" && result.GetResult(s_recognition) is { Implicit: false })
            result.AddError("--camera recognises pages from its picture; it cannot go with --recognition geometry");
        // Asks whether the option was typed, not what its value is, because Read replaces a
        // missing value with the default and the mistake could no longer be seen there.
        if (result.GetResult(s_cameraFov) is { Implicit: false } && result.GetValue(s_camera) is null)
            result.AddError("--camera-fov is the field of view of --camera's camera; give it too");
        if (result.GetValue(s_realTime) && result.GetValue(s_script) is null)
            result.AddError("--real-time needs --script (interactive runs are in real time already)");
        if (result.GetValue(s_offline) && result.GetValue(s_serviceUrl) is not null)
            result.AddError("--offline and --service-url exclude each other");
        if ((result.GetValue(s_servicePin) is not null || result.GetValue(s_serviceCertificate) is not null) && result.GetValue(s_serviceUrl) is null)
            result.AddError("--service-pin and --service-certificate trust the service of --service-url; give it too");
        if (result.GetValue(s_servicePin) is { } pin && !ServiceTrust.IsThumbprint(pin))
            result.AddError($"--service-pin must be a SHA-256 thumbprint of 64 hexadecimal digits, not '{pin}'");
        // Loads the certificate only to find out whether it can be read, and drops it; the options
        // carry just the file's path.
        if (result.GetValue(s_serviceCertificate) is { } file && !ServiceTrust.TryLoadCertificate(file, out _, out var problem))
            result.AddError($"--service-certificate: {problem}");
        if (result.GetValue(s_content) is { } content)
        {
            // Only the folder's existence is required. If its desk file cannot be loaded, the
            // session logs a warning and starts with an empty desk.
            if (!Directory.Exists(content))
                result.AddError($"--content: there is no folder '{content}'");
            if (result.GetValue(s_offline))
                result.AddError("--content and --offline exclude each other");
        }
    }

    /// <summary>"android" or "ios", in any case.</summary>
    public static bool TryParsePlatform(string? text, out PhonePlatform platform)
    {
        // The out value is Android even when the method returns false, so callers must look at the
        // result first, as Read does.
        platform = PhonePlatform.Android;
        // Null text matches no case and gives false; " iOS " is trimmed and lowered to "ios" and
        // accepted.
        switch (text?.Trim().ToLowerInvariant())
        {
            case "android":
                return true;
            case "ios":
                platform = PhonePlatform.Ios;
                return true;
            default:
                return false;
        }
    }

    private static float? ParseCameraFieldOfView(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The invariant culture makes "50.5" mean the same on a Danish system as on an English
        // one, while "50,5" is refused. The negated range also refuses NaN; the limits themselves,
        // 10 and 120, pass.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var degrees)
            || !(degrees >= DesktopOptions.MinCameraFieldOfView && degrees <= DesktopOptions.MaxCameraFieldOfView))
        {
            result.AddError($"--camera-fov must be between {DesktopOptions.MinCameraFieldOfView:0} and {DesktopOptions.MaxCameraFieldOfView:0} degrees (the camera picture's vertical field of view), not '{text}'");
            return null;
        }

        return degrees;
    }

    private static Uri? ParseServiceUrl(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The path must end in exactly "/api/": "/v1/api/" passes, while "/api" and "/API/" fail.
        // A failed TryCreate leaves url null, so that test has to come first.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme != Uri.UriSchemeHttps || !url.AbsolutePath.EndsWith("/api/", StringComparison.Ordinal))
        {
            // Adding the error is what stops the run; the null returned after it would otherwise
            // look like an option that was not given, which means the embedded service.
            result.AddError($"--service-url must be an https address whose path ends in /api/, e.g. https://example.org/api/ (got '{text}')");
            return null;
        }

        return url;
    }
}
