using System.Globalization;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Modes;

/// <summary>
/// The result panel of a closed Surge: the player's place, score and prize, with the event's final list
/// beside it. The table creates it from its template; closing it goes back to the lobby without scoring.
/// </summary>
public sealed class SurgeResultsScreen : Dialog
{
    public static readonly Phrase OverTitle = Words.SurgeOver;
    public static readonly Phrase PodiumTitle = Words.Congratulations;
    public const int ListRows = 10;

    public TextLabel TitleText = null!, SubtitleText = null!, PositionText = null!, UsernameText = null!, PrizeText = null!, ScoreText = null!;

    /// <summary>The final list: place, name and score per row.</summary>
    public TextLabel[] ListNumbers = [], ListNames = [], ListScores = [];

    /// <summary>The way back to the lobby without scoring (the table's).</summary>
    public Action? Leave;

    protected override void Start()
    {
        Open();
        if (Host.Features.Find<ClientSession>() is not { } session) return;
        session.ScoreApi.GetLatestSurgeEventResults(Enums.GameType.Classic, session.UserManager.LoggedInUser?.Id ?? 0, (results, _) =>
        {
            if (!IsDestroyed) Show(results);
        });
    }

    /// <summary>Writes a final scoreboard into the panel (a failed request arrives as an empty one).</summary>
    public void Show(EventScoreboard results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var place = results.UserPosition;
        TitleText.Say(place > 3 ? OverTitle : PodiumTitle);
        SubtitleText.Say(Words.YouFinished.With(place, results.ParticipantCount));
        PositionText.Text = Whole(place) + ".";
        UsernameText.Text = SurgeAccount.LoggedInUser(Host)?.Username ?? "";
        // Without a row of the player's own the score and prize stay empty rather than guessed.
        var own = place >= 1 && place <= results.Scores.Count ? results.Scores[place - 1] : null;
        ScoreText.Text = own == null ? "" : Whole(own.Points);
        PrizeText.Text = own is { Prize: > 0 } ? SurgeLook.Kroner(own.Prize, Host.DeviceClock.Culture) : "";
        for (var i = 0; i < ListNumbers.Length; i++)
        {
            var row = i < results.Scores.Count ? results.Scores[i] : null;
            ListNumbers[i].Text = row == null ? "" : Whole(row.Position > 0 ? row.Position : i + 1) + ".";
            ListNames[i].Text = row?.User?.Username ?? "";
            ListScores[i].Text = row == null ? "" : Whole(row.Points);
        }
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The close button: back to the lobby, nothing more is scored.</summary>
    public void CloseResults() => Close();

    // The button and Escape close the panel alike; leaving happens once.
    protected override void OnOpenChanged(bool open)
    {
        if (open || left) return;
        left = true;
        Leave?.Invoke();
    }

    private bool left;

    /// <summary>The panel's template (a detached tree): the table clones it when the Surge has closed.</summary>
    public static Node BuildTemplate()
    {
        var holder = new Node("SurgeResultsScreen") { FillParent = true };
        holder.Add<OpacityGroup>();
        holder.Add<Animator>();
        holder.Add<PromptLook>();
        var screen = holder.Add<SurgeResultsScreen>();
        var frame = Ui.DialogFrame("Frame", holder, new Vector2(1400, 780)).Node;

        var mine = Ui.Node("Result", frame, new Vector2(620, 700), position: new(-355, 0));
        screen.TitleText = Ui.Label("TitleText", mine, "", 54, new Vector2(600, 72), Palette.Gold, bold: true, position: new(0, 270));
        screen.SubtitleText = Ui.Label("SubtitleText", mine, "", 32, new Vector2(600, 50), Palette.Text, position: new(0, 200));
        var medal = Ui.Panel("Medal", mine, new Vector2(220, 220), Palette.Gold.WithAlpha(0.18f), radius: 110, position: new(0, 40),
            outline: Palette.Gold, outlineWidth: 5).Node;
        screen.PositionText = Ui.Label("PositionText", medal, "", 96, new Vector2(200, 120), Palette.Gold, bold: true);
        screen.UsernameText = Ui.Label("UsernameText", mine, "", 36, new Vector2(600, 52), Palette.Text, bold: true, position: new(0, -125));
        Ui.Label("ScoreCaption", mine, Words.YourScore, 24, new Vector2(300, 36), Palette.TextDim, position: new(-160, -180), align: HorizontalAlign.Right);
        screen.ScoreText = Ui.Label("ScoreText", mine, "", 34, new Vector2(280, 50), Palette.Text, bold: true, position: new(150, -180), align: HorizontalAlign.Left);
        screen.PrizeText = Ui.Label("PrizeText", mine, "", 44, new Vector2(600, 60), Palette.Gold, bold: true, position: new(0, -240));

        var list = Ui.Panel("FinalList", frame, new Vector2(620, 620), Color.Black.WithAlpha(0.25f), radius: 24, position: new(330, 40)).Node;
        Ui.Label("ListTitle", list, Words.FinalStandings, 32, new Vector2(560, 48), Palette.Gold, bold: true, position: new(0, 278));
        screen.ListNumbers = new TextLabel[ListRows];
        screen.ListNames = new TextLabel[ListRows];
        screen.ListScores = new TextLabel[ListRows];
        for (var i = 0; i < ListRows; i++)
        {
            var y = 225 - i * 54;
            screen.ListNumbers[i] = Ui.Label("Number" + i, list, "", 28, new Vector2(80, 44), Palette.TextDim, bold: true, position: new(-235, y),
                align: HorizontalAlign.Right);
            screen.ListNames[i] = Ui.Label("Name" + i, list, "", 28, new Vector2(330, 44), Palette.Text, position: new(-20, y), align: HorizontalAlign.Left);
            screen.ListScores[i] = Ui.Label("Score" + i, list, "", 28, new Vector2(110, 44), Palette.Text, bold: true, position: new(235, y),
                align: HorizontalAlign.Right);
        }
        // Inside the frame, under the final list.
        var close = Ui.Button("CloseButton", frame, Words.BackToLobby, new Vector2(360, 80), Palette.ButtonGreen, () => { }, position: new(0, -330), fontSize: 32);
        close.Clicked += screen.CloseResults;
        return holder;
    }
}
