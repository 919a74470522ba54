using Tamsi.App.Publication;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Publication;

public sealed class ServiceSettingsTests : IDisposable
{
    // The addresses belong to the running engine: each test starts on a fresh one.
    private const string Base = "https://127.0.0.1:5443/api/";
    private const string Demo = "http://localhost:5080/tamsi-demo.pdf";
    private const string Icons = "https://127.0.0.1:5443/assets/icons/";

    private readonly TestHost _host = TestHost.Create();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void BuiltInAddressesAreTheProductionHostsInTheirForms()
    {
        var service = new Uri(ServiceSettings.BaseUrl);
        var demo = new Uri(ServiceSettings.DemoPageURl);
        var icons = new Uri(ServiceSettings.IconBaseURl);

        Assert.Equal(("https", "/api/"), (service.Scheme, service.AbsolutePath));
        Assert.Equal(("http", "/tamsi-demo.pdf"), (demo.Scheme, demo.AbsolutePath));
        Assert.NotEqual(service.Host, demo.Host);
        Assert.Equal(("https", service.Authority, "/assets/icons/"), (icons.Scheme, icons.Authority, icons.AbsolutePath));
        Assert.False(ServiceSettings.IsConfigured);
    }

    [Fact]
    public void AddressesAreReplacedOnceAndAreReadOnlyAfterwards()
    {
        ServiceSettings.Configure(Base, Demo, Icons);

        var second = Assert.Throws<InvalidOperationException>(() => ServiceSettings.Configure("https://10.0.0.1/api/", Demo, "https://10.0.0.1/assets/icons/"));

        Assert.Contains("already", second.Message);
        Assert.Equal((Base, Demo, Icons), (ServiceSettings.BaseUrl, ServiceSettings.DemoPageURl, ServiceSettings.IconBaseURl));
    }

    [Fact]
    public async Task EachEngineHasItsOwnAddresses()
    {
        ServiceSettings.Configure(Base, Demo, Icons);

        var elsewhere = await Task.Run(() =>
        {
            using var other = TestHost.Create();
            var before = ServiceSettings.BaseUrl;
            ServiceSettings.Configure("https://10.0.0.1/api/", Demo, "https://10.0.0.1/assets/icons/");
            return (before, after: ServiceSettings.BaseUrl);
        });

        Assert.Equal((ServiceSettings.ProductionBaseUrl, "https://10.0.0.1/api/"), elsewhere);
        Assert.Equal(Base, ServiceSettings.BaseUrl);
    }

    [Fact]
    public void TheIconsDefaultToTheServicesOwnHost()
    {
        ServiceSettings.Configure(Base, Demo);

        Assert.Equal(Icons, ServiceSettings.IconBaseURl);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5443/api/", Demo, Icons, "baseUrl")]
    [InlineData("https://127.0.0.1:5443/api", Demo, Icons, "baseUrl")]
    [InlineData("https://127.0.0.1:5443/v2/api/", Demo, Icons, "baseUrl")]
    [InlineData("https://127.0.0.1:5443/api/?key=1", Demo, Icons, "baseUrl")]
    [InlineData("https://user:secret@127.0.0.1:5443/api/", Demo, Icons, "baseUrl")]
    [InlineData("/api/", Demo, Icons, "baseUrl")]
    [InlineData("", Demo, Icons, "baseUrl")]
    [InlineData(Base, "https://localhost:5080/tamsi-demo.pdf", Icons, "demoPageUrl")]
    [InlineData(Base, "http://localhost:5080/demo.pdf", Icons, "demoPageUrl")]
    [InlineData(Base, "http://127.0.0.1:5080/tamsi-demo.pdf", Icons, "demoPageUrl")]
    [InlineData(Base, "ftp://localhost/tamsi-demo.pdf", Icons, "demoPageUrl")]
    [InlineData(Base, Demo, "https://localhost:5443/assets/icons/", "iconBaseUrl")]
    [InlineData(Base, Demo, "https://127.0.0.1:6000/assets/icons/", "iconBaseUrl")]
    [InlineData(Base, Demo, "http://127.0.0.1:5443/assets/icons/", "iconBaseUrl")]
    [InlineData(Base, Demo, "https://127.0.0.1:5443/assets/icons", "iconBaseUrl")]
    public void AddressesNotOfTheirFormAreRefusedAndChangeNothing(string baseUrl, string demoPageUrl, string iconBaseUrl, string parameter)
    {
        var refusal = Assert.Throws<ArgumentException>(() => ServiceSettings.Configure(baseUrl, demoPageUrl, iconBaseUrl));

        Assert.Equal(parameter, refusal.ParamName);
        Assert.Equal(ServiceSettings.ProductionBaseUrl, ServiceSettings.BaseUrl);
        // A refused attempt does not use up the one change.
        ServiceSettings.Configure(Base, Demo, Icons);
        Assert.Equal(Base, ServiceSettings.BaseUrl);
    }
}
