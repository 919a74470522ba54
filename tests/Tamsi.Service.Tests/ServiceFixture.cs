namespace Tamsi.Service.Tests;

/// <summary>One running service shared by the read-only tests of a class.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    private ServiceUnderTest? _service;

    internal ServiceUnderTest Service => _service ?? throw new InvalidOperationException("The service has not started");

    public async Task InitializeAsync() => _service = await ServiceUnderTest.StartAsync();

    public async Task DisposeAsync()
    {
        if (_service is not null)
            await _service.DisposeAsync();
    }
}
