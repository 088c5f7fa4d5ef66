namespace Zarvo.Model;

/// <summary>A uniform random source: the one the host gives every part of the game.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>Makes new random identifiers.</summary>
public interface IGuidSource
{
    Guid NewGuid();
}

/// <summary>The system's random version-4 identifiers.</summary>
public sealed class SystemGuids : IGuidSource
{
    public Guid NewGuid() => Guid.NewGuid();
}

/// <summary>Version-4 GUIDs drawn from a seeded generator, so seeded runs replay their identifiers.</summary>
public sealed class SeededGuids(IRandomSource random) : IGuidSource
{
    public Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        for (var i = 0; i < 16; i++) bytes[i] = (byte)random.Range(0, 256);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4 (the byte order of Guid's constructor)
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // variant 1
        return new Guid(bytes);
    }
}
