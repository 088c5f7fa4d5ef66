using Raylib_cs;
using Zarvo.Host;

namespace Zarvo.Desktop;

/// <summary>Pictures that arrive as file bytes (the social network's profile picture), decoded by raylib's image loader.</summary>
internal static class RaylibPictures
{
    /// <summary>The picture in a PNG or JPEG file's bytes; null for anything else or a file that does not decode.</summary>
    public static PixelImage? Decode(byte[] bytes)
    {
        var type = FileType(bytes);
        if (type == null) return null;
        var image = Raylib.LoadImageFromMemory(type, bytes);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var picture = new PixelImage(image.Width, image.Height);
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, picture.Pixels.Length).CopyTo(picture.Pixels);
            }
            return picture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string? FileType(byte[] bytes) => bytes switch
    {
        [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => ".png",
        [0xFF, 0xD8, 0xFF, ..] => ".jpg",
        _ => null,
    };
}
