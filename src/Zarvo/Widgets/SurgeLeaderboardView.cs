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

    // The panel's rows from its top edge: the title, then one pitch per row, a gap before the player's own row.
    private const float RowsTop = 70, RowPitch = 39, PlayerGap = 10, BottomMargin = 16, Width = 540;

    public ScoreboardView? ScoreboardView;
    public LeaderboardRow[] ListItems = [];
    public LeaderboardRow? PlayerItem;
    public float UpdateInterval = 15f;
    public Color SurgeColor = SurgeColors.Row;
    public Color PlayerColor = SurgeColors.PlayerRow;
    public Animator? Animator;
    public float Timer;

    /// <summary>The line shown in place of the rows while the event has no scores (or the list could not be had).</summary>
    public TextLabel? EmptyText;

    /// <summary>The list texts in the chosen language (the table sets it).</summary>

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
        FitToRows();
    }

    /// <summary>
    /// Fills the rows from a reply (none: a failed request). The server lists the leaders in their order of
    /// standing (equal scores: the one who reached it first ranks higher), so the places are 1, 2, 3... as in the
    /// player's own standing and the final results.
    /// </summary>
    public void Fill(IReadOnlyList<LeaderEntry>? leaders)
    {
        var user = GameManager.Account.LoggedInUser;
        var userId = user?.Id ?? 0;
        var onList = false;
        var list = leaders ?? [];
        var row = 0;
        for (; row < list.Count && row < ListItems.Length; row++)
        {
            var leader = list[row];
            var mine = userId > 0 && leader.UserId == userId;
            ListItems[row].Show(Whole(row + 1) + ".", leader.Username, Whole(leader.Score), mine ? PlayerColor : SurgeColor);
            if (mine)
            {
                onList = true;
                PlayerItem?.Node.SetActive(false);
            }
        }
        if (PlayerItem != null)
        {
            if (onList)
            {
                PlayerItem.Show("", "", "", PlayerColor);
            }
            else
            {
                PlayerItem.Node.SetActive(true);
                var store = Host.Store;
                if (user != null && store.HasKey(StoreKeys.SurgeRankingPosition))
                    PlayerItem.Show(Whole(store.GetInt(StoreKeys.SurgeRankingPosition)) + ".", user.Username, Whole(store.GetInt(StoreKeys.SurgeRankingScore)), PlayerColor);
            }
        }
        FitToRows();
    }

    // The panel holds only the rows that have a leader (one line saying so when none has), and the player's row
    // when it shows, so no column of empty places covers the table.
    private void FitToRows()
    {
        var filled = 0;
        foreach (var item in ListItems)
        {
            var shown = item.NameText.Text.Length > 0 || item.NumberText.Text.Length > 0;
            item.Node.SetActive(shown);
            if (shown)
                filled++;
        }
        if (EmptyText != null)
        {
            EmptyText.Node.SetActive(filled == 0);
            EmptyText.Say(Words.NoScoresYet);
        }
        var y = RowsTop + Math.Max(filled, 1) * RowPitch;
        if (PlayerItem is { } player && player.Node.ActiveSelf && player.NameText.Text.Length > 0)
        {
            player.Node.Position = new Vector2(0, -(y + PlayerGap + RowPitch / 2));
            y += PlayerGap + RowPitch;
        }
        else
        {
            PlayerItem?.Node.SetActive(false);
        }
        Node.Size = Node.Size with { Y = y + BottomMargin };
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the panel under <paramref name="holder"/> (the scoreboard's holder, so it slides out at the same place),
    /// with the ten rows and the player's row.
    /// </summary>
    public static SurgeLeaderboardView Build(Node holder, GameManager gameManager, Vector2 openPosition, Vector2 closedPosition)
    {
        ArgumentNullException.ThrowIfNull(holder);
        // Hung from its top edge, at the same top as before, so it grows and shrinks downwards with its rows.
        const float fullHeight = 540;
        var top = new Vector2(0, fullHeight / 2);
        var panel = Ui.Panel("SurgeLeaderboard", holder, new Vector2(Width, fullHeight), Palette.PanelDark.WithAlpha(1f), radius: 24,
            outline: SurgeColors.Edge, outlineWidth: 3);
        var node = panel.Node;
        node.Pivot = new Vector2(0.5f, 1);
        node.Add<Animator>();
        Ui.Label("Title", node, Words.SurgeLeaders, 30, new Vector2(480, 40), Palette.Gold, bold: true, anchor: new(0.5f, 1), position: new(0, -32));
        var rows = new LeaderboardRow[RowCount];
        for (var i = 0; i < RowCount; i++)
            rows[i] = LeaderboardRow.Build(node, "Row" + i, new Vector2(0, -(RowsTop + i * RowPitch + RowPitch / 2)));
        var empty = Ui.Label("EmptyText", node, "", 24, new Vector2(480, 34), Palette.TextDim, anchor: new(0.5f, 1),
            position: new(0, -(RowsTop + RowPitch / 2)));
        var player = LeaderboardRow.Build(node, "PlayerRow", new Vector2(0, -(RowsTop + RowCount * RowPitch + PlayerGap + RowPitch / 2)));
        player.Node.SetActive(false);
        var view = node.Add<SurgeLeaderboardView>();
        view.GameManager = gameManager;
        view.ListItems = rows;
        view.PlayerItem = player;
        view.EmptyText = empty;
        var look = node.Add<ScoreboardLook>();
        look.OpenPosition = openPosition + top;
        look.ClosedPosition = closedPosition + top;
        view.FitToRows();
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
        var background = Ui.Panel(name, parent, new Vector2(500, 35), SurgeColors.Row, radius: 10, anchor: new(0.5f, 1), position: position);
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
