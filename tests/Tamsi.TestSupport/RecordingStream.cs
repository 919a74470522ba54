/*
 * Wraps a readable stream and copies what each read returns into memory. The synchronous and
 * asynchronous reads all end in Record, which appends the bytes and hands back their count as the
 * read's result. Received decodes that copy under the same lock, so a test can look at it while
 * another thread is still reading.
 */
using System.Text;

namespace Tamsi.TestSupport;

/// <summary>Passes a connection's incoming bytes through and keeps a copy, so tests can read requests exactly as they came over the wire.</summary>
public sealed class RecordingStream : Stream
{
    private readonly Stream _inner;
    private readonly MemoryStream _recorded = new();

    public RecordingStream(Stream inner)
    {
        _inner = inner;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>Everything received so far, one char per byte.</summary>
    public string Received
    {
        get
        {
            // GetBuffer exposes the whole backing array, spare capacity included, so Length limits
            // the decoding to bytes really written.
            lock (_recorded)
                return Encoding.Latin1.GetString(_recorded.GetBuffer(), 0, (int)_recorded.Length);
        }
    }

    /// <summary>
    /// The inner read runs first, as an argument, and its result sizes the span: 5 bytes read into
    /// a 4096-byte buffer record 5. At end of stream the count is 0 and nothing is added.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => Record(buffer.AsSpan(offset, _inner.Read(buffer, offset, count)));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var read = await _inner.ReadAsync(buffer, cancellationToken);
        return Record(buffer.Span[..read]);
    }

    /// <summary>
    /// Goes through the Memory overload, so the bytes are recorded there once.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    private int Record(ReadOnlySpan<byte> bytes)
    {
        lock (_recorded)
            _recorded.Write(bytes);
        return bytes.Length;
    }
}
