/*
 * Computes the icon from shape tests and encodes it directly into three file formats. Write walks
 * Files and picks an encoder by extension; Ico and Icns wrap the output of Png, so PNG is the one
 * image encoding, and Png gets its rows from Pixels. Pixels averages a grid of Sample calls, and
 * Sample works in unit coordinates, so the artwork keeps its proportions at each size. Nothing is
 * cached between calls, so a size that two files share is drawn once for each.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Desktop.Tools;

/// <summary>
/// Draws the game's application icon, two cards fanned on the felt inside a gold rim, and writes it as the
/// files the packages need: <c>zarvo.png</c> (Linux), <c>zarvo.ico</c> (Windows) and <c>zarvo.icns</c> (macOS).
/// </summary>
public static class IconArt
{
    /// <summary>The icon files and the sizes each holds.</summary>
    public static IReadOnlyList<(string Name, int[] Sizes)> Files =>
        [("zarvo.png", [256]), ("zarvo.ico", [16, 32, 48, 64, 256]), ("zarvo.icns", [128, 256, 512, 1024])];

    // Samples per pixel along each axis.
    private const int Samples = 4;

    /// <summary>Writes every icon file into <paramref name="folder"/>.</summary>
    public static int Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, sizes) in Files)
        {
            // Only the first size is used for a PNG, which holds a single image. An extension
            // other than .png or .ico falls through to Icns, so a new kind of file needs its own
            // case here.
            var bytes = Path.GetExtension(name) switch
            {
                ".png" => Png(sizes[0]),
                ".ico" => Ico(sizes),
                _ => Icns(sizes),
            };
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            Console.WriteLine($"Wrote {Path.Combine(folder, name)}");
        }
        return 0;
    }

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels, as RGBA rows from the top.</summary>
    public static byte[] Pixels(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The sample points sit at 0.125, 0.375, 0.625 and 0.875 of the pixel on each
                // axis, centred in it, and dividing by size brings them into the unit square. At
                // 1024 pixels this makes about 16.8 million Sample calls.
                Vector4 sum = default;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                        sum += Sample(new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size));
                }
                var c = sum / (Samples * Samples);
                var i = (y * size + x) * 4;
                // Colours are averaged premultiplied, then stored straight.
                var a = c.W;
                // A pixel half covered by opaque gold averages to half of gold's channels with
                // alpha 0.5, and dividing by alpha gives full gold back, so edges don't darken.
                // The test on a avoids 0 / 0 where no sample hit a shape.
                pixels[i] = ToByte(a > 0 ? c.X / a : 0);
                pixels[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
                pixels[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
                pixels[i + 3] = ToByte(a);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Clamps before the cast because dividing by alpha can land slightly above 1. An input of 0.5
    /// gives 127.5, which rounds to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    // The icon at one point of the unit square (y down), premultiplied; layers from the back.
    private static Vector4 Sample(Vector2 p)
    {
        Vector4 colour = default;
        if (InRoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.46f, 0.46f), 0.2f, 0))
            colour = Over(colour, Palette.Gold, 1);
        // This box is 0.04 smaller on each side than the gold one, which leaves a rim about 10
        // pixels wide at size 256.
        if (InRoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.42f, 0.42f), 0.17f, 0))
            colour = Over(colour, Mix(Palette.FeltLight, Palette.FeltDark, p.Y));

        var back = new Vector2(0.4f, 0.53f);
        // Radians. With y down, a positive turn leans a card's top to the right, so the back card
        // leans left and the front one right.
        const float backTurn = -0.26f, frontTurn = 0.2f;
        var cardHalf = new Vector2(0.19f, 0.27f);
        if (InRoundedBox(p, back, cardHalf, 0.04f, backTurn))
        {
            colour = Over(colour, Palette.CardEdge, 1);
            if (InRoundedBox(p, back, cardHalf - new Vector2(0.015f), 0.03f, backTurn))
                colour = Over(colour, Palette.CardBack, 1);
            // Inside the larger box but outside the smaller one leaves a frame 0.015 wide, set in
            // from the card's edge.
            if (InRoundedBox(p, back, cardHalf - new Vector2(0.045f), 0.02f, backTurn) && !InRoundedBox(p, back, cardHalf - new Vector2(0.06f), 0.015f, backTurn))
                colour = Over(colour, Palette.CardBackPattern, 1);
        }

        var front = new Vector2(0.6f, 0.49f);
        if (InRoundedBox(p, front, cardHalf, 0.04f, frontTurn))
        {
            colour = Over(colour, Palette.CardEdge, 1);
            if (InRoundedBox(p, front, cardHalf - new Vector2(0.012f), 0.03f, frontTurn))
                colour = Over(colour, Palette.Paper, 1);
            // Undoing the card's turn makes the heart lean with the card, and dividing by 0.3
            // makes one heart unit 0.3 of the icon's width.
            if (InHeart(Rotate(p - front, -frontTurn) / 0.3f))
                colour = Over(colour, Palette.SuitRed, 1);
        }
        return colour;
    }

    /// <summary>
    /// Stretches the blend over heights 0.1 to 0.9, close to the felt's own extent of 0.08 to 0.92;
    /// a height of 0.3 gives a quarter of the way to the bottom colour.
    /// </summary>
    private static Vector4 Mix(Color top, Color bottom, float t) =>
        Vector4.Lerp(new Vector4(top.R, top.G, top.B, 1), new Vector4(bottom.R, bottom.G, bottom.B, 1), Math.Clamp((t - 0.1f) / 0.8f, 0, 1));

    private static Vector4 Over(Vector4 below, Color c, float alpha) => Over(below, new Vector4(c.R, c.G, c.B, alpha));

    /// <summary>
    /// The new layer comes in straight and is multiplied by its alpha here, while below must
    /// already be premultiplied, as the result is. With alpha 1 the layer below vanishes.
    /// </summary>
    private static Vector4 Over(Vector4 below, Vector4 straight)
    {
        var a = straight.W;
        return new Vector4(straight.X * a, straight.Y * a, straight.Z * a, a) + below * (1 - a);
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    // A box of half-size <paramref name="half"/> with rounded corners, turned by <paramref name="turn"/> radians about its centre.
    private static bool InRoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius, float turn)
    {
        // Turning the point back lets the box be tested upright, and Abs folds the four corners
        // into one.
        var local = Vector2.Abs(Rotate(p - centre, -turn));
        // Offset from the centre of the corner's arc; only when both parts are positive does the
        // arc decide. With half 0.46 and radius 0.2, the local point (0.45, 0.45) gives (0.19,
        // 0.19), whose squared length 0.072 exceeds 0.04, so it is outside.
        var corner = local - (half - new Vector2(radius));
        if (corner.X <= 0 || corner.Y <= 0) return local.X <= half.X && local.Y <= half.Y;
        return corner.LengthSquared() <= radius * radius;
    }

    // A heart about the origin, one unit across (y down): a square on its point with a half disc on each upper side.
    private static bool InHeart(Vector2 p)
    {
        // Moves the shape down by 0.1, as the discs reach further up from the square's centre than
        // its point reaches down.
        p = new Vector2(p.X, p.Y - 0.1f);
        const float side = 0.5f;
        var turned = Rotate(p, MathF.PI / 4);
        if (MathF.Abs(turned.X) <= side / 2 && MathF.Abs(turned.Y) <= side / 2) return true;
        var r = side / 2;
        // Each disc is centred on the middle of an upper side, 0.25 from the square's centre along
        // a diagonal, so about 0.177 on each axis.
        var offset = side / 2 * MathF.Sqrt(0.5f);
        return Vector2.DistanceSquared(p, new Vector2(-offset, -offset)) <= r * r
            || Vector2.DistanceSquared(p, new Vector2(offset, -offset)) <= r * r;
    }

    /// <summary>The icon as a PNG file (8-bit RGBA).</summary>
    public static byte[] Png(int size)
    {
        var pixels = Pixels(size);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, because closing it writes the last
        // block and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < size; y++)
            {
                // Each PNG row starts with its filter type; 0 means the bytes are stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(pixels, y * size * 4, size * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)size);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)size);
        // Bit depth 8 and colour type 6 (RGBA); the three bytes left at zero select the standard
        // compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, but the checksum covers the type and the body, so those
    /// two are joined first. An empty body, as for IEND, still gets all its fields.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        png.Write(word);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG requires, lowest bit first, starting from all ones and inverted
    /// at the end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xffffffffu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xedb88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A Windows icon holding a PNG image of each size.</summary>
    public static byte[] Ico(int[] sizes)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var images = sizes.Select(Png).ToArray();
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)sizes.Length);
        // Image data begins after the 6-byte header and one 16-byte entry per image, so five sizes
        // put the first image at 86. Each entry then moves the offset on by its image's length,
        // which relies on the images being written in the same order.
        var offset = 6 + 16 * sizes.Length;
        for (var i = 0; i < sizes.Length; i++)
        {
            // A size of 256 is written as 0.
            w.Write((byte)(sizes[i] % 256));
            w.Write((byte)(sizes[i] % 256));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>A macOS icon family holding a PNG image of each size (128 to 1024).</summary>
    public static byte[] Icns(int[] sizes)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        // ToArray draws each image once; a lazy query would draw them again for the sum and for
        // the loop. An unsupported size throws before it is drawn.
        var entries = sizes.Select(s => (Type: s switch { 128 => "ic07", 256 => "ic08", 512 => "ic09", 1024 => "ic10", _ => throw new ArgumentException($"No icns type for {s} pixels.", nameof(sizes)) }, Image: Png(s))).ToArray();
        using var icns = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        icns.Write("icns"u8);
        // Lengths in this format include their own 8-byte headers, both for the whole file and for
        // each entry.
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(8 + entries.Sum(e => 8 + e.Image.Length)));
        icns.Write(word);
        foreach (var (type, image) in entries)
        {
            icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(8 + image.Length));
            icns.Write(word);
            icns.Write(image);
        }
        return icns.ToArray();
    }
}
