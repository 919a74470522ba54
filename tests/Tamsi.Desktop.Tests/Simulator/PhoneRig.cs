using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Simulator;
using Tamsi.Desktop.Window;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Net;
using Tamsi.Platform.Storage;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Simulator;

/// <summary>A simulated phone on a test host, with the sample desk, preferences in a temp folder and a fixed frame delta.</summary>
internal sealed class PhoneRig : IDisposable
{
    private readonly TempFolder _data = new();

    public PhoneRig(DeviceProfile? profile = null)
    {
        Host = TestHost.Create();
        Host.FrameDelta = 0.1;
        Http = new HttpSettings();
        Preferences = new PreferenceStore(_data.Path);
        var loaded = DeskFile.TryLoad(Path.Combine(DesktopSession.SampleContentFolder, "desk.json"), out var desk, out var error);
        Assert.True(loaded, error);
        Ar = ArTrackingEngine.Install(Host.Engine, desk, new ArTrackingSettings { InitializationDelaySeconds = 0 });
        Phone = new SimulatedPhone(Host.Engine, new PhoneScreen(profile ?? DeviceProfile.Default), Http, Preferences);
    }

    public TestHost Host { get; }

    public HttpSettings Http { get; }

    public PreferenceStore Preferences { get; }

    public ArTrackingEngine Ar { get; }

    public SimulatedPhone Phone { get; }

    /// <summary>One frame as the window runs it: the phone queues what the frame sees, then the frame runs.</summary>
    public void Frame()
    {
        Phone.BeforeFrame(Host.Engine.Clock.GameTime + Host.FrameDelta, (float)Host.FrameDelta);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
