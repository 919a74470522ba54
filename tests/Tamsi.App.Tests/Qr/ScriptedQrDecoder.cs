using Tamsi.Platform.Qr;

namespace Tamsi.App.Tests.Qr;

/// <summary>A QR decoder that finds whatever the test says, or throws; it records the frames it was given.</summary>
public sealed class ScriptedQrDecoder : IQrDecoder
{
    public string? Next { get; set; }

    public bool Throws { get; set; }

    /// <summary>Whether to keep a copy of every frame (off: only the count).</summary>
    public bool KeepFrames { get; set; }

    public int Calls { get; private set; }

    public List<(byte[] Gray, byte[] Copy, int Width, int Height)> Frames { get; } = new();

    public string? Decode(byte[] gray, int width, int height)
    {
        Calls++;
        if (KeepFrames)
            Frames.Add((gray, gray.ToArray(), width, height));
        if (Throws)
            throw new InvalidOperationException("decoder failure");
        return Next;
    }
}
