namespace Zarvo.Host;

/// <summary>A picture made in code: RGBA pixels, 8 bits a channel, rows from the top.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public void Set(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height)
            return;
        var i = (y * Width + x) * 4;
        Pixels[i] = Byte(c.R);
        Pixels[i + 1] = Byte(c.G);
        Pixels[i + 2] = Byte(c.B);
        Pixels[i + 3] = Byte(c.A);
    }

    public Color Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    private static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}

/// <summary>Pictures by name ("Avatars/avatar_7"), drawn by the factory registered under the name on first use; the draw pass skips names it does not know.</summary>
public sealed class PictureLibrary : NamedLibrary<PixelImage>;

/// <summary>Content by name: each item is made by the factory registered under its name, once, when first asked for.</summary>
public class NamedLibrary<T> where T : class
{
    private readonly Dictionary<string, Func<T>> factories = [];
    private readonly Dictionary<string, T> made = [];

    public void Register(string name, Func<T> factory) => factories[name] = factory;

    public void Add(string name, T item) => made[name] = item;

    public bool Contains(string name) => made.ContainsKey(name) || factories.ContainsKey(name);

    public T? Get(string name)
    {
        if (made.TryGetValue(name, out var item))
            return item;
        if (!factories.TryGetValue(name, out var factory))
            return null;
        item = factory();
        made[name] = item;
        return item;
    }

    public T Require(string name) => Get(name) ?? throw new KeyNotFoundException($"Nothing named '{name}'.");
}
