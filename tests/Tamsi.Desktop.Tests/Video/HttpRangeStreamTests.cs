/*
 * Compares what HttpRangeStream reads over loopback HTTPS with the clip's own bytes. Each test
 * starts its own server, opens a stream on one of its addresses with TryOpen, then reads or looks
 * at Failure. ReadUpTo gathers partial reads into one array, and the server's Ranges queue shows
 * which requests the reads caused.
 */
using Tamsi.Desktop.Video;

namespace Tamsi.Desktop.Tests.Video;

public sealed class HttpRangeStreamTests
{
    [Theory]
    [InlineData("/media/clip.mp4")]
    [InlineData("/plain/clip.mp4")]
    public async Task ReadsTheSameBytesAsTheFileAtAnyPosition(string path)
    {
        var clip = VideoTestClip.Bytes();
        await using var server = await LoopbackMediaServer.StartAsync(clip);
        using var client = server.PinnedClient();
        using var stream = new HttpRangeStream(client, server.Url(path));

        Assert.True(stream.TryOpen(), stream.Failure?.Message);
        Assert.Equal(clip.Length, stream.Length);

        // The fixed seed gives the same positions on each run, so a failure can be repeated.
        var random = new Random(5);
        for (var i = 0; i < 12; i++)
        {
            var position = random.Next(clip.Length);
            var count = random.Next(1, 40_000);
            stream.Position = position;
            var read = ReadUpTo(stream, count);
            // The expected slice is clamped: 10 bytes before the end with a count of 40, both
            // sides hold 10 bytes.
            Assert.Equal(clip[position..Math.Min(position + count, clip.Length)], read);
        }

        // Standing exactly at the end is a valid position that reads 0 bytes and leaves no failure
        // behind.
        stream.Position = clip.Length;
        Assert.Equal(0, stream.Read(new byte[16], 0, 16));
        Assert.Null(stream.Failure);
    }

    [Fact]
    public async Task SequentialReadsShareOneRequest()
    {
        var clip = VideoTestClip.Bytes();
        await using var server = await LoopbackMediaServer.StartAsync(clip);
        using var client = server.PinnedClient();
        using var stream = new HttpRangeStream(client, server.Url("/media/clip.mp4"));

        Assert.True(stream.TryOpen());
        Assert.Equal(clip, ReadUpTo(stream, clip.Length));
        stream.Position = 1000;
        ReadUpTo(stream, 10);

        // Opening and the full read share the first request; only the jump back to 1000 starts
        // another.
        Assert.Equal(["bytes=0-", "bytes=1000-"], server.Ranges);
    }

    [Fact]
    public async Task AMissingResourceFailsToOpenWithTheStatusKept()
    {
        await using var server = await LoopbackMediaServer.StartAsync(VideoTestClip.Bytes());
        using var client = server.PinnedClient();
        using var stream = new HttpRangeStream(client, server.Url("/media/none.mp4"));

        Assert.False(stream.TryOpen());
        Assert.Contains("404", stream.Failure!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnUntrustedCertificateFailsToOpen()
    {
        await using var server = await LoopbackMediaServer.StartAsync(VideoTestClip.Bytes());
        // This client lacks the pinning callback, so the self-signed certificate fails the TLS
        // handshake and no status ever arrives.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var stream = new HttpRangeStream(client, server.Url("/media/clip.mp4"));

        Assert.False(stream.TryOpen());
        Assert.IsType<HttpRequestException>(stream.Failure);
    }

    /// <summary>
    /// Stream.Read may return fewer bytes than asked, so this loops until count is reached or a
    /// read gives 0.
    /// </summary>
    private static byte[] ReadUpTo(Stream stream, int count)
    {
        var buffer = new byte[count];
        var total = 0;
        while (total < count)
        {
            var read = stream.Read(buffer, total, count - total);
            if (read == 0)
                break;
            total += read;
        }

        return buffer[..total];
    }
}
