using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tamsi.TestSupport;

/// <summary>
/// Keeps the bytes a Kestrel connection received (after TLS), so tests can check the header
/// block exactly as it went over the wire: order, spelling, repeats.
/// </summary>
public static class WireRecorder
{
    private const string RecorderKey = "raw-recorder";

    /// <summary>Connection middleware: <c>listen.Use(WireRecorder.RecordIncomingBytes)</c>.</summary>
    public static ConnectionDelegate RecordIncomingBytes(ConnectionDelegate next) => async connection =>
    {
        var original = connection.Transport;
        var recorder = new RecordingStream(original.Input.AsStream(leaveOpen: true));
        connection.Items[RecorderKey] = recorder;
        connection.Transport = new RecordedPipe(PipeReader.Create(recorder), original.Output);
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = original;
        }
    };

    /// <summary>The header lines ("name: value") of the request with this request target, as received.</summary>
    public static IReadOnlyList<string> HeaderLinesOf(HttpContext context, string target) => HeaderBlockOf(context, target).Split("\r\n");

    public static string HeaderBlockOf(HttpContext context, string target)
    {
        var items = context.Features.GetRequiredFeature<IConnectionItemsFeature>().Items;
        var received = ((RecordingStream)items[RecorderKey]!).Received;
        var requestLine = $"{context.Request.Method} {target} HTTP/1.1\r\n";
        var start = received.LastIndexOf(requestLine, StringComparison.Ordinal) + requestLine.Length;
        var end = received.IndexOf("\r\n\r\n", start, StringComparison.Ordinal);
        return received[start..end];
    }

    private sealed class RecordedPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }
}
