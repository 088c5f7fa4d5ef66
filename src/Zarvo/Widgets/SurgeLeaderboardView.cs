using System.Globalization;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Rules;

namespace Zarvo.Widgets;

/// <summary>
/// The running Surge's top ten and the player's own line, sliding out where the scoreboard sits (one of the two
/// is open at a time). It refreshes from the server every <see cref="UpdateInterval"/> seconds while open.
/// </summary>
public sealed class SurgeLeaderboardView : Component
{
    public const int RowCount = 10;

    public ScoreboardView? ScoreboardView;
    public LeaderboardRow[] ListItems = [];
    public LeaderboardRow? PlayerItem;
    public float UpdateInterval = 15f;
    public Color SurgeColor = SurgeColors.Row;
    public Color PlayerColor = SurgeColors.PlayerRow;
    public Animator? Animator;
    public float Timer;

    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); set; }

    /// <summary>Asks the server for the running event's leaders; the answer (null when the request failed) comes later, once.</summary>
    public Action<int, Action<IReadOnlyList<LeaderEntry>?>>? RequestLeaders;

    protected override void Start()
    {
        Animator = Get<Animator>();
        Timer = UpdateInterval;
    }

    public bool IsOpen => Animator?.GetBool("open") == true;

    public void Open()
    {
        if (Animator == null || IsOpen) return;
        Animator.SetBool("open", true);
        UpdateList();
        ScoreboardView?.Close();
    }

    public void Close()
    {
        if (Animator == null || !IsOpen) return;
        Animator.SetBool("open", false);
        Timer = 0;
    }

    public void OpenClose()
    {
        if (IsOpen) Close();
        else Open();
    }

    protected override void Update()
    {
        if (Timer >= UpdateInterval)
        {
            UpdateList();
            Timer = 0;
        }
        else if (IsOpen)
        {
            Timer += Host.DeltaTime;
        }
    }

    public void UpdateList()
    {
        if (GameManager.CurrentEvent is not { } current) return;
        ClearList();
        RequestLeaders?.Invoke(current.Id, leaders =>
        {
            if (!IsDestroyed) Fill(leaders);
        });
    }

    public void ClearList()
    {
        foreach (var row in ListItems) row.Show("", "", "", SurgeColor);
        PlayerItem?.Show("", "", "", PlayerColor);
        PlayerItem?.Node.SetActive(false);
    }

    /// <summary>Fills the rows from a reply (none: a failed request); ties share a place, as 1, 2, 2, 4.</summary>
    public void Fill(IReadOnlyList<LeaderEntry>? leaders)
    {
        var user = GameManager.Account.LoggedInUser;
        var userId = user?.Id ?? 0;
        var onList = false;
        var row = 0;
        var place = 1;
        var groups = (leaders ?? []).OrderByDescending(l => l.Score).GroupBy(l => l.Score);
        foreach (var group in groups)
        {
            var size = 0;
            foreach (var leader in group)
            {
                size++;
                if (row >= ListItems.Length) break;
                var mine = userId > 0 && leader.UserId == userId;
                ListItems[row].Show(Whole(place) + ".", leader.Username, Whole(leader.Score), mine ? PlayerColor : SurgeColor);
                if (mine)
                {
                    onList = true;
                    PlayerItem?.Node.SetActive(false);
                }
                row++;
            }
            if (row >= ListItems.Length) break;
            place += size;
        }
        if (PlayerItem == null) return;
        if (onList)
        {
            PlayerItem.Show("", "", "", PlayerColor);
            return;
        }
        PlayerItem.Node.SetActive(true);
        var store = Host.Store;
        if (user != null && store.HasKey(StoreKeys.SurgeRankingPosition))
            PlayerItem.Show(Whole(store.GetInt(StoreKeys.SurgeRankingPosition)) + ".", user.Username, Whole(store.GetInt(StoreKeys.SurgeRankingScore)), PlayerColor);
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the panel under <paramref name="holder"/> (the scoreboard's holder, so it slides out at the same place),
    /// with the ten rows and the player's row.
    /// </summary>
    public static SurgeLeaderboardView Build(Node holder, GameManager gameManager, Vector2 openPosition, Vector2 closedPosition)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var panel = Ui.Panel("SurgeLeaderboard", holder, new Vector2(540, 540), Palette.PanelDark.WithAlpha(1f), radius: 24,
            outline: SurgeColors.Edge, outlineWidth: 3);
        var node = panel.Node;
        node.Add<Animator>();
        Ui.Label("Title", node, Words.SurgeLeaders, 30, new Vector2(480, 40), Palette.Gold, bold: true, position: new(0, 238));
        var rows = new LeaderboardRow[RowCount];
        for (var i = 0; i < RowCount; i++) rows[i] = LeaderboardRow.Build(node, "Row" + i, new Vector2(0, 190 - i * 39));
        var player = LeaderboardRow.Build(node, "PlayerRow", new Vector2(0, -226));
        player.Node.SetActive(false);
        var view = node.Add<SurgeLeaderboardView>();
        view.GameManager = gameManager;
        view.ListItems = rows;
        view.PlayerItem = player;
        var look = node.Add<ScoreboardLook>();
        look.OpenPosition = openPosition;
        look.ClosedPosition = closedPosition;
        return view;
    }
}

/// <summary>A leader of the running event as the server lists them.</summary>
public sealed record LeaderEntry(int UserId, string Username, int Score);

/// <summary>One leaderboard row: place, name, points over a coloured background.</summary>
public sealed class LeaderboardRow : Component
{
    public TextLabel NumberText = null!, NameText = null!, PointText = null!;
    public Panel Background = null!;

    // An empty row keeps its colour, faint, so the list reads as ten places still to take.
    private const float EmptyRowAlpha = 0.35f;

    public void Show(string number, string name, string points, Color color)
    {
        NumberText.Text = number;
        NameText.Text = name;
        PointText.Text = points;
        Background.Color = name.Length == 0 && number.Length == 0 ? color.WithAlpha(color.A * EmptyRowAlpha) : color;
    }

    public static LeaderboardRow Build(Node parent, string name, Vector2 position)
    {
        var background = Ui.Panel(name, parent, new Vector2(500, 35), SurgeColors.Row, radius: 10, position: position);
        var node = background.Node;
        var row = node.Add<LeaderboardRow>();
        row.Background = background;
        row.NumberText = Ui.Label("Number", node, "", 24, new Vector2(60, 32), Palette.Text, bold: true, position: new(-200, 0), align: HorizontalAlign.Right);
        row.NameText = Ui.Label("Name", node, "", 24, new Vector2(300, 32), Palette.Text, position: new(-10, 0), align: HorizontalAlign.Left);
        row.PointText = Ui.Label("Points", node, "", 24, new Vector2(90, 32), Palette.Text, bold: true, position: new(195, 0), align: HorizontalAlign.Right);
        return row;
    }
}

/// <summary>The leaderboard's row colours: red rows, the player's own in yellow (its text stays readable on both).</summary>
public static class SurgeColors
{
    public static readonly Color Row = Color.FromHex("#7a1f2c");
    public static readonly Color PlayerRow = Color.FromHex("#b8902a");
    public static readonly Color Edge = Color.FromHex("#e05a6b");
}
