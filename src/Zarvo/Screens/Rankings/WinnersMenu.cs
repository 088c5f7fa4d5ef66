using System.Globalization;
using Zarvo.Host;
using Zarvo.Server;

namespace Zarvo.Screens.Rankings;

/// <summary>
/// The winners tab: the prize winners with place, name and amount, and the player's own line after a gap
/// row when the player is not among them. It loads when shown and again on a pull past the mark (or F5).
/// </summary>
public sealed class WinnersMenu : Component
{
    public const string NumberTextName = "NumberText", NameTextName = "NameText", PrizeTextName = "PrizeText";
    public const string GapName = "...";
    private const string FixedDigits = "<mspace=22>", FixedDigitsEnd = "</mspace>";

    /// <summary>Row template with the labels "NumberText", "NameText" and "PrizeText".</summary>
    public Node CellTemplate = null!;

    /// <summary>The one row shown when nobody has won a prize yet.</summary>
    public Node? EmptyCellTemplate;
    public ListContainer ListView = null!;
    public Node? Spinner;
    public OpacityGroup? RefreshGraphics;
    public bool IsRefreshing;
    private Node? listViewTransform;

    private bool listening;

    private Node ListViewTransform => listViewTransform ??= ListView.Node;

    // The server client of the list's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    protected override void OnEnabled()
    {
        if (!listening)
        {
            listening = true;
            PullToRefresh.OnRelease(ListViewTransform, () => !IsDestroyed && IsActiveAndEnabled, Load);
        }
        Load();
    }

    /// <summary>Clears the list and asks the server for the winners.</summary>
    public void Load()
    {
        IsRefreshing = true;
        Spinner?.SetActive(true);
        RankingRows.Clear(ListView);
        Session.ScoreApi.GetWinners((winners, _) =>
        {
            if (IsDestroyed)
                return;
            if (winners == null)
            {
                // The list stays empty with the spinner shown; a pull asks again.
                IsRefreshing = false;
                return;
            }
            Fill(winners);
        });
    }

    public void Fill(Winners reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        RankingRows.Clear(ListView);
        var userId = Session.UserManager.LoggedInUser?.Id ?? 0;
        var playerListed = false;
        foreach (var winner in reply.List)
        {
            AddRow(winner);
            playerListed |= userId > 0 && winner.UserId == userId;
        }
        // Without a logged-in player, without the player's own row in the reply, or when the player has won nothing,
        // there is no line to add (a gap and a line of 0.00 would only say the player is not a winner).
        if (!playerListed && reply.UserWinner is { UserId: > 0, GameScore: > 0 } own)
        {
            AddRow("", GapName, "");
            AddRow(own);
        }
        else if (reply.List.Count == 0)
        {
            EmptyCellTemplate?.Clone(ListView.Node);
        }
        RankingRows.AddSpacer(ListView, CellTemplate);
        Spinner?.SetActive(false);
        IsRefreshing = false;
    }

    protected override void Update()
    {
        PullToRefresh.ShowArrow(RefreshGraphics, ListViewTransform.Position.Y, Host.Input.PointerHeld, IsRefreshing);
        if (Host.Input.Focused == null && Host.Input.KeyPressed(Key.F5))
            Load();
    }

    /// <summary>
    /// The amount with two decimals in the device's number format, each side of the decimal separator in
    /// fixed-width digits: 250 with a comma separator is "&lt;mspace=22&gt;250&lt;/mspace&gt;,&lt;mspace=22&gt;00&lt;/mspace&gt;".
    /// </summary>
    public static string AmountText(float gameScore, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        var separator = format.CurrencyDecimalSeparator.Length > 0 ? format.CurrencyDecimalSeparator[0] : '.';
        // Formatting with the currency separator keeps the split in the right place where the two differ.
        format.NumberDecimalSeparator = separator.ToString();
        var text = gameScore.ToString("N2", format);
        var at = text.LastIndexOf(separator);
        var whole = at < 0 ? text : text[..at];
        var decimals = at < 0 ? "" : text[(at + 1)..];
        return FixedDigits + whole + FixedDigitsEnd + separator + FixedDigits + decimals + FixedDigitsEnd;
    }

    private void AddRow(Winner winner) =>
        AddRow(winner.Ranking > 0 ? winner.Ranking.ToString(CultureInfo.InvariantCulture) + "." : "", winner.Username,
            AmountText(winner.GameScore, Host.DeviceClock.Culture));

    private void AddRow(string number, string name, string prize)
    {
        var row = CellTemplate.Clone(ListView.Node);
        SetText(row, NumberTextName, number);
        SetText(row, NameTextName, name);
        SetText(row, PrizeTextName, prize);
    }

    private static void SetText(Node row, string name, string text)
    {
        if (row.FindDeep(name)?.Get<TextLabel>() is { } label)
            label.Text = text;
    }
}
