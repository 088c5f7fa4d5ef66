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
    public bool Surge;
    public TextLabel NumberText = null!;
    public TextLabel NameText = null!;
    public TextLabel PointText = null!;
    public TextLabel? PrizeText;
    public Node? Award1Gold;
    public Node? Award1Silver;
    public Node? Award1Bronze;
    public Node? Award2Gold;

    public void Setup(int index, Score score, bool isPrizeWinner)
    {
        ArgumentNullException.ThrowIfNull(score);
        NumberText.Text = index.ToString(CultureInfo.InvariantCulture) + ".";
        NameText.Text = score.User?.Username ?? "";
        PointText.Text = score.Points.ToString(CultureInfo.InvariantCulture);
        if (Surge)
        {
            foreach (var badge in new[] { Award1Gold, Award1Silver, Award1Bronze, Award2Gold })
                badge?.SetActive(false);
            return;
        }
        var user = score.User;
        if (user == null)
            return;
        ShowBadge(Award1Gold, user.Award1Gold);
        ShowBadge(Award1Silver, user.Award1Silver);
        ShowBadge(Award1Bronze, user.Award1Bronze);
        ShowBadge(Award2Gold, user.Award2Gold + user.Award2Silver + user.Award2Bronze);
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
