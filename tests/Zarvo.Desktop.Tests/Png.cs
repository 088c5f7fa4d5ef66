/*
 * Decodes PNG files into plain pixel bytes, so that tests can compare pictures without an imaging
 * library. Read takes a file holding one image, and FindAll searches a larger file for each image
 * signature; both hand a start position to Decode. Decode gathers the compressed chunks, inflates
 * them as one stream and undoes the row filters from top to bottom, since a row may be stored as
 * differences from the one above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zarvo.Desktop.Tests;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the program writes.</summary>
internal sealed class Png
{
    private Png(int width, int height, int channels, byte[] pixels) => (Width, Height, Channels, Pixels) = (width, height, channels, pixels);

    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }
    /// <summary>
    /// Rows from the top without padding, Channels bytes per pixel, so the length is Width * Height
    /// * Channels.
    /// </summary>
    public byte[] Pixels { get; }

    /// <summary>The pixel at (x, y), rows from the top.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        // With a width of 4 and 3 channels, the pixel (2, 1) starts at (1 * 4 + 2) * 3 = 18.
        // Alpha, where present, is the fourth byte and is not returned.
        var i = (y * Width + x) * Channels;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public static Png Read(string path) => Decode(File.ReadAllBytes(path), 0);

    /// <summary>Every PNG image held in a file of several (an icon), in order.</summary>
    public static List<Png> FindAll(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];
        var found = new List<Png>();
        for (var at = data.AsSpan().IndexOf(signature); at >= 0;)
        {
            found.Add(Decode(data, at));
            // The search resumes one byte after the last signature, and its result counts from
            // there. A hit at 50 after an image at 100 therefore lies at 100 + 1 + 50 = 151.
            var next = data.AsSpan(at + 1).IndexOf(signature);
            at = next < 0 ? -1 : at + 1 + next;
        }
        return found;
    }

    // The image whose signature starts at <paramref name="start"/>, read up to its end chunk.
    private static Png Decode(byte[] data, int start)
    {
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Skips the 8 signature bytes. Each chunk is then a 4-byte length, a 4-byte type, the body
        // and a 4-byte checksum that is not read, hence the step of 12 + length.
        for (var p = start + 8; p < data.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(p));
            var type = System.Text.Encoding.ASCII.GetString(data, p + 4, 4);
            var body = data.AsSpan(p + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth, byte 9 the colour type and byte 12 the
                // interlace method.
                if (body[8] != 8 || body[12] != 0)
                    throw new InvalidDataException("Only 8-bit non-interlaced PNG files are read here.");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("Only RGB and RGBA PNG files are read here.") };
            }
            else if (type == "IDAT")
            {
                // The image data may be split over several chunks at any byte, so they are joined
                // before inflating.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            p += 12 + length;
        }
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            // Each stored row has one filter byte before its pixels, so rows lie stride + 1 apart.
            // With a stride of 12, row 2 starts at byte 26.
            var filter = bytes[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                // The neighbours to the left, above, and above left, taken from bytes already
                // decoded. Outside the image they count as 0.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                var v = bytes[y * (stride + 1) + 1 + x];
                // Filters work modulo 256 and the cast keeps the low byte: 250 + 10 = 260 becomes
                // 4.
                pixels[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }
        }
        return new Png(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
