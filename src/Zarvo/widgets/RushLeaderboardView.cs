using System.Globalization;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Rules;

namespace Zarvo.Widgets;

/// <summary>
/// The running Surge's top ten and the player's own line, sliding out where the scoreboard sits (one of the two
/// is open at a time). It refreshes from the server every <see cref="updateInterval"/> seconds while open.
/// </summary>
public sealed class RushLeaderboardView : Component
{
    public const int rowCount = 10;

    public ScoreboardView? scoreboardView;
    public LeaderboardRow[] listItems = [];
    public LeaderboardRow? playerItem;
    public float updateInterval = 15f;
    public Color rushColor = SurgeColors.Row;
    public Color playerColor = SurgeColors.PlayerRow;
    public Animator? animator;
    public float timer;

    public GameManager gameManager = GameManager.shared;

    /// <summary>Asks the server for the running event's leaders; the answer (null when the request failed) comes later, once.</summary>
    public Action<int, Action<IReadOnlyList<LeaderEntry>?>>? requestLeaders;

    protected override void Start()
    {
        animator = Get<Animator>();
        timer = updateInterval;
    }

    public bool IsOpen => animator?.GetBool("open") == true;

    public void Open()
    {
        if (animator == null || IsOpen) return;
        animator.SetBool("open", true);
        UpdateList();
        scoreboardView?.Close();
    }

    public void Close()
    {
        if (animator == null || !IsOpen) return;
        animator.SetBool("open", false);
        timer = 0;
    }

    public void OpenClose()
    {
        if (IsOpen) Close();
        else Open();
    }

    protected override void Update()
    {
        if (timer >= updateInterval)
        {
            UpdateList();
            timer = 0;
        }
        else if (IsOpen)
        {
            timer += Host.DeltaTime;
        }
    }

    public void UpdateList()
    {
        if (gameManager.currentEvent is not { } current) return;
        ClearList();
        requestLeaders?.Invoke(current.id, leaders =>
        {
            if (!IsDestroyed) Fill(leaders);
        });
    }

    public void ClearList()
    {
        foreach (var row in listItems) row.Show("", "", "", rushColor);
        playerItem?.Show("", "", "", playerColor);
        playerItem?.Node.SetActive(false);
    }

    /// <summary>Fills the rows from a reply (none: a failed request); ties share a place, as 1, 2, 2, 4.</summary>
    public void Fill(IReadOnlyList<LeaderEntry>? leaders)
    {
        var user = gameManager.account.LoggedInUser;
        var userId = user?.id ?? 0;
        var onList = false;
        var row = 0;
        var place = 1;
        var groups = (leaders ?? []).OrderByDescending(l => l.score).GroupBy(l => l.score);
        foreach (var group in groups)
        {
            var size = 0;
            foreach (var leader in group)
            {
                size++;
                if (row >= listItems.Length) break;
                var mine = userId > 0 && leader.userId == userId;
                listItems[row].Show(Whole(place) + ".", leader.username, Whole(leader.score), mine ? playerColor : rushColor);
                if (mine)
                {
                    onList = true;
                    playerItem?.Node.SetActive(false);
                }
                row++;
            }
            if (row >= listItems.Length) break;
            place += size;
        }
        if (playerItem == null) return;
        if (onList)
        {
            playerItem.Show("", "", "", playerColor);
            return;
        }
        playerItem.Node.SetActive(true);
        var store = Host.Store;
        if (user != null && store.HasKey(StoreKeys.SurgeRankingPosition))
            playerItem.Show(Whole(store.GetInt(StoreKeys.SurgeRankingPosition)) + ".", user.username, Whole(store.GetInt(StoreKeys.SurgeRankingScore)), playerColor);
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the panel under <paramref name="holder"/> (the scoreboard's holder, so it slides out at the same place),
    /// with the ten rows and the player's row.
    /// </summary>
    public static RushLeaderboardView Build(Node holder, GameManager gameManager, Vector2 openPosition, Vector2 closedPosition)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var panel = Ui.Panel("RushLeaderboard", holder, new Vector2(540, 540), Palette.PanelDark.WithAlpha(1f), radius: 24,
            outline: SurgeColors.Edge, outlineWidth: 3);
        var node = panel.Node;
        node.Add<Animator>();
        Ui.Label("Title", node, "SURGE leaders", 30, new Vector2(480, 40), Palette.Gold, bold: true, position: new(0, 238));
        var rows = new LeaderboardRow[rowCount];
        for (var i = 0; i < rowCount; i++) rows[i] = LeaderboardRow.Build(node, "Row" + i, new Vector2(0, 190 - i * 39));
        var player = LeaderboardRow.Build(node, "PlayerRow", new Vector2(0, -226));
        player.Node.SetActive(false);
        var view = node.Add<RushLeaderboardView>();
        view.gameManager = gameManager;
        view.listItems = rows;
        view.playerItem = player;
        var look = node.Add<ScoreboardLook>();
        look.openPosition = openPosition;
        look.closedPosition = closedPosition;
        return view;
    }
}

/// <summary>A leader of the running event as the server lists them.</summary>
public sealed record LeaderEntry(int userId, string username, int score);

/// <summary>One leaderboard row: place, name, points over a coloured background.</summary>
public sealed class LeaderboardRow : Component
{
    public TextLabel numberText = null!, nameText = null!, pointText = null!;
    public Panel background = null!;

    // An empty row keeps its colour, faint, so the list reads as ten places still to take.
    private const float emptyRowAlpha = 0.35f;

    public void Show(string number, string name, string points, Color color)
    {
        numberText.Text = number;
        nameText.Text = name;
        pointText.Text = points;
        background.Color = name.Length == 0 && number.Length == 0 ? color.WithAlpha(color.A * emptyRowAlpha) : color;
    }

    public static LeaderboardRow Build(Node parent, string name, Vector2 position)
    {
        var background = Ui.Panel(name, parent, new Vector2(500, 35), SurgeColors.Row, radius: 10, position: position);
        var node = background.Node;
        var row = node.Add<LeaderboardRow>();
        row.background = background;
        row.numberText = Ui.Label("Number", node, "", 24, new Vector2(60, 32), Palette.Text, bold: true, position: new(-200, 0), align: HorizontalAlign.Right);
        row.nameText = Ui.Label("Name", node, "", 24, new Vector2(300, 32), Palette.Text, position: new(-10, 0), align: HorizontalAlign.Left);
        row.pointText = Ui.Label("Points", node, "", 24, new Vector2(90, 32), Palette.Text, bold: true, position: new(195, 0), align: HorizontalAlign.Right);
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
