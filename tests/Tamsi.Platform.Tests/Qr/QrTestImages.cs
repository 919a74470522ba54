using System.Diagnostics;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Qr;

/// <summary>QR codes made by an independent generator (qrencode), turned into grayscale camera-like frames.</summary>
internal static class QrTestImages
{
    private const int Background = 230;

    /// <summary>Runs qrencode for <paramref name="text"/> (one pixel per module, no margin) and returns the code as gray pixels.</summary>
    public static (byte[] Gray, int Width, int Height) Encode(string text)
    {
        var qrencode = NativeRequirement.RequireProgram("qrencode", "apt-get install qrencode");
        var folder = Directory.CreateTempSubdirectory("tamsi-qr-");
        try
        {
            var file = Path.Combine(folder.FullName, "code.png");
            var start = new ProcessStartInfo(qrencode) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { "-o", file, "-s", "1", "-m", "0", "-l", "M", "--", text })
                start.ArgumentList.Add(argument);
            using (var process = Process.Start(start)!)
            {
                var stderr = process.StandardError.ReadToEnd();
                if (!process.WaitForExit(10_000) || process.ExitCode != 0)
                    throw new InvalidOperationException($"qrencode failed: {stderr}");
            }

            if (!ImageDecoder.TryDecode(File.ReadAllBytes(file), ImageDecoder.DefaultMaxPixels, out var texture, out var error))
                throw new InvalidOperationException($"qrencode wrote an unreadable image: {error}");
            return (ToGray(texture!), texture!.Width, texture.Height);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    public static byte[] ToGray(Texture texture)
    {
        var pixels = texture.Pixels;
        var gray = new byte[texture.Width * texture.Height];
        for (var i = 0; i < gray.Length; i++)
            gray[i] = (byte)(((pixels[i * 4] * 77) + (pixels[(i * 4) + 1] * 150) + (pixels[(i * 4) + 2] * 29)) >> 8);
        return gray;
    }

    /// <summary>
    /// Places a code of one pixel per module on a light-gray frame, at <paramref name="pixelsPerModule"/>
    /// and turned by <paramref name="degrees"/> about a point a fraction of a pixel off the frame centre.
    /// Each frame pixel averages 4 × 4 samples over its area, as a camera sensor integrates light.
    /// </summary>
    public static byte[] Frame(byte[] code, int codeSize, int frameWidth, int frameHeight, double pixelsPerModule, double degrees)
    {
        const int Samples = 4;
        const double OffCentreX = 0.37;
        const double OffCentreY = 0.21;
        var frame = new byte[frameWidth * frameHeight];
        var angle = degrees * Math.PI / 180;
        var (cos, sin) = (Math.Cos(angle) / pixelsPerModule, Math.Sin(angle) / pixelsPerModule);
        var reach = (codeSize * pixelsPerModule * 0.75) + 2;
        for (var y = 0; y < frameHeight; y++)
        {
            for (var x = 0; x < frameWidth; x++)
            {
                var (cx, cy) = (x - (frameWidth / 2.0), y - (frameHeight / 2.0));
                if ((cx * cx) + (cy * cy) > reach * reach)
                {
                    frame[(y * frameWidth) + x] = Background;
                    continue;
                }

                var sum = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // Frame point → module coordinates: inverse rotation and scale about the centres.
                        var dx = x + ((sx + 0.5) / Samples) - (frameWidth / 2.0) - OffCentreX;
                        var dy = y + ((sy + 0.5) / Samples) - (frameHeight / 2.0) - OffCentreY;
                        var u = (int)Math.Floor((cos * dx) + (sin * dy) + (codeSize / 2.0));
                        var v = (int)Math.Floor((-sin * dx) + (cos * dy) + (codeSize / 2.0));
                        sum += u < 0 || v < 0 || u >= codeSize || v >= codeSize ? Background : code[(v * codeSize) + u];
                    }
                }

                frame[(y * frameWidth) + x] = (byte)(sum / (Samples * Samples));
            }
        }

        return frame;
    }
}
