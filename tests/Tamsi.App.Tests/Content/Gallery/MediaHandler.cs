using System.Collections.Concurrent;
using System.Net;

namespace Tamsi.App.Tests.Content.Gallery;

/// <summary>
/// Serves gallery pictures from memory by path, as a web server would: 200 with the bytes,
/// 404 for anything unknown. A held path answers only when the test releases it, so the order
/// in which answers arrive is the test's. Counts the requests per path.
/// </summary>
internal sealed class MediaHandler : HttpMessageHandler
{
    public const string Origin = "https://media.test";

    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new();
    private readonly ConcurrentQueue<string> _requests = new();

    public IReadOnlyList<string> Requests => _requests.ToArray();

    public static string Url(string path) => Origin + path;

    public void Serve(string path, byte[] body) => _files[path] = body;

    /// <summary>Requests for <paramref name="path"/> wait until <see cref="Release"/>.</summary>
    public void Hold(string path) => _held[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string path)
    {
        if (_held.TryRemove(path, out var gate))
            gate.TrySetResult();
    }

    public int RequestsTo(string path) => _requests.Count(r => r == path);

    /// <summary>Blocks until <paramref name="count"/> requests have come in (false after <paramref name="timeout"/>).</summary>
    public bool WaitForRequests(int count, TimeSpan timeout)
    {
        lock (_requests)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (_requests.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_requests, left))
                    return _requests.Count >= count;
            }

            return true;
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        lock (_requests)
        {
            _requests.Enqueue(path);
            Monitor.PulseAll(_requests);
        }

        if (_held.TryGetValue(path, out var gate))
            await gate.Task.WaitAsync(cancellationToken);
        if (!_files.TryGetValue(path, out var body))
            return new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("no such file"), RequestMessage = request };
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body), RequestMessage = request };
    }
}
