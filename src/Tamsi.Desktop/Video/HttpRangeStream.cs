using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Tamsi.Platform.Net;

namespace Tamsi.Desktop.Video;

/// <summary>
/// A read-only, seekable stream over an HTTP resource, read with range requests through
/// the app's HttpClient (so its certificate rules apply). Sequential reads share one
/// response; a seek drops it and the next read asks from the new position. Blocking: it is
/// read on the video library's input thread, never on the UI thread.
/// The first failure (status, broken connection, time-out) is kept in <see cref="Failure"/>,
/// because the library swallows read errors and just ends playback; every later read fails
/// at once. A server that sends
/// fewer than <see cref="HttpSettings.MinProgressBytes"/> in <see cref="WaitLimit"/> of waiting reads (a
/// drip as well as silence) has failed: time the library spends not reading does not count.
/// </summary>
internal sealed class HttpRangeStream : Stream
{
    private readonly HttpClient _client;
    private readonly Uri _uri;
    private readonly CancellationTokenSource _abort = new();
    private HttpResponseMessage? _response;
    private Stream? _body;
    private long _bodyPosition;
    private long _position;
    private long _length = -1;
    private long _bytesSinceProgress;
    private TimeSpan _waitedSinceProgress;

    public HttpRangeStream(HttpClient client, Uri uri)
    {
        _client = client;
        _uri = uri;
    }

    /// <summary>Longest wait for response headers, or for <see cref="HttpSettings.MinProgressBytes"/> of the body over the reads that wait for them.</summary>
    public TimeSpan WaitLimit { get; init; } = TimeSpan.FromSeconds(15);

    public Exception? Failure { get; private set; }

    /// <summary>Raised once, on the reading thread, when the first failure is kept.</summary>
    public event Action<Exception>? Failed;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    /// <summary>Known after <see cref="TryOpen"/>; -1 when the server did not say.</summary>
    public override long Length => _length;

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    /// <summary>Asks for the resource from the start; false (and <see cref="Failure"/>) when that fails.</summary>
    public bool TryOpen()
    {
        try
        {
            Connect(0);
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Fail(e);
            return false;
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0 || (_length >= 0 && _position >= _length))
            return 0;
        // Once failed, always failed: the library would otherwise seek back and try again for good.
        if (Failure is { } failure)
            throw new IOException($"reading {_uri} failed: {failure.Message}", failure);
        try
        {
            if (_body is null || _bodyPosition != _position)
                Connect(_position);
            var read = ReadWithinWaitLimit(buffer.AsMemory(offset, count));
            if (read == 0 && _length >= 0 && _position < _length)
                throw new IOException($"the server ended the body at {_position} of {_length} bytes");
            _position += read;
            _bodyPosition = _position;
            return read;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Fail(e);
            throw new IOException($"reading {_uri} failed: {e.Message}", e);
        }
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => _length + offset,
        };
        ArgumentOutOfRangeException.ThrowIfNegative(target, nameof(offset));
        _position = target;
        return _position;
    }

    /// <summary>Drops the open response; the next read reconnects.</summary>
    public void Disconnect()
    {
        _body?.Dispose();
        _response?.Dispose();
        _body = null;
        _response = null;
    }

    /// <summary>Ends any read that is waiting; safe from any thread.</summary>
    public void Abort() => _abort.Cancel();

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _abort.Cancel();
            Disconnect();
            _abort.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>One read of the body, failed with a <see cref="TimeoutException"/> once the download has stalled.</summary>
    private int ReadWithinWaitLimit(Memory<byte> into)
    {
        var left = WaitLimit - _waitedSinceProgress;
        if (left <= TimeSpan.Zero)
            throw Stalled();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        timeout.CancelAfter(left);
        var started = Stopwatch.GetTimestamp();
        int read;
        try
        {
            read = _body!.ReadAsync(into, timeout.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (!_abort.IsCancellationRequested)
        {
            throw Stalled();
        }

        _bytesSinceProgress += read;
        if (_bytesSinceProgress >= HttpSettings.MinProgressBytes || read == 0)
            (_bytesSinceProgress, _waitedSinceProgress) = (0, TimeSpan.Zero);
        else
            _waitedSinceProgress += Stopwatch.GetElapsedTime(started);
        return read;
    }

    private TimeoutException Stalled() =>
        new($"{_uri} sent less than {HttpSettings.MinProgressBytes} bytes in {WaitLimit.TotalSeconds:0.###} s");

    private static bool IsReadFailure(Exception e) => e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException or TimeoutException;

    private void Fail(Exception e)
    {
        if (Failure is not null)
            return;
        Failure = e;
        Failed?.Invoke(e);
    }

    private void Connect(long from)
    {
        Disconnect();
        using var request = new HttpRequestMessage(HttpMethod.Get, _uri);
        request.Headers.Range = new RangeHeaderValue(from, null);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        timeout.CancelAfter(WaitLimit);
        var response = _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).GetAwaiter().GetResult();
        try
        {
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && _length >= 0 && from >= _length)
            {
                response.Dispose();
                return;
            }

            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"{_uri} answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);

            var body = response.Content.ReadAsStream(timeout.Token);
            var partial = response.StatusCode == HttpStatusCode.PartialContent;
            if (partial && response.Content.Headers.ContentRange is { Length: { } total })
                _length = total;
            else if (!partial && response.Content.Headers.ContentLength is { } whole)
                _length = whole;

            // A server that ignores ranges sends everything again: skip to where we are.
            if (!partial && from > 0)
                Skip(body, from);

            _response = response;
            _body = body;
            _bodyPosition = from;
            (_bytesSinceProgress, _waitedSinceProgress) = (0, TimeSpan.Zero);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    private void Skip(Stream body, long count)
    {
        var scratch = new byte[64 * 1024];
        while (count > 0)
        {
            var read = body.Read(scratch, 0, (int)Math.Min(scratch.Length, count));
            if (read == 0)
                throw new IOException("the body ended before the requested position");
            count -= read;
        }
    }
}
