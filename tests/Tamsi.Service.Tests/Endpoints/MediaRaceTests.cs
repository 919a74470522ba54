using System.Net;
using System.Runtime.InteropServices;
using Tamsi.Service.Security;

namespace Tamsi.Service.Tests.Endpoints;

/// <summary>
/// A folder inside media/ swapped again and again with a link to a folder outside, or to the
/// service's certificate folder, while clients fetch a file in it: no answer may carry a byte
/// of what lies outside, however the swap falls between the check and the read.
/// </summary>
public sealed class MediaRaceTests
{
    private const string Inside = "inside-the-content-folder";
    private const int Clients = 8;
    private const int RequestsPerClient = 300;

    [SkippableFact]
    public async Task AFolderSwappedForALinkDuringRequestsNeverServesWhatLiesOutside()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the swap uses Linux's atomic exchange of two names");
        await using var service = await ServiceUnderTest.StartAsync();
        var media = Path.Combine(service.ContentFolder, "media");
        var outside = Path.Combine(service.Root, "outside");
        Directory.CreateDirectory(outside);
        await File.WriteAllTextAsync(Path.Combine(outside, "clip.mp4"), ServiceUnderTest.Secret);
        var certificate = ServiceCertificate.FolderPath(service.DataFolder);
        var key = await File.ReadAllBytesAsync(Path.Combine(certificate, ServiceCertificate.PfxFileName));

        // The real folder holds harmless files of both names; the two links point out.
        Directory.CreateDirectory(Path.Combine(media, "swap"));
        await File.WriteAllTextAsync(Path.Combine(media, "swap", "clip.mp4"), Inside);
        await File.WriteAllTextAsync(Path.Combine(media, "swap", ServiceCertificate.PfxFileName), Inside);
        File.CreateSymbolicLink(Path.Combine(media, "to-outside"), outside);
        File.CreateSymbolicLink(Path.Combine(media, "to-keys"), certificate);

        using var stop = new CancellationTokenSource();
        var swapping = Task.Run(() => Swap(media, stop.Token));
        var answers = await Task.WhenAll(Enumerable.Range(0, Clients).Select(client => Fetch(service.Client, client)));
        stop.Cancel();
        var swaps = await swapping;

        var all = answers.SelectMany(a => a).ToList();
        Assert.True(swaps > 100, $"only {swaps} swaps happened");
        Assert.Equal(Clients * RequestsPerClient, all.Count);
        Assert.DoesNotContain(all, a => a.Body.SequenceEqual(key) || a.Body.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(ServiceUnderTest.Secret)) >= 0);
        Assert.All(all, a => Assert.True(a.Status is HttpStatusCode.OK or HttpStatusCode.NotFound, a.Status.ToString()));
        Assert.Contains(all, a => a.Status == HttpStatusCode.OK);
    }

    private static async Task<List<(HttpStatusCode Status, byte[] Body)>> Fetch(HttpClient client, int index)
    {
        var path = index % 2 == 0 ? "media/swap/clip.mp4" : "media/swap/" + ServiceCertificate.PfxFileName;
        var answers = new List<(HttpStatusCode, byte[])>();
        for (var i = 0; i < RequestsPerClient; i++)
        {
            try
            {
                using var response = await client.GetAsync(path);
                answers.Add((response.StatusCode, await response.Content.ReadAsByteArrayAsync()));
            }
            catch (HttpRequestException)
            {
                // A body cut short (the file changed under a reopen) counts as a failed answer.
                answers.Add((0, []));
            }
        }

        return answers;
    }

    // Exchanges the folder's name with one link's and back, alternating the links; ends as it began.
    private static int Swap(string media, CancellationToken stop)
    {
        var swaps = 0;
        var folder = Path.Combine(media, "swap");
        string[] links = [Path.Combine(media, "to-outside"), Path.Combine(media, "to-keys")];
        while (!stop.IsCancellationRequested)
        {
            var link = links[swaps / 2 % 2];
            for (var i = 0; i < 2; i++)
            {
                if (RenameAt2(-100, folder, -100, link, ExchangeNames) != 0)
                    throw new IOException($"exchange failed: {Marshal.GetLastPInvokeError()}");
                swaps++;
            }
        }

        return swaps;
    }

    private const uint ExchangeNames = 2;

#pragma warning disable SYSLIB1054 // a test helper: the plain import needs no unsafe code in this project
    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static extern int RenameAt2(int oldFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, int newFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath, uint flags);
#pragma warning restore SYSLIB1054
}
