using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>Reads HTML-style colours: "#" and 3, 4, 6 or 8 hexadecimal digits (RGB, RGBA, RRGGBB, RRGGBBAA).</summary>
public static class ColorParser
{
    /// <summary>
    /// Parses <paramref name="text"/>; a single digit stands for itself twice ("#F80" is
    /// "#FF8800"), a missing alpha is opaque. False, with <paramref name="color"/> left
    /// transparent black, for anything else (no "#", other lengths, non-hex digits, spaces).
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Color.Clear;
        if (text is null || text.Length < 4 || text[0] != '#')
            return false;
        var digits = text.AsSpan(1);
        Span<byte> channels = stackalloc byte[4];
        channels[3] = 255;
        switch (digits.Length)
        {
            case 3:
            case 4:
                for (var i = 0; i < digits.Length; i++)
                {
                    if (!TryHex(digits[i], out var value))
                        return false;
                    channels[i] = (byte)(value * 17);
                }

                break;
            case 6:
            case 8:
                for (var i = 0; i < digits.Length / 2; i++)
                {
                    if (!TryHex(digits[2 * i], out var high) || !TryHex(digits[2 * i + 1], out var low))
                        return false;
                    channels[i] = (byte)(high * 16 + low);
                }

                break;
            default:
                return false;
        }

        color = new Color(channels[0] / 255f, channels[1] / 255f, channels[2] / 255f, channels[3] / 255f);
        return true;
    }

    private static bool TryHex(char c, out int value)
    {
        value = c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        return value >= 0;
    }
}
