using System.Text;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// Null-terminated UTF-8 copies of the texts the panel draws every frame, made once per text,
/// so drawing them allocates nothing. Texts that change (the frame time) are few; the cache is
/// emptied when it grows past <see cref="MaxTexts"/>.
/// </summary>
public sealed class Utf8Texts
{
    public const int MaxTexts = 512;

    private readonly Dictionary<string, byte[]> _texts = new(StringComparer.Ordinal);

    public int Count => _texts.Count;

    public byte[] Get(string text)
    {
        if (_texts.TryGetValue(text, out var bytes))
            return bytes;
        if (_texts.Count >= MaxTexts)
            _texts.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _texts.Add(text, bytes);
        return bytes;
    }
}
