/*
 * Checks the path of an address from DeviceSystem.OpenUrl through UrlPolicy to a launcher. The
 * policy either yields a normalised http or https address or a reason for refusal, and only
 * accepted addresses go on to the launcher. Recording launchers and a start delegate take the
 * place of a real browser, so no process starts. OpenUrl reports refusals and launch failures
 * alike as false plus a warning in the host's log.
 */
using System.ComponentModel;
using System.Diagnostics;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Device;

public sealed class UrlOpeningTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestHost _host = TestHost.Create();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Scheme and host are lowered but the path keeps its case; outer spaces are trimmed and an
    /// inner space becomes %20. Port, query and fragment come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?a=1#top", "https://example.org/page?a=1#top")]
    [InlineData("HTTPS://Example.ORG/Page", "https://example.org/Page")]
    [InlineData("http://127.0.0.1:5080/api/", "http://127.0.0.1:5080/api/")]
    [InlineData("  https://example.org/a b  ", "https://example.org/a%20b")]
    public void AbsoluteHttpAndHttpsAddressesAreAccepted(string url, string expected)
    {
        Assert.True(UrlPolicy.TryAccept(url, out var accepted, out _));
        Assert.Equal(expected, accepted!.AbsoluteUri);
    }

    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("file:///etc/passwd", "not file:")]
    [InlineData("/etc/passwd", "not file:")]
    [InlineData("FILE://server/share/doc.pdf", "not file:")]
    [InlineData("javascript:alert(1)", "not javascript:")]
    [InlineData("JavaScript:alert(document.cookie)", "not javascript:")]
    [InlineData("data:text/html,<script>alert(1)</script>", "not data:")]
    [InlineData("tamsi://open?page=3", "not tamsi:")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", "not intent:")]
    [InlineData("mailto:someone@example.org", "not mailto:")]
    [InlineData("ftp://example.org/file", "not ftp:")]
    [InlineData("www.example.org", "not an absolute address")]
    [InlineData("example.org/page", "not an absolute address")]
    [InlineData("../page.html", "not an absolute address")]
    [InlineData("?q=1", "not an absolute address")]
    [InlineData("https://", "not an absolute address")]
    public void EverythingElseIsRefusedWithAReason(string? url, string reason)
    {
        Assert.False(UrlPolicy.TryAccept(url, out var accepted, out var refusal));
        // A refusal leaves no address behind that a caller could open by mistake.
        Assert.Null(accepted);
        Assert.Contains(reason, refusal);
    }

    [Fact]
    public void OpenUrlHandsOnlyAcceptedAddressesToTheLauncherAndWarnsAboutTheRest()
    {
        var launcher = new RecordingUrlLauncher();
        var device = new DeviceSystem(_host.Engine, new DeviceInfo(_folder.Path), launcher, InlineWorkQueue.Instance);

        Assert.True(device.OpenUrl("https://example.org/a"));
        Assert.False(device.OpenUrl("javascript:alert(1)"));
        Assert.False(device.OpenUrl("/etc/passwd"));

        Assert.Equal(["https://example.org/a"], launcher.Opened.Select(u => u.AbsoluteUri));
        // One warning for each of the two refused addresses, and none for the accepted one.
        Assert.Equal(2, _host.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("Refused to open", StringComparison.Ordinal)));
    }

    [Fact]
    public void BrowserIsStartedWithoutAShellWithTheAddressAsItsOnlyArgument()
    {
        var started = new List<ProcessStartInfo>();
        var device = new DeviceSystem(
            _host.Engine,
            new DeviceInfo(_folder.Path),
            new SystemBrowserLauncher(info =>
            {
                started.Add(info);
                // Returning null mimics Process.Start when it has no new process to hand back;
                // OpenUrl still counts that as success.
                return null;
            }),
            InlineWorkQueue.Instance);

        Assert.True(device.OpenUrl("https://example.org/a b?x=1&y=$(reboot);rm -rf ~ `id`"));

        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        // Arguments is a single command line that gets split, while each ArgumentList entry
        // reaches the program whole. The address must therefore be in the list alone.
        Assert.Equal("", info.Arguments);
        var argument = Assert.Single(info.ArgumentList);
        // Spaces become %20 and backticks %60, while $(reboot) and the semicolon stay as they are:
        // with no shell in between they are plain text.
        Assert.Equal("https://example.org/a%20b?x=1&y=$(reboot);rm%20-rf%20~%20%60id%60", argument);
    }

    [Fact]
    public void MissingBrowserIsAWarningNotACrash()
    {
        var device = new DeviceSystem(
            _host.Engine,
            new DeviceInfo(_folder.Path),
            new SystemBrowserLauncher(_ => throw new Win32Exception(2, "No such file or directory")),
            InlineWorkQueue.Instance);

        // Win32Exception is what Process.Start throws when the program can't be found; it becomes
        // a false result and its message goes into the warning.
        Assert.False(device.OpenUrl("https://example.org/"));
        Assert.True(_host.Log.Contains(LogLevel.Warning, "No such file or directory"));
    }
}
