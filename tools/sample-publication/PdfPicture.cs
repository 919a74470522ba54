using System.Buffers.Binary;
using System.Text;

/// <summary>A picture for one PDF page, in a form a PDF image stream holds as it is.</summary>
internal sealed record PdfPicture(int Width, int Height, string ColorSpace, string Filter, string DecodeParms, byte[] Data)
{
    private static readonly byte[] s_pngSignature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>A baseline JPEG of three colour components, as it is (DCTDecode).</summary>
    public static PdfPicture FromJpeg(byte[] jpeg, int width, int height) => new(width, height, "DeviceRGB", "DCTDecode", "", jpeg);

    /// <summary>
    /// A PNG of 8-bit RGB or gray without interlacing: its compressed rows go into the PDF
    /// unchanged (FlateDecode with the PNG predictors), so the page is lossless and is not
    /// decoded here. Other PNGs are refused with the reason.
    /// </summary>
    public static PdfPicture FromPng(byte[] png)
    {
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(s_pngSignature))
            throw new InvalidDataException("not a PNG");
        var data = new MemoryStream();
        int width = 0, height = 0, colours = 0;
        var ended = false;
        for (var at = 8; at + 12 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            if (length < 0 || at + 12L + length > png.Length)
                throw new InvalidDataException($"PNG chunk {type} runs past the end of the file");
            var body = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                var (depth, colourType, interlace) = (body[8], body[9], body[12]);
                colours = colourType switch { 0 => 1, 2 => 3, _ => 0 };
                if (depth != 8 || colours == 0 || interlace != 0)
                    throw new InvalidDataException($"only 8-bit RGB or gray PNGs without interlacing go into the PDF (bit depth {depth}, colour type {colourType}, interlace {interlace})");
            }
            else if (type == "IDAT")
            {
                data.Write(body);
            }
            else if (type == "IEND")
            {
                ended = true;
                break;
            }
            at += 12 + length;
        }
        if (colours == 0 || data.Length == 0)
            throw new InvalidDataException("the PNG has no header or no picture data");
        if (!ended)
            throw new InvalidDataException("the PNG ends before its end chunk (a truncated file)");
        return new(width, height, colours == 3 ? "DeviceRGB" : "DeviceGray", "FlateDecode",
            $" /DecodeParms << /Predictor 15 /Colors {colours} /BitsPerComponent 8 /Columns {width} >>", data.ToArray());
    }
}
