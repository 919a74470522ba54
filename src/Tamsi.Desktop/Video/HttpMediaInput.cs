using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Tamsi.Desktop.Video;

/// <summary>
/// Feeds the video library from an <see cref="HttpRangeStream"/>. Reads are capped (the
/// library's first read asks for the whole file) and copied through one reusable buffer.
/// </summary>
internal sealed class HttpMediaInput : MediaInput
{
    private const int MaxReadBytes = 256 * 1024;

    private readonly byte[] _chunk = new byte[MaxReadBytes];
    private bool _opened;

    public HttpMediaInput(HttpRangeStream stream)
    {
        Stream = stream;
        CanSeek = true;
    }

    public HttpRangeStream Stream { get; }

    public override bool Open(out ulong size)
    {
        // Looping opens the input again: start over from the beginning.
        if (_opened)
            Stream.Position = 0;
        else if (!Stream.TryOpen())
        {
            size = 0;
            return false;
        }

        _opened = true;
        size = Stream.Length >= 0 ? (ulong)Stream.Length : ulong.MaxValue;
        return true;
    }

    public override int Read(IntPtr buf, uint len)
    {
        try
        {
            var read = Stream.Read(_chunk, 0, (int)Math.Min(len, MaxReadBytes));
            Marshal.Copy(_chunk, 0, buf, read);
            return read;
        }
        catch (IOException)
        {
            // The stream kept the cause and the player has reported it. The end of the data
            // lets the library finish; an error would have it ask again and again.
            return 0;
        }
        catch (ObjectDisposedException)
        {
            return -1;
        }
    }

    public override bool Seek(ulong offset)
    {
        if (offset > long.MaxValue)
            return false;
        Stream.Position = (long)offset;
        return true;
    }

    public override void Close() => Stream.Disconnect();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            Stream.Dispose();
        base.Dispose(disposing);
    }
}
