/*
 * Checks the two components that depend on whether the app runs offline. OfflineEnabler switches
 * its object off in the wrong variant, and TamsiSettings reports the first launch to the service
 * once per device. Settings must exist before an enabler is added, because an enabler that finds
 * none leaves its object as it is. The launch report goes out while the host is stepped, and a
 * stored preference stops it from being sent again.
 */
using Tamsi.App.Recognition;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Tests.Recognition;

public sealed class OfflineVariantTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private const string EventPath = "/api/ar/log";

    private readonly ScriptedServiceServer _server;
    private readonly PublicationTestContext _context;

    public OfflineVariantTests(ScriptedServiceServer server)
    {
        _server = server;
        _context = new PublicationTestContext(server);
        _server.Respond(EventPath, 200, "");
    }

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// The object stays on exactly when the two flags agree: offline with true, or online with
    /// false.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void AnObjectOfOneVariantStaysOnOnlyInThatVariant(bool offline, bool shouldBeActiveWhileOffline, bool active)
    {
        _context.Host.CreateObject("Settings").AddComponent(new TamsiSettings { Offline = offline });
        var item = _context.Host.CreateObject("Item");
        item.AddComponent(new OfflineEnabler { ShouldBeActiveWhileOffline = shouldBeActiveWhileOffline });

        // No frame is run before this check: the enabler acts as soon as it is added to an active
        // object.
        Assert.Equal(active, item.ActiveSelf);
    }

    [Fact]
    public void WithoutSettingsAnEnablerLeavesItsObjectAloneAndOnAnInactiveObjectWaitsUntilItIsFirstActive()
    {
        var alone = _context.Host.CreateObject("Alone");
        alone.AddComponent(new OfflineEnabler { ShouldBeActiveWhileOffline = true });
        Assert.True(alone.ActiveSelf);

        _context.Host.CreateObject("Settings").AddComponent(new TamsiSettings { Offline = false });
        var later = _context.Host.CreateObject("Later");
        // Switched off before the enabler is added, so the enabler has not run yet.
        // SetActive(true) then makes it run, and it turns the object straight off again because
        // the settings are online.
        later.SetActive(false);
        later.AddComponent(new OfflineEnabler { ShouldBeActiveWhileOffline = true });
        Assert.False(later.ActiveSelf);
        later.SetActive(true);
        Assert.False(later.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FirstLaunchIsReportedOncePerDeviceInBothVariants(bool offline)
    {
        var id = _context.Device.DeviceIdentifier;
        _context.Host.CreateObject("Settings").AddComponent(new TamsiSettings { Offline = offline });
        _context.Host.Step();
        _context.Host.StepUntilSettled();

        var report = Assert.Single(_server.RequestsTo(EventPath));
        Assert.Contains($"\"EventName\":\"FirstLaunch\",\"EventData\":\"{id}\"", System.Text.Encoding.UTF8.GetString(report.Body));
        // The fallback of 1 tells a stored 0 from a missing key, so this proves that the launch
        // was recorded.
        Assert.Equal(0, _context.Preferences.Get(TamsiSettings.FirstLaunchKey, 1));

        // The next start on the same device.
        _context.Host.CreateObject("Settings again").AddComponent(new TamsiSettings { Offline = offline });
        _context.Host.Step();
        _context.Host.StepUntilSettled();
        // Requests add up over the test, so a single one here means that the second settings
        // object sent nothing.
        Assert.Single(_server.RequestsTo(EventPath));
    }
}
