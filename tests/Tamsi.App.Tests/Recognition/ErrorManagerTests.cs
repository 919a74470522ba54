/*
 * Checks how ErrorManager turns cloud init and update errors into log lines, alerts and reports to
 * the server, and how it holds back repeats of the same state. Each test gets its own
 * RecognitionScene, built in the constructor, over a scripted server shared by the class. Tests
 * feed states in, place the clock with At and read the arrived reports with ReportsSent, which
 * steps the host until it settles. Reports are counted in full, so each test needs the scene's
 * server to start with none recorded.
 */
using System.Text.Json;
using Tamsi.App.Recognition;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Tests.Recognition;

public sealed class ErrorManagerTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private const string NoNetworkText = "No network available. Please check your internet connection and try again";
    private const string Dropped = "Trying to show dialog is already visible";

    private readonly RecognitionScene _scene;
    private readonly ErrorManager _errors;
    private readonly DateTime _start;

    public ErrorManagerTests(ScriptedServiceServer server)
    {
        _scene = new RecognitionScene(server);
        _errors = _scene.Errors!;
        _start = _scene.Host.Time.UtcNow;
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void AFirstNoNetworkErrorShowsTheAlertLogsAndReports()
    {
        _errors.HandleCloudError(CloudUpdateState.UPDATE_ERROR_NO_NETWORK_CONNECTION);

        Assert.Equal([("Sorry!", NoNetworkText)], _scene.Shell.Alerts);
        Assert.Equal(["Seinding to server: UPDATE_ERROR_NO_NETWORK_CONNECTION"], _scene.Log.Messages(LogLevel.Information));
        Assert.Equal([("CloudError", "UPDATE_ERROR_NO_NETWORK_CONNECTION")], ReportsSent());
    }

    /// <summary>The four states that show the reader an alert, with its text; every other state is only reported.</summary>
    private static readonly Dictionary<string, string> s_alertingStates = new()
    {
        ["INIT_ERROR_NO_NETWORK_CONNECTION"] = NoNetworkText,
        ["INIT_ERROR_SERVICE_NOT_AVAILABLE"] = ErrorManager.ServiceErrorText,
        ["UPDATE_ERROR_NO_NETWORK_CONNECTION"] = NoNetworkText,
        ["UPDATE_ERROR_SERVICE_NOT_AVAILABLE"] = ErrorManager.ServiceErrorText,
    };

    /// <summary>
    /// Builds a row for each member of both enums, so a new state is covered without editing a
    /// list. A state missing from the alert table gets null, meaning no alert is expected; the last
    /// value is true for update states, which also log a sending line.
    /// </summary>
    public static TheoryData<string, string?, bool> EveryState()
    {
        var data = new TheoryData<string, string?, bool>();
        foreach (var state in Enum.GetNames<CloudInitState>())
            data.Add(state, s_alertingStates.GetValueOrDefault(state), false);
        foreach (var state in Enum.GetNames<CloudUpdateState>())
            data.Add(state, s_alertingStates.GetValueOrDefault(state), true);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryState))]
    public void EachStateIsReportedAsItsKindSays(string state, string? expectedAlert, bool expectSendingLine)
    {
        Handle(state);

        // A service that was reached but failed is never "no network".
        Assert.Equal(expectedAlert is null ? [] : [("Sorry!", expectedAlert)], _scene.Shell.Alerts);
        Assert.Equal(expectSendingLine ? ["Seinding to server: " + state] : [], _scene.Log.Messages(LogLevel.Information));
        Assert.Equal([("CloudError", state)], ReportsSent());
    }

    /// <summary>
    /// The quiet time is cut to whole seconds before it is compared with ten: 10.999 becomes 10 and
    /// is ignored, 11.0 becomes 11 and is reported.
    /// </summary>
    [Theory]
    [InlineData(3.0, false)]
    [InlineData(10.0, false)]
    [InlineData(10.5, false)]   // ten whole seconds are not more than ten
    [InlineData(10.999, false)]
    [InlineData(11.0, true)]
    [InlineData(61.0, true)]
    public void ARepeatIsReportedOnlyAfterMoreThanTenWholeSecondsOfQuiet(double quietSeconds, bool expectReported)
    {
        const string state = "UPDATE_ERROR_NO_NETWORK_CONNECTION";
        Handle(state);
        // With the first alert still up, an ignored repeat would also leave one alert, and the
        // count below could not tell the two cases apart.
        _scene.Shell.Alert.HideInfo();

        At(quietSeconds);
        Handle(state);

        Assert.Equal(expectReported ? 2 : 1, ReportsSent().Count);
        Assert.Equal(expectReported, _scene.Shell.Alerts.Count == 1);
        Assert.Equal(expectReported ? 0 : 1, _scene.Log.Messages(LogLevel.Information).Count(m => m == "Ignoring: " + state));
        // The last sighting moves on even when the repeat was ignored, which is what restarts the
        // quiet time.
        Assert.Equal(_start.AddSeconds(quietSeconds), _errors.LastSeenLog[state]);
    }

    [Fact]
    public void AnErrorThatKeepsComingBackIsReportedOnceUntilItHasBeenQuiet()
    {
        const string state = "UPDATE_ERROR_SERVICE_NOT_AVAILABLE";
        for (var second = 0; second <= 60; second += 5)
        {
            At(second);
            Handle(state);
        }

        Assert.Single(ReportsSent());
        // Thirteen sightings, at 0, 5 and so on up to 60 seconds: the first is reported, the other
        // 12 each come only 5 seconds after the one before.
        Assert.Equal(12, _scene.Log.Messages(LogLevel.Information).Count(m => m == "Ignoring: " + state));

        // Each sighting restarted the quiet time: 10.5 s after the last one is still too soon, 11.5 s is not.
        At(70.5);
        // Ignored, yet it moves the last sighting to 70.5, so the quiet time before 82 is counted
        // from here and not from 60.
        Handle(state);
        At(82);
        Handle(state);
        Assert.Equal(2, ReportsSent().Count);
    }

    [Fact]
    public void InitAndUpdateErrorsAreThrottledApartAndTheSecondAlertIsDroppedWhileTheFirstIsUp()
    {
        Handle("INIT_ERROR_NO_NETWORK_CONNECTION");
        Handle("UPDATE_ERROR_NO_NETWORK_CONNECTION");

        // Both errors came at the same clock time, so a shared quiet time would have swallowed the
        // second. Sorting keeps the check independent of the order in which the requests arrive.
        Assert.Equal([("CloudError", "INIT_ERROR_NO_NETWORK_CONNECTION"), ("CloudError", "UPDATE_ERROR_NO_NETWORK_CONNECTION")], ReportsSent().Order());
        Assert.Equal([("Sorry!", NoNetworkText)], _scene.Shell.Alerts);
        Assert.Single(_scene.Log.Messages(LogLevel.Warning), Dropped);

        // Once the first alert is dismissed, a later no-network error shows again.
        _scene.Shell.Alert.HideInfo();
        At(12);
        Handle("UPDATE_ERROR_NO_NETWORK_CONNECTION");
        Assert.Equal([("Sorry!", NoNetworkText)], _scene.Shell.Alerts);
    }

    [Fact]
    public void TheReasonOfAReportedErrorIsLoggedAndARepeatsIsNot()
    {
        _errors.HandleCloudError(CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE, "http://127.0.0.1/api/cloud/init answered HTTP 500: The cloud target database could not be read");
        // No time has passed, so this is a repeat; its reason must leave no warning, as the
        // one-item list below shows.
        _errors.HandleCloudError(CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE, "the same again");

        Assert.Equal(["INIT_ERROR_SERVICE_NOT_AVAILABLE: http://127.0.0.1/api/cloud/init answered HTTP 500: The cloud target database could not be read"],
            _scene.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith("INIT_ERROR", StringComparison.Ordinal)));
        Assert.Equal([("Sorry!", ErrorManager.ServiceErrorText)], _scene.Shell.Alerts);
    }

    [Fact]
    public void ASecondErrorManagerIsAConfigurationErrorAndTheFirstStays()
    {
        var second = _scene.Host.CreateObject("Second error manager").AddComponent<ErrorManager>();

        Assert.Same(_errors, ErrorManager.Instance);
        Assert.NotSame(second, ErrorManager.Instance);
        Assert.Equal(["More than one ErrorManager in scene"], _scene.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ADestroyedErrorManagerIsNoLongerTheInstance()
    {
        _errors.SceneObject.Destroy();
        // Instance is read only after a frame has run, and must then be free for a replacement to
        // claim.
        _scene.Host.Step();

        Assert.Null(ErrorManager.Instance);
        var replacement = _scene.Host.CreateObject("New error manager").AddComponent<ErrorManager>();
        Assert.Same(replacement, ErrorManager.Instance);
    }

    /// <summary>
    /// Picks the overload by trying the init enum first and then the update enum, whose Parse
    /// throws on an unknown name. This relies on no name being in both enums, since a shared one
    /// would go to the init overload.
    /// </summary>
    private void Handle(string state)
    {
        if (Enum.TryParse<CloudInitState>(state, out var init))
            _errors.HandleCloudError(init);
        else
            _errors.HandleCloudError(Enum.Parse<CloudUpdateState>(state));
    }

    /// <summary>Moves the clock to <paramref name="seconds"/> after the test's start.</summary>
    private void At(double seconds) => _scene.Host.Time.SetUtcNow(_start.AddSeconds(seconds));

    /// <summary>
    /// Runs frames until the host settles, so that reports under way reach the server before they
    /// are read. The strings taken from each body outlive the disposed JSON document.
    /// </summary>
    private List<(string EventName, string EventData)> ReportsSent()
    {
        _scene.Host.StepUntilSettled();
        return _scene.Server.RequestsTo("/api/ar/log").Select(request =>
        {
            using var body = JsonDocument.Parse(request.Body);
            return (body.RootElement.GetProperty("EventName").GetString()!, body.RootElement.GetProperty("EventData").GetString()!);
        }).ToList();
    }
}
