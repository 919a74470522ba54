/*
 * Checks what an operator meets: the metrics page after real requests, the rule that spots a
 * password in a connection string, the exit code when the command line carries one, and which
 * settings source wins. The metrics test talks to the service shared through the class fixture,
 * while the others call ServiceConfiguration or Program.Main directly. The settings test changes a
 * process-wide environment variable, so it works under a random key and clears it at the end.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tamsi.Service.Configuration;
using Tamsi.Vision;

namespace Tamsi.Service.Tests.Operations;

public sealed class OperatorEndpointsTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task MetricsCountRequestsByRouteAndTimePictureQueriesForPrometheus()
    {
        var client = fixture.Service.Client;
        await client.PostAsync("api/ar/log", new StringContent("""{"EventName":"FirstLaunch"}""", Encoding.UTF8, "application/json"));
        // A blank picture of 64 × 48 = 3072 bytes, one per pixel, is enough here: the query has to
        // be timed, not to find a page.
        using var picture = new ByteArrayContent(QueryPicture.EncodeJpeg(new byte[64 * 48], 64, 48));
        picture.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        await client.PostAsync("api/cloud/picture", picture);

        // The exporter refreshes what it serves at most once a second.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string text;
        do
        {
            // The token ends the wait after 30 seconds with a cancellation exception, so a metric
            // that never appears fails the test instead of hanging it.
            await Task.Delay(200, timeout.Token);
            using var response = await client.GetAsync(PublicationServer.MetricsPath, timeout.Token);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            text = await response.Content.ReadAsStringAsync(timeout.Token);
        }
        while (!text.Contains("tamsi_picture_query_duration", StringComparison.Ordinal));

        Assert.Contains("http_server_request_duration_seconds_count{", text);
        Assert.Contains("http_route=\"/api/ar/log\"", text);
        Assert.Contains("tamsi_picture_index_pages", text);
        Assert.Contains("tamsi_picture_index_build_duration_seconds", text);
    }

    /// <summary>
    /// The key is matched in either case, and text that does not parse as a connection string still
    /// counts when it holds a password setting; null counts as having none.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("Host=db;Database=tamsi;Username=tamsi", false)]
    [InlineData("Host=db;Database=tamsi;Username=tamsi;Password=secret", true)]
    [InlineData("host=db;PASSWORD=secret", true)]
    [InlineData("not a connection string password=secret", true)]
    public void AConnectionStringWithAPasswordIsRecognised(string? connectionString, bool hasPassword) =>
        Assert.Equal(hasPassword, ServiceConfiguration.HasPassword(connectionString));

    [Fact]
    public async Task TheCommandLineRefusesADatabasePassword()
    {
        var code = await Program.Main(["--database", "Host=127.0.0.1;Database=tamsi;Username=tamsi;Password=secret", "--data-dir", Path.GetTempPath()]);

        Assert.Equal(2, code);
    }

    [Fact]
    public void TheEnvironmentWinsOverTheSettingsFile()
    {
        using var folder = new Tamsi.TestSupport.TempFolder();
        // The random key keeps the variable from clashing with one already set on the machine.
        var key = "Test" + Guid.NewGuid().ToString("N");
        var settings = folder.File("settings.json");
        // With two dollar signs only doubled braces interpolate, so the single ones stay as JSON.
        // The second key exists in the file alone and shows that the file was read.
        File.WriteAllText(settings, $$"""{"{{key}}": "from the file", "{{key}}Other": "file only"}""");
        Environment.SetEnvironmentVariable(ServiceConfiguration.EnvironmentPrefix + key, "from the environment");
        try
        {
            var configuration = ServiceConfiguration.Load(settings);

            Assert.Equal("from the environment", configuration[key]);
            Assert.Equal("file only", configuration[key + "Other"]);
        }
        finally
        {
            // Setting null removes the variable, so later tests in this process do not see it.
            Environment.SetEnvironmentVariable(ServiceConfiguration.EnvironmentPrefix + key, null);
        }
    }
}
