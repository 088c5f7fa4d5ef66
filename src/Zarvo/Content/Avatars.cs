/*
 * Draws square avatar pictures pixel by pixel and offers them to a picture library under fixed
 * names. Register hands over one drawing function per name, and Robot or Human runs when that
 * function is called. Both paint from back to front, since a later shape covers what lies under
 * it. Disc, Box and RoundBox send their pixels through Blend, which clips and mixes them; the
 * human's body is written directly. Nothing is kept between drawings, and a robot's features
 * follow from arithmetic on its id alone.
 */
using System.Collections.Immutable;
using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Content;

/// <summary>
/// The avatar pictures, drawn in code: a robot face for each roster id (its own colour, eyes, mouth
/// and antenna) and a person for the human.
/// </summary>
public static class Avatars
{
    /// <summary>
    /// Many coordinates below are plain numbers laid out for 160, so changing this alone would pull
    /// the shapes apart.
    /// </summary>
    public const int Size = 160;
    public const string HumanName = "Avatars/avatar_human";

    public static string NameFor(int accountId) => "Avatars/avatar_" + accountId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Registers every avatar with the host's picture library (each drawn on first use).</summary>
    public static void Register(PictureLibrary pictures)
    {
        for (var id = RobotRoster.FirstRobotId; id <= RobotRoster.LastRobotId; id++)
        {
            // A for loop has one variable shared by all its lambdas; without this copy each
            // picture would be drawn with the id left after the loop.
            var robotId = id;
            pictures.Register(NameFor(robotId), () => Robot(robotId));
        }
        pictures.Register(HumanName, Human);
    }

    private static readonly ImmutableArray<Color> Backgrounds =
    [
        Color.FromHex("#4f86c6"), Color.FromHex("#c65f4f"), Color.FromHex("#5fae6b"), Color.FromHex("#c69a3f"),
        Color.FromHex("#8a62c4"), Color.FromHex("#3fa9a3"), Color.FromHex("#c4608f"), Color.FromHex("#6d7f8f"),
        Color.FromHex("#a4b83a"), Color.FromHex("#d07a2f"),
    ];

    /// <summary>A robot face; the level shows in the head's metal (light, steel, dark).</summary>
    public static PixelImage Robot(int id)
    {
        var image = new PixelImage(Size, Size);
        // Ids count from 1; an id of 0 would give index -1 and fail on the array below. Id 14
        // gives index 13: background 3, level 1.
        var index = id - 1;
        var background = Backgrounds[index % Backgrounds.Length];
        var level = index / 10;
        Color[] metals = [Color.FromHex("#e9edf1"), Color.FromHex("#b7c0c9"), Color.FromHex("#5b6570")];
        // The clamp keeps the lookup inside the three metals when the level runs past 2.
        var metal = metals[Math.Clamp(level, 0, 2)];
        var eye = level == 2 ? Color.FromHex("#ff5a4e") : Color.FromHex("#3ad1ff");
        const float c = Size / 2f;

        Disc(image, c, c, c - 1, background);
        Disc(image, c, c, c - 1, background * new Color(0.85f, 0.85f, 0.85f), ring: 6);
        // Antenna.
        Box(image, c - 3, 22, 6, 22, metal);
        // The radius is 8, 10 or 12, by the remainder of index over 3.
        Disc(image, c, 20, 8 + index % 3 * 2, eye);
        // Head.
        RoundBox(image, 34, 42, Size - 68, 92, 18, metal);
        RoundBox(image, 34, 42, Size - 68, 92, 18, metal * new Color(0.8f, 0.8f, 0.8f), outline: 3);
        // Eyes: round, square or slit, by id.
        var eyeStyle = index % 3;
        foreach (var ex in new[] { c - 22f, c + 22f })
        {
            switch (eyeStyle)
            {
                case 0: Disc(image, ex, 78, 11, eye); Disc(image, ex + 3, 75, 4, Color.White); break;
                case 1: Box(image, ex - 10, 68, 20, 20, eye); break;
                default: Box(image, ex - 13, 75, 26, 7, eye); break;
            }
        }
        // Mouth: grille, smile or line.
        var mouthStyle = index / 3 % 3;
        var mouth = Color.FromHex("#2a3038");
        // The mouth changes every three ids and the eyes with each id, so the pairs repeat after
        // nine.
        switch (mouthStyle)
        {
            case 0:
                for (var i = 0; i < 5; i++) Box(image, c - 26 + i * 11, 104, 6, 14, mouth);
                break;
            case 1:
                for (var x = -24; x <= 24; x++) Disc(image, c + x, 106 + x * x / 48f, 2.5f, mouth);
                break;
            default:
                Box(image, c - 24, 108, 48, 6, mouth);
                break;
        }
        // Ears.
        Box(image, 24, 76, 10, 26, metal * new Color(0.75f, 0.75f, 0.75f));
        // Starts at x = 126, the head's right edge (34 + 92), so the ear touches it.
        Box(image, Size - 34, 76, 10, 26, metal * new Color(0.75f, 0.75f, 0.75f));
        return image;
    }

