/*
 * Checks how the desktop command line turns arguments into DesktopOptions and which values it
 * refuses. The tests go through Run, which parses the arguments and invokes the program's handler
 * when parsing found no errors, so no window or service is started. One test sets a long list of
 * options at once, one passes none and pins down the defaults, and a theory feeds in bad values
 * and expects a readable reason. A new option belongs in the first two, and its limits in the
 * theory.
 */
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;
using Tamsi.Desktop.Hosting;

namespace Tamsi.Desktop.Tests.Hosting;

public sealed class DesktopCommandLineTests
{
    /// <summary>
    /// The handler passed to Build stores the options it receives and returns 0, so a non-null
    /// Options proves that the handler ran. With any parse error Invoke is skipped, the code is 1
    /// and Options stays null. Errors joins the messages with line breaks, so a test can look for
    /// one reason among several.
    /// </summary>
    private static (int ExitCode, DesktopOptions? Options, string Errors) Run(params string[] args)
    {
        DesktopOptions? seen = null;
        var parsed = DesktopCommandLine.Build(options =>
        {
            seen = options;
            return 0;
        }).Parse(args);
        var errors = string.Join("\n", parsed.Errors.Select(e => e.Message));
        return (parsed.Errors.Count == 0 ? parsed.Invoke() : 1, seen, errors);
    }

    [Fact]
    public void EveryOptionReachesTheProgram()
    {
        var (code, options, _) = Run(
            "--service-url", "https://example.org/api/", "--language", "da", "--device", "phone-notch",
            "--data-dir", "/tmp/tamsi-x", "--reset-preferences", "--script", "demo.txt", "--real-time", "--screenshot-dir", "shots",
            "--quit-after", "12.5", "--log-file", "run.log", "--fps", "30", "--platform", "iOS", "--no-gyroscope", "--ar-start-up", "0.25", "--camera", "webcam:1", "--camera-fov", "62.5",
            "--service-pin", "00:11:22:33:44:55:66:77:88:99:AA:BB:CC:DD:EE:FF:00:11:22:33:44:55:66:77:88:99:AA:BB:CC:DD:EE:FF");

        Assert.Equal(0, code);
        Assert.NotNull(options);
        Assert.Equal(new Uri("https://example.org/api/"), options.ServiceUrl);
        Assert.Equal("da", options.Language);
        Assert.Equal("phone-notch", options.Device);
        Assert.Equal("/tmp/tamsi-x", options.DataFolder);
        Assert.True(options.ResetPreferences);
        Assert.Equal("demo.txt", options.ScriptFile);
        Assert.True(options.RealTime);
        // No argument above names this setting, yet it is expected to be on, while the run without
        // arguments expects it off. It therefore follows from the other options given here.
        Assert.True(options.RecordUrls);
        Assert.Equal("shots", options.ScreenshotFolder);
        Assert.Equal(12.5, options.QuitAfterSeconds);
        Assert.Equal("run.log", options.LogFile);
        Assert.Equal(30, options.FramesPerSecond);
        Assert.Equal(0.25, options.ArStartUpSeconds);
        Assert.Equal(PhonePlatform.Ios, options.Platform);
        Assert.True(options.NoGyroscope);
        // Checking the start of the value shows that the colons of the pin are kept as typed.
        Assert.StartsWith("00:11:22", options.ServicePin);
        // A real camera is recognised from its picture.
        Assert.Equal("webcam:1", options.Camera);
        Assert.Equal(RecognitionSource.Pixels, options.Recognition);
        Assert.Equal(62.5f, options.CameraFieldOfView);
    }

    [Fact]
    public void DefaultsNeedNoOptions()
    {
        var (code, options, _) = Run();

        Assert.Equal(0, code);
        // The exclamation mark is for the compiler; were the handler not reached, this line would
        // throw instead of failing an assertion.
        Assert.Null(options!.ServiceUrl);
        Assert.False(options.Offline);
        Assert.Equal(DeviceProfile.Default.Name, options.Device);
        Assert.False(options.RecordUrls);
        Assert.False(options.RealTime);
        Assert.Equal(DesktopOptions.DefaultArStartUpSeconds, options.ArStartUpSeconds);
        // The profile decides: Android with a gyroscope.
        Assert.Null(options.Platform);
        Assert.False(options.NoGyroscope);
        Assert.Null(options.Camera);
        Assert.Equal(RecognitionSource.Pixels, options.Recognition);
        Assert.Equal(DesktopOptions.DefaultCameraFieldOfView, options.CameraFieldOfView);
    }

    /// <summary>
    /// The numeric cases sit just outside their ranges, such as 9 and 120.5 for 10 to 120. NaN has
    /// its own cases because every ordered comparison with it is false, so a check written as
    /// "below the minimum or above the maximum" would let it through.
    /// </summary>
    [Theory]
    [InlineData("--service-url http://example.org/api/", "must be an https address")]
    [InlineData("--service-url https://example.org/", "whose path ends in /api/")]
    [InlineData("--language fr", "--language must be da or en")]
    [InlineData("--device brick", "--device 'brick' is unknown")]
    [InlineData("--fps 0", "--fps must be between 1 and 240")]
    [InlineData("--ar-start-up NaN", "--ar-start-up must be between 0 and 10 seconds")]
    [InlineData("--ar-start-up 10.5", "--ar-start-up must be between 0 and 10 seconds")]
    [InlineData("--platform windows", "--platform must be android or ios")]
    [InlineData("--quit-after -2", "--quit-after must be a positive number")]
    [InlineData("--offline --service-url https://example.org/api/", "exclude each other")]
    [InlineData("--real-time", "--real-time needs --script")]
    [InlineData("--camera clip.mp4 --recognition geometry", "--camera recognises pages from its picture")]
    [InlineData("--camera webcam --camera-fov 9", "--camera-fov must be between 10 and 120 degrees (the camera picture's vertical field of view), not '9'")]
    [InlineData("--camera webcam --camera-fov 120.5", "--camera-fov must be between 10 and 120 degrees")]
    [InlineData("--camera webcam --camera-fov NaN", "--camera-fov must be between 10 and 120 degrees")]
    [InlineData("--camera webcam --camera-fov wide", "--camera-fov must be between 10 and 120 degrees")]
    [InlineData("--camera-fov 60", "--camera-fov is the field of view of --camera's camera; give it too")]
    [InlineData("--content /no/such/folder", "--content: there is no folder '/no/such/folder'")]
    [InlineData("--content . --offline", "--content and --offline exclude each other")]
    [InlineData("--service-pin 00112233445566778899AABBCCDDEEFF00112233445566778899AABBCCDDEEFF", "give it too")]
    [InlineData("--service-url https://example.org/api/ --service-pin ABC", "64 hexadecimal digits, not 'ABC'")]
    [InlineData("--service-url https://example.org/api/ --service-certificate /no/such.pem", "--service-certificate: cannot read a certificate from '/no/such.pem'")]
    public void BadValuesAreRefusedWithAReason(string args, string reason)
    {
        // The case is split at every space, so "--fps 0" becomes two arguments and no value in the
        // table may contain a space.
        var (code, options, errors) = Run(args.Split(' '));

        Assert.NotEqual(0, code);
        Assert.Null(options);
        // The expected reason is a fragment of the message, so the wording around it may change
        // freely.
        Assert.Contains(reason, errors);
    }
}
