using System.Globalization;
using Zarvo.Host;
using Zarvo.Server;

namespace Zarvo.Screens.Rankings;

/// <summary>One row of a ranking list: place, name, points and, for League rows, the player's medal badges.</summary>
public sealed class HighscoreCell : Component
{
    /// <summary>The name of the count label inside each badge.</summary>
    public const string BadgeNumberName = "Number";

    /// <summary>A Surge row: no badges.</summary>
    public bool surge;
    public TextLabel numberText = null!;
    public TextLabel nameText = null!;
    public TextLabel pointText = null!;
    public TextLabel? prizeText;
    public Node? award1Gold;
    public Node? award1Silver;
    public Node? award1Bronze;
    public Node? award2Gold;

    public void Setup(int index, Score score, bool isPrizeWinner)
    {
        ArgumentNullException.ThrowIfNull(score);
        numberText.Text = index.ToString(CultureInfo.InvariantCulture) + ".";
        nameText.Text = score.user?.username ?? "";
        pointText.Text = score.score.ToString(CultureInfo.InvariantCulture);
        if (surge)
        {
            foreach (var badge in new[] { award1Gold, award1Silver, award1Bronze, award2Gold })
                badge?.SetActive(false);
            return;
        }
        var user = score.user;
        if (user == null)
            return;
        ShowBadge(award1Gold, user.award1Gold);
        ShowBadge(award1Silver, user.award1Silver);
        ShowBadge(award1Bronze, user.award1Bronze);
        ShowBadge(award2Gold, user.award2Gold + user.award2Silver + user.award2Bronze);
    }

    // A zero count leaves the badge as the template has it (hidden).
    private static void ShowBadge(Node? badge, int count)
    {
        if (badge == null || count <= 0)
            return;
        badge.SetActive(true);
        if (badge.FindDeep(BadgeNumberName)?.Get<TextLabel>() is { } number)
            number.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}
