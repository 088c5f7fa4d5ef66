using System.Globalization;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Widgets;

namespace Zarvo.Table;

/// <summary>How the table paints a card's face: the suit's symbol and colour, and the rank's letter or figure.</summary>
public sealed class CardFaces
{
    private const string ClubsSymbol = "\u2663", DiamondsSymbol = "\u2666", HeartsSymbol = "\u2665", SpadesSymbol = "\u2660";

    /// <summary>Four-colour suits for colour-blind players: clubs green and diamonds blue; the symbol stays the main cue.</summary>
    public bool FourColourSuits { get; set; }

    private static string GetSuitFromCardType(CardType cardType)
    {
        var name = cardType.Name();
        if (name.Contains("clubs", StringComparison.Ordinal)) return ClubsSymbol;
        if (name.Contains("diamonds", StringComparison.Ordinal)) return DiamondsSymbol;
        if (name.Contains("hearts", StringComparison.Ordinal)) return HeartsSymbol;
        if (name.Contains("spades", StringComparison.Ordinal)) return SpadesSymbol;
        return "";
    }

    public Color GetColorFromCardType(CardType cardType)
    {
        var name = cardType.Name();
        if (name.Contains("clubs", StringComparison.Ordinal)) return FourColourSuits ? Palette.SuitClubsGreen : Palette.SuitBlack;
        if (name.Contains("diamonds", StringComparison.Ordinal)) return FourColourSuits ? Palette.SuitDiamondsBlue : Palette.SuitRed;
        if (name.Contains("hearts", StringComparison.Ordinal)) return Palette.SuitRed;
        if (name.Contains("spades", StringComparison.Ordinal)) return Palette.SuitBlack;
        return Color.Clear;
    }

    public static string GetValueFromCardType(CardType cardType)
    {
        var rank = (int)Math.Floor((int)cardType * 0.25);
        return rank switch
        {
            10 => "=",
            11 => "J",
            12 => "Q",
            13 => "K",
            14 => "A",
            _ => rank.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Turns the widget into the face of the card type.</summary>
    public void Paint(CardAnimator widget, CardType cardType)
    {
        widget.FaceCardType = cardType;
        widget.SetSuitAndValue(GetSuitFromCardType(cardType), GetColorFromCardType(cardType), GetValueFromCardType(cardType));
    }
}