    /// <summary>The human's avatar: a person on a golden disc.</summary>
    public static PixelImage Human()
    {
        var image = new PixelImage(Size, Size);
        const float c = Size / 2f;
        Disc(image, c, c, c - 1, Palette.Gold);
        Disc(image, c, c, c - 1, Palette.GoldDark, ring: 6);
        var person = Color.FromHex("#3b2a1a");
        Disc(image, c, 62, 28, person);
        // The shoulders widen by 0.9 pixels a side per row, from 24 at the top row to 73.5 at row
        // 151.
        for (var y = 96; y < Size - 8; y++)
        {
            var half = 24 + (y - 96) * 0.9f;
            for (var x = (int)(c - half); x <= (int)(c + half); x++)
            {
                // Radius 73 is the inner edge of the golden ring (79 - 6), so the body stops short
                // of it.
                if (Inside(x, y, c, c, c - 7)) image.Set(x, y, person);
            }
        }
        return image;
    }

    private static bool Inside(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    // A filled (or ring) disc with a soft one-pixel edge.
    private static void Disc(PixelImage image, float cx, float cy, float r, Color color, float ring = 0)
    {
        for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
        for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
        {
            var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            // Distance is taken from the pixel's centre: full colour up to r - 0.5, half at r,
            // none from r + 0.5.
            var coverage = Math.Clamp(r - d + 0.5f, 0f, 1f);
            // Fades the inner edge the same way; with r 79 and ring 6, distance 73 gives half and
            // 76 full.
            if (ring > 0) coverage *= Math.Clamp(d - (r - ring) + 0.5f, 0f, 1f);
            if (coverage > 0) Blend(image, x, y, color, coverage);
        }
    }

    private static void Box(PixelImage image, float x0, float y0, float w, float h, Color color)
    {
        for (var y = (int)y0; y < (int)(y0 + h); y++)
        for (var x = (int)x0; x < (int)(x0 + w); x++)
            Blend(image, x, y, color, 1f);
    }

    private static void RoundBox(PixelImage image, float x0, float y0, float w, float h, float r, Color color, float outline = 0)
    {
        for (var y = (int)y0; y < (int)(y0 + h); y++)
        for (var x = (int)x0; x < (int)(x0 + w); x++)
        {
            // How far the pixel lies beyond the rectangle inset by r; it is 0 between the corners,
            // so only corners get rounded.
            var dx = Math.Max(Math.Max(x0 + r - (x + 0.5f), x + 0.5f - (x0 + w - r)), 0);
            var dy = Math.Max(Math.Max(y0 + r - (y + 0.5f), y + 0.5f - (y0 + h - r)), 0);
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var coverage = Math.Clamp(r - d + 0.5f, 0f, 1f);
            if (outline > 0)
            {
                var inner = Math.Min(Math.Min(x + 0.5f - x0, x0 + w - x - 0.5f), Math.Min(y + 0.5f - y0, y0 + h - y - 0.5f));
                // Keeps pixels near a straight side or in the outer band of a corner arc.
                coverage *= inner < outline || d > r - outline ? 1f : 0f;
            }
            if (coverage > 0) Blend(image, x, y, color, coverage);
        }
    }

    private static void Blend(PixelImage image, int x, int y, Color color, float coverage)
    {
        // A negative coordinate becomes a huge unsigned number, so one comparison covers both
        // ends, and shapes may overhang the image.
        if ((uint)x >= image.Width || (uint)y >= image.Height) return;
        var under = image.Get(x, y);
        var a = color.A * coverage;
        var outA = a + under.A * (1 - a);
        // Dividing by a zero alpha below would give invalid colours.
        if (outA <= 0) return;
        image.Set(x, y, new Color(
            (color.R * a + under.R * under.A * (1 - a)) / outA,
            (color.G * a + under.G * under.A * (1 - a)) / outA,
            (color.B * a + under.B * under.A * (1 - a)) / outA,
            outA));
    }
}
