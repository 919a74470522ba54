using System.Globalization;
using System.Text;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// A line of text that changes now and then (the frame time), kept as null-terminated UTF-8
/// in a buffer of its own and written over in place, so changing it allocates nothing.
/// <see cref="Version"/> moves whenever the bytes change.
/// </summary>
public sealed class Utf8Line
{
    public const int Capacity = 160;

    private byte[] _bytes = new byte[Capacity + 1];
    private byte[] _spare = new byte[Capacity + 1];

    /// <summary>The text, null-terminated.</summary>
    public byte[] Bytes => _bytes;

    public int Version { get; private set; }

    /// <summary>Starts writing the line anew; <see cref="Writer.Commit"/> makes it the line.</summary>
    public Writer Write() => new(this);

    private void Commit(int length)
    {
        _spare[length] = 0;
        if (_spare.AsSpan(0, length + 1).SequenceEqual(_bytes.AsSpan(0, length + 1)))
            return;
        (_bytes, _spare) = (_spare, _bytes);
        Version++;
    }

    /// <summary>
    /// Writes the parts of a line. Numbers are formatted by their own non-generic methods: the
    /// generic formatting of interpolated strings boxes them until the JIT has optimised it.
    /// What does not fit is left out.
    /// </summary>
    public ref struct Writer
    {
        private readonly Utf8Line _line;
        private readonly Span<byte> _buffer;
        private int _length;

        internal Writer(Utf8Line line)
        {
            _line = line;
            _buffer = line._spare.AsSpan(0, Capacity);
        }

        public void Text(ReadOnlySpan<byte> utf8)
        {
            if (utf8.TryCopyTo(_buffer[_length..]))
                _length += utf8.Length;
        }

        public void Text(string text)
        {
            if (Encoding.UTF8.TryGetBytes(text, _buffer[_length..], out var written))
                _length += written;
        }

        public void Number(double value, string format)
        {
            if (value.TryFormat(_buffer[_length..], out var written, format, CultureInfo.InvariantCulture))
                _length += written;
        }

        public void Number(int value)
        {
            if (value.TryFormat(_buffer[_length..], out var written, default, CultureInfo.InvariantCulture))
                _length += written;
        }

        public readonly void Commit() => _line.Commit(_length);
    }
}
