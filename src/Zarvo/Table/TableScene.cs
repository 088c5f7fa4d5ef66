/*
 * Lays out a card table under one root node and wires up the components that run a match on it.
 * Build first makes the visible pieces through the private helpers, in an order that also decides
 * what lies on top, then creates the components that need those pieces, and last adds the
 * components to the root, fits the table and covers it with a curtain. The components work
 * together through shared instances handed to them here: one GameManager, one TableState, one
 * SurgeSession and one TableResults. Buttons are made before the navigation they lead to, so they
 * look it up when pressed. The class keeps no state of its own between calls.
 */
using System.Numerics;
using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Widgets;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Content;

namespace Zarvo.Table;

/// <summary>
/// Builds a table scene: the felt, four seats, the hand, the action buttons, the announcement line,
/// the starter piece, the scoreboard, the popups, the prompts and the settings. The same layout serves
/// the League, Surge and Playground tables.
/// </summary>
public static class TableScene
{
    /// <summary>
    /// Seats are round because their panels use half this size, 90, as the corner radius; change
    /// the size and the radii in BuildSeats must follow.
    /// </summary>
    private static readonly Vector2 SeatSize = new(180, 180);
    private static readonly Vector2 AvatarSize = new(150, 150);

    // The table's bands, bottom up (canvas units from the bottom edge): the hand, the player's played
    // cards, the announcement line, the lettering, then the robots' played cards, all clear of one another.
    private const float HandY = 128;
    /// <summary>
    /// Seat 0 has no card offsets of its own in BuildSeats; the player's cards go to the separate
    /// PlayedCards node placed at this height.
    /// </summary>
    private const float PlayedY = 195;
    private const float InfoY = 470;
    private const float LetteringY = 552;
    private const float RobotCardsY = 690;
    /// <summary>
    /// Seat 0 stands near the left edge at this height, above the hand; the other side seats use
    /// RobotCardsY, so a robot's avatar and its cards share one line.
    /// </summary>
    private const float HumanSeatY = 330;
    /// <summary>
    /// Measured downwards from the top edge, so it is negated where it is used.
    /// </summary>
    private const float TopSeatDrop = 130;
    /// <summary>
    /// Measured from the top seat and not from the canvas edge: the card area ends up 130 + 255 =
    /// 385 below the top.
    /// </summary>
    private const float TopCardsDrop = 255;
    /// <summary>
    /// Measured from the side seat towards the middle, with the sign flipped for the right one. On
    /// the left, a seat at x 250 puts its cards at 250 + 240 = 490.
    /// </summary>
    private const float SideCardsOut = 240;
    // Hand cards overlap like a held fan; the corner index of each stays in view.
    private const float CardSpacing = -48;
    // The top bar: one button size and one margin for every button on it.
    public static readonly Vector2 TopButtonSize = new(230, 64);
    /// <summary>
    /// Serves both as the distance to the canvas edge and as the gap between buttons. Slot 0 is
    /// centred at x 24 + 115 = 139 and slot 1 at 24 + 254 + 115 = 393, both 24 + 32 = 56 below the
    /// top.
    /// </summary>
    private const float TopMargin = 24;

    /// <summary>Where the top bar's button in slot <paramref name="slot"/> from the left sits (top-left anchored).</summary>
    public static Vector2 TopButtonPosition(int slot) =>
        new(TopMargin + slot * (TopButtonSize.X + TopMargin) + TopButtonSize.X / 2, -(TopMargin + TopButtonSize.Y / 2));

    /// <summary>
    /// Expects a root that has no table yet, since each call adds a full set of nodes and
    /// components. Nothing is returned: the finished table is reached through the root.
    /// </summary>
    public static void Build(Node root, GameHost host, GameManager gameManager)
    {
        // The root and the felt take the canvas size from their parent, so the zero size given to
        // the felt does not matter.
        root.FillParent = true;
        var felt = Ui.Panel("Felt", root, Vector2.Zero, Palette.Felt);
        felt.Node.FillParent = true;
        felt.Gradient = GradientDirection.Vertical;
        felt.GradientColor = Palette.FeltDark;

        // A radius of 330 is half the height of 660, which turns the two short ends into half
        // circles.
        var table = Ui.Panel("TableCenter", root, new Vector2(1320, 660), Palette.FeltLight, radius: 330, anchor: new(0.5f, 0.52f),
            outline: Palette.TableRim, outlineWidth: 16);
        table.Gradient = GradientDirection.Vertical;
        table.GradientColor = Palette.Felt;
        // The fill is clear, so this panel adds just a thin gold line inside the rim. It is kept
        // in a variable because TableFit has to resize it together with the table.
        var inner = Ui.Panel("Inner", table.Node, new Vector2(1260, 626), Color.Clear, radius: 300, outline: Palette.Gold.WithAlpha(0.25f), outlineWidth: 2);
        // The lettering sits in the felt's one band where no card ever lands.
        var letters = Ui.Node("Lettering", root, new Vector2(600, 80), anchor: new(0.5f, 0), position: new(0, LetteringY));
        // The animator added to this label is read back further down as the controller's
        // TableLogo, so it has to be on the label's own node.
        var logo = Ui.Label("TableLogo", letters, Words.GameName, 52, new Vector2(300, 58), Palette.Text.WithAlpha(0.16f), bold: true, position: new(0, 14));
        logo.Node.Add<Animator>();
        logo.Node.Add<LogoLook>();
        // The classic and turbo marks take the same place under the logo and would print over each
        // other if both showed. The controller receives both nodes.
        var classic = Ui.Label("ClassicText", letters, Words.ClassicMark, 22, new Vector2(300, 28), Palette.Gold.WithAlpha(0.55f), bold: true, position: new(0, -22));
        var turbo = Ui.Label("TurboText", letters, Words.TurboMark, 22, new Vector2(300, 28), Palette.Gold.WithAlpha(0.55f), bold: true, position: new(0, -22));

        // The widgets' buttons and prompts lead off the table through the navigation, made once they all exist.
        TableNavigation navigation = null!;
        // Reads the variable at the moment of the call. Passing the variable itself to the helpers
        // would hand them the null it holds until the navigation is created below.
        TableNavigation Navigation() => navigation;
        // This one instance goes to the buttons, navigation, rank line, Surge part, hand and
        // controller. Giving one of them its own copy would let them disagree on facts such as
        // whether the game has ended.
        var state = new TableState();
        // Shared by the results and the Surge table. TableResults reads HasEnded from it to
        // silence the event error prompt, so both must hold the same session.
        var session = new SurgeSession { GameManager = gameManager };

        // Comes before the deck, which needs the robots' hands as targets for dealt cards.
        var seatParts = BuildSeats(root);
        var template = CardTemplate.Build(host);

        var handNode = Ui.Node("CardView", root, new Vector2(1140, 230), anchor: new(0.5f, 0), position: new(0, HandY));
        // The hand takes no input at first; it has to be made interactable before cards can be
        // picked.
        handNode.Add<OpacityGroup>().Interactable = false;
        handNode.Add<Animator>();
        handNode.Add<HandLook>();
        handNode.Add<SoundPlayer>();
        var layout = handNode.Add<CardsLayoutGroup>();
        layout.Spacing = CardSpacing;
        var handView = handNode.Add<CardView>();
        handView.UnfoldSound = host.Sounds.Get(TableSounds.Unfold);

        // After the hand, so a played card leaves it on top of the cards that stay.
        var played = Ui.Node("PlayedCards", root, new Vector2(10, 10), anchor: new(0.5f, 0), position: new(0, PlayedY));
        // The deck stands at height 560 and the lettering at 552, so the lettering is passed along
        // as the node that must step aside for it.
        var deck = BuildDeck(root, gameManager, handNode, seatParts.OpponentHands, [letters]);

        var info = BuildInfoText(root);
        var hint = Ui.Panel("CardHint", root, new Vector2(560, 56), Palette.PanelDark, radius: 28, anchor: Vector2.Zero,
            outline: Palette.Danger, outlineWidth: 2);
        var cardHint = Ui.Label("Text", hint.Node, "", 26, new Vector2(540, 48), Palette.Text, bold: true);
        // The hint starts hidden. TableHand is given the label inside it and not this panel, so
        // showing a hint means activating the label's parent as well as setting its text.
        hint.Node.SetActive(false);
        var buttons = new TableButtons(BuildButtons(root, host, Navigation, gameManager), state);
        var starterPiece = BuildStarterPiece(root, host);
        // Takes the nodes its panel would cover. The panel spans heights 620 - 170 = 450 to 620 +
        // 170 = 790, which includes the announcement line at 470, the lettering at 552 and the
        // deck at 560, so all three must exist by now.
        var (scoreboard, scoreboardButton) = BuildScoreboard(root, gameManager, [info.Node, letters, deck.Node]);
        var popups = BuildPopups(root);
        scoreboard.Celebration = BuildCelebration(root);
        var (lobbyButton, rankView, rankScore) = BuildTopBar(root, Navigation);
        // Try again closes the prompt and then runs its TryAgain action, which TableResults sets
        // in its Start to send the points again.
        var errorPrompt = Translated(TablePrompt.Build(root, "ErrorPrompt", "The result could not be saved", "Try again",
            p => p.TappedTryAgain(), "Close", p => p.TappedCancel()), t => t.ResultNotSaved, t => t.TryAgain, t => t.Close);
        // The message is empty because TableResults.ShowEventError fills it in for each error.
        // Passing no cancel text gives a single centred button, which is also why this prompt does
        // not go through Translated: that helper looks up a cancel button.
        var eventErrorPrompt = TablePrompt.Build(root, "EventErrorPrompt", "", Words.Ok, p => p.TappedCancel(), null, null);
        // Opened by the lobby button in a playground game that is still running. Leaving costs
        // nothing here, so the leave button is grey and staying is green.
        var lobbyPlaygroundPrompt = Translated(TablePrompt.Build(root, "LobbyPlaygroundPrompt", "Leave this practice game?", "Leave",
            _ => navigation.GoToLobby(), "Stay", p => p.TappedCancel(), TablePrompt.Weight.StayFirst), t => t.LeavePracticeGame, t => t.Leave, t => t.Stay);
        // Opened by the lobby button in any other running game. Leaving goes through GoToLobby,
        // which sends the game as aborted, so the leave button is red to show the cost.
        var lobbyPrompt = Translated(TablePrompt.Build(root, "LobbyPrompt", "Leave the game? It counts as a lost game.", "Leave",
            _ => navigation.GoToLobby(), "Stay", p => p.TappedCancel(), TablePrompt.Weight.StayFirstCostly), t => t.LeaveGame, t => t.Leave, t => t.Stay);
        var (noGamesLeftPrompt, useExtraGamePrompt) = LeagueTablePrompts.Build(root, Navigation);
        // Needs the finished scoreboard, and supplies the Surge prompts, loading screen, standing
        // and leaderboard that the components below are built from.
        var surgeParts = SurgeTableLayout.Build(root, host, gameManager, scoreboard, Navigation);

        // Must come after both error prompts and before the navigation, which calls it to send or
        // clear a game whenever the player leaves.
        var results = new TableResults { GameManager = gameManager, ErrorPromptView = errorPrompt, EventErrorPromptView = eventErrorPrompt, Surge = session };
        // From this assignment on, the callbacks made earlier find a navigation. Nothing above may
        // call Navigation() while the table is still being built, only when a button is pressed.
        navigation = new TableNavigation
        {
            GameManager = gameManager,
            State = state,
            Results = results,
            LobbyPrompt = lobbyPrompt,
            LobbyPlaygroundPrompt = lobbyPlaygroundPrompt,
            NoGamesLeftPrompt = noGamesLeftPrompt,
            UseExtraGamePrompt = useExtraGamePrompt,
            StartGameSurgeWarningPrompt = surgeParts.StartGameSurgeWarningPrompt,
            StartGameSurgeInProgressPrompt = surgeParts.StartGameSurgeInProgressPrompt,
            SceneLoadingScreen = surgeParts.SceneLoadingScreen,
        };
        var standing = surgeParts.Standing;
        // Receives two sets of labels, the top bar's rank score and the Surge standing, because
        // the same layout serves tables with and without a Surge.
        var rank = new RankLine
        {
            GameManager = gameManager,
            State = state,
            RankScoreView = rankView,
            RankScore = rankScore,
            SurgeRankScoreView = standing.View,
            SurgeRankTitle = standing.Title,
            SurgeRank = standing.Rank,
            SurgeScore = standing.Score,
            SurgeLeadScore = standing.LeadScore,
        };
        // The arrays are indexed by seat, 0 being the player, except StarterPiecePositions, which
        // has the resting place at 0 and seat s at s + 1.
        var tableSeats = new TableSeats
        {
            GameManager = gameManager,
            PlayerSeatPositions = seatParts.Nodes,
            PlayerAnimators = seatParts.Animators,
            PlayerAvatars = seatParts.Avatars,
            AvatarScoreCircles = seatParts.ScoreCircles,
            TimerRings = seatParts.Timers,
            OpponentHands = seatParts.OpponentHands,
            StarterPiece = starterPiece,
            StarterPiecePositions = seatParts.StarterPositions,
            InfoTextLine = info,
        };
        // Created after the navigation, results, rank line and seats because it holds a reference
        // to each of them.
        var surge = new SurgeTable
        {
            GameManager = gameManager,
            Session = session,
            State = state,
            Buttons = buttons,
            Results = results,
            Navigation = navigation,
            Rank = rank,
            CardView = handView,
            Seats = tableSeats,
            TableCenter = table.Node,
            LeaderboardButtonGroup = surgeParts.LeaderboardButtonGroup,
            Leaderboard = surgeParts.Leaderboard,
            TimeText = standing.Clock,
            WaitScreen = surgeParts.WaitScreen,
            EventEndScreen = surgeParts.EventEndScreen,
            NoEventPrompt = surgeParts.NoEventPrompt,
            ResultsScreenTemplate = surgeParts.ResultsScreenTemplate,
        };
        var tableHand = new TableHand
        {
            GameManager = gameManager,
            State = state,
            Buttons = buttons,
            Faces = new CardFaces(),
            CardView = handView,
            CardWidgetTemplate = template,
            InfoTextLine = info,
            CardHint = cardHint,
        };
        // Made here so that the controller can hold it, and put on the root below with the other
        // components.
        var audio = new SoundPlayer();
        var controller = new GameViewController
        {
            GameManager = gameManager,
            State = state,
            Seats = tableSeats,
            Hand = tableHand,
            Buttons = buttons,
            Results = results,
            Surge = surge,
            Rank = rank,
            Sounds = Sounds(host),
            InfoTextLine = info,
            CardsLayoutGroup = layout,
            PlayedCardsParent = played,
            Scoreboard = scoreboard,
            Deck = deck,
            ClassicText = classic.Node,
            TurboText = turbo.Node,
            JackpotBonusPopups = popups,
            TableLogo = logo.Node.Get<Animator>(),
            LobbyButton = lobbyButton,
            ScoreboardButtonGroup = scoreboardButton,
            SurgeLeaderboardButtonGroup = surgeParts.LeaderboardButtonGroup,
            AudioSource = audio,
        };
        // The session steps before the table's Surge part, which steps before the hand answers early presses.
        root.Add(session);
        // Keep this call and its neighbours in order: moving the hand ahead of the Surge part or
        // the controller would let it answer a press before they have stepped.
        root.Add(surge);
        root.Add(controller);
        root.Add(tableHand);
        root.Add(tableSeats);
        root.Add(audio);
        root.Add(rank);
        root.Add(navigation);
        root.Add(results);

        SettingsPanel.Build(root, host, controller);
        root.Add(new TableKeys { Navigation = navigation, Hand = handView, TableHand = tableHand, Buttons = buttons.Bar, Scoreboard = scoreboard });
        var fit = root.Add<TableFit>();
        fit.Table = table.Node;
        fit.Inner = inner.Node;
        fit.Seats = seatParts.Nodes;
        fit.Buttons = buttons.Bar.Node;
        // These paths must match the node names given in BuildButtons. Renaming GameOver or
        // PlayAgainButton there breaks the lookup here without a compile error.
        fit.GameOver = buttons.Bar.Node.Find("GameOver");
        fit.PlayAgain = buttons.Bar.Node.Find("GameOver/PlayAgainButton");
        // Runs once all the nodes are set, so the side seats are moved from their 16:9 places to
        // fit the real canvas width before the table is shown.
        fit.Apply();
        // The table comes out of the background the lobby sank into, once its match is set up.
        navigation.Curtain = SceneCurtain.Build(root, covered: true);
        // The navigation waits on this in its Start routine and opens the curtain when it turns
        // true, or after 1.2 seconds at the latest. Start opens the curtain only if one is set by
        // then, so both properties must be assigned before Start runs.
        navigation.ReadyToShow = () => controller.HasSomethingToShow;
    }

    // The deck in the middle of the table; the dealt cards fly above everything on the table.
    private static DeckView BuildDeck(Node root, GameManager gameManager, Node hand, OpponentHandView?[] opponentHands, Node[] stepAside)
    {
        var node = Ui.Node("Deck", root, CardTemplate.Size, anchor: new(0.5f, 0), position: new(0, 560));
        node.Scale = new Vector2(0.55f);
        // Counts down so that Layer0 is added last and lies on top at no offset, with the others
        // showing behind it, up to Layer3 at (9, 12).
        for (var i = 3; i >= 0; i--)
        {
            var layer = CardTemplate.BuildBack("Layer" + i, node);
            layer.Position = new Vector2(i * 3, i * 4);
        }
        var flights = Ui.Node("DealtCards", root, Vector2.Zero);
        flights.FillParent = true;
        // This node gets no parent, so it does not appear on the table itself; the deck view
        // receives it as the template for card backs.
        var back = new Node("DealtCard") { Size = CardTemplate.Size };
        CardTemplate.BuildBack("Back", back);
        var deck = node.Add<DeckView>();
        deck.GameManager = gameManager;
        deck.CardBackTemplate = back;
        deck.FlightLayer = flights;
        deck.StepAside = stepAside;
        // Target 0 is the player's hand node. The loop below starts at 1 because BuildSeats leaves
        // the player's OpponentHandView null.
        deck.SeatTargets[0] = hand;
        for (var i = 1; i < 4; i++)
        {
            deck.OpponentHands[i] = opponentHands[i];
            deck.SeatTargets[i] = opponentHands[i]?.Node;
        }
        return deck;
    }

    private static Animator BuildCelebration(Node root)
    {
        // The size is zero because FillParent stretches the node over the whole canvas. The
        // animator goes to the scoreboard as its Celebration.
        var node = Ui.Node("Celebration", root, Vector2.Zero);
        node.FillParent = true;
        var animator = node.Add<Animator>();
        node.Add<CelebrationLook>();
        return animator;
    }

    private static TableSoundSet Sounds(GameHost host)
    {
        // The clip may be null when no sound is found under the name, and it is passed on like
        // that, so whatever plays the set has to accept a missing clip.
        SoundClip? S(string name) => host.Sounds.Get(name);
        return new TableSoundSet
        {
            PresentPlayers = S(TableSounds.PresentPlayers),
            ClearTable = S(TableSounds.ClearTable),
            WonCard = S(TableSounds.WonCard),
            LostCard = S(TableSounds.LostCard),
            WonHand = S(TableSounds.WonHand),
            LostHand = S(TableSounds.LostHand),
            WonGame = S(TableSounds.WonGame),
            LostGame = S(TableSounds.LostGame),
            ExcludePlayer = S(TableSounds.ExcludePlayer),
            CleanSheet = S(TableSounds.CleanSheet),
            FourOfAKind = S(TableSounds.FourOfAKind),
            Knockout = S(TableSounds.Knockout),
        };
    }

    // One seat's pieces per seat, and the starter piece's places (its resting place first).
    private sealed record SeatParts(Node[] Nodes, Animator[] Animators, Picture[] Avatars, Animator[] ScoreCircles, TimerRing[] Timers,
        Node[] StarterPositions, OpponentHandView?[] OpponentHands);

    // Seat s sits at its edge; its played cards land towards the middle, each seat's row in its own band.
    // The side seats' places follow the canvas width (TableFit); these are their places on a 16:9 canvas.
    private static SeatParts BuildSeats(Node root)
    {
        (Vector2 anchor, Vector2 position, Vector2 cardArea, Vector2 lastCard, Vector2 starter)[] places =
        [
            (new(0, 0), new(250, HumanSeatY), Vector2.Zero, Vector2.Zero, new(131, -24)),
            (new(0, 0), new(250, RobotCardsY), new(SideCardsOut, 0), new(SideCardsOut, 0), new(131, -24)),
            (new(0.5f, 1), new(0, -TopSeatDrop), new(0, -TopCardsDrop), new(235, 0), new(-150, 0)),
            (new(1, 0), new(-250, RobotCardsY), new(-SideCardsOut, 0), new(-SideCardsOut, 0), new(-131, -24)),
        ];
        // Four entries per seat array, but five starter positions, because index 0 is the resting
        // place. OpponentHands also has four so that seat numbers fit, with entry 0 left null.
        var parts = new SeatParts(new Node[4], new Animator[4], new Picture[4], new Animator[4], new TimerRing[4], new Node[5], new OpponentHandView?[4]);
        // At 260 left of the middle, a piece 76 wide covers -298 to -222, clear of the lettering's
        // labels, which begin at -150.
        var restingAnchor = Ui.Node("StarterRest", root, new Vector2(10, 10), anchor: new(0.5f, 0), position: new(-260, LetteringY));
        parts.StarterPositions[0] = restingAnchor;
        for (var i = 0; i < 4; i++)
        {
            // Anchor and position place the seat on the canvas; the other three are offsets from
            // the seat, since their nodes become its children. Moving a seat therefore takes its
            // card places and starter anchor along.
            var (anchor, position, cardArea, lastCard, starter) = places[i];
            var seat = Ui.Node("Seat" + i, root, SeatSize, anchor, position);
            seat.Add<OpacityGroup>();
            var animator = seat.Add<Animator>();
            // Added before the plate so that it lies behind it. It is 34 larger than the seat,
            // which leaves a rim of 17 all round, and it is fully transparent until SeatLook's
            // glow is raised.
            var glow = Ui.Panel("Glow", seat, SeatSize + new Vector2(34, 34), Palette.Highlight.WithAlpha(0), radius: 107);
            Ui.Panel("Plate", seat, SeatSize, Palette.PanelDark, radius: 90, outline: Palette.PanelEdge, outlineWidth: 3);
            var avatar = Ui.Node("Avatar", seat, AvatarSize).Add<Picture>();
            // Seats 1 to 3 have no picture yet; theirs must be set once the robots are known.
            avatar.PictureName = i == 0 ? Avatars.HumanName : null;
            avatar.RaycastTarget = false;
            var ring = Ui.Node("TimerRing", seat, SeatSize + new Vector2(8, 8)).Add<Ring>();
            ring.Thickness = 9;
            // The ring starts empty, so no seat seems to be on the clock before its timer runs.
            ring.FillAmount = 0;
            ring.Color = Palette.TimerNormal;
            var timer = ring.Node.Add<TimerRing>();

            // The score circle is a badge on the avatar's shoulder, so the face stays in view.
            var circle = Ui.Node(i == 0 ? "UserScoreOverlay" : "ScoreCircle", seat, new Vector2(66, 66), position: new(60, 60));
            // The player's score shows from the start, while the robots' circles begin fully
            // transparent.
            circle.Add<OpacityGroup>().Alpha = i == 0 ? 1f : 0f;
            var circleAnimator = circle.Add<Animator>();
            circleAnimator.SetBool("showAvatar", true);
            var disc = Ui.Panel("Disc", circle, new Vector2(66, 66), Palette.PanelDark, radius: 33, outline: Palette.Gold, outlineWidth: 3);
            var scoreText = Ui.Label("ScoreText", circle, "0", 34, new Vector2(60, 50), Palette.Text, bold: true);
            var look = circle.Add<ScoreCircleLook>();
            look.Disc = disc;
            look.ScoreText = scoreText;

            var namePlate = Ui.Panel("NamePlate", seat, new Vector2(220, 50), Palette.PanelDark, radius: 25, position: new(0, -120),
                outline: Palette.PanelEdge, outlineWidth: 2);
            // The label is a sibling of the plate and copies its position, so it must be added
            // after the plate to lie on top. Being 206 wide on a plate of 220, it keeps 7 free at
            // each end.
            var name = Ui.Label("Name", seat, i == 0 ? Words.You : "", 28, new Vector2(206, 44), Palette.Text, bold: true, position: namePlate.Node.Position);
            // A long name shrinks a little, then is cut with "…", inside its plate.
            name.MinFontSize = 20;
            name.Ellipsis = true;
            // The right seat has its edge on the positive side; the left and top seats both put
            // their stack on the left.
            if (i > 0) parts.OpponentHands[i] = BuildOpponentHand(seat, towardsEdge: i == 3 ? 1 : -1);

            var leadTag = Ui.Panel("LeadTag", seat, new Vector2(120, 36), Palette.Highlight, radius: 18, position: new(0, 104));
            Ui.Label("Text", leadTag.Node, "", 22, new Vector2(112, 30), Palette.Ink, bold: true);
            leadTag.Node.SetActive(false);

            // CardArea and LastCardPosition are bare markers. No reference to them is kept here,
            // so they have to be found by name under the seat, and renaming them affects whoever
            // looks them up.
            Ui.Node("CardArea", seat, new Vector2(10, 10), position: cardArea);
            Ui.Node("LastCardPosition", seat, new Vector2(10, 10), position: lastCard);
            seat.Add<SeatLook>().Glow = glow;

            // Each part is stored under its seat number, which ties the arrays together: index 2
            // is the top seat in all of them.
            parts.Nodes[i] = seat;
            parts.Animators[i] = animator;
            parts.Avatars[i] = avatar;
            parts.ScoreCircles[i] = circleAnimator;
            parts.Timers[i] = timer;

            // The starter piece's anchor at this seat: beside the avatar on the table's side, clear of the
            // name plate, the score badge and the seat's cards.
            parts.StarterPositions[i + 1] = Ui.Node("StarterAnchor", seat, new Vector2(10, 10), position: starter);
        }
        return parts;
    }

    // A robot's hand: a small stack of backs on the avatar's lower shoulder, away from the table, with the
    // number of cards it holds.
    private static OpponentHandView BuildOpponentHand(Node seat, float towardsEdge)
    {
        // The sign of towardsEdge picks the side: 64 to the right for 1, 64 to the left for -1.
        var node = Ui.Node("HandBacks", seat, new Vector2(64, 70), position: new(64 * towardsEdge, -52));
        for (var k = 0; k < 3; k++)
        {
            // The three backs form a small fan: offsets -8, -2 and 4 with rotations 12, 0 and -12.
            // The stack is always three backs here; the number on the badge tells the count.
            var back = CardTemplate.BuildBack("Back" + k, node);
            back.Scale = new Vector2(0.26f);
            back.Position = new Vector2(-8 + k * 6, 0);
            back.Rotation = new Vector3(0, 0, 12 - k * 12);
        }
        var badge = Ui.Panel("Count", node, new Vector2(38, 38), Palette.PanelDark, radius: 19, position: new(20, -22),
            outline: Palette.Paper.WithAlpha(0.8f), outlineWidth: 2);
        var text = Ui.Label("Text", badge.Node, "0", 22, new Vector2(34, 30), Palette.Text, bold: true);
        var view = node.Add<OpponentHandView>();
        view.CountText = text;
        return view;
    }

    private static InfoText BuildInfoText(Node root)
    {
        var line = Ui.Node("InfoText", root, new Vector2(1000, 70), anchor: new(0.5f, 0), position: new(0, InfoY));
        line.Add<Animator>();
        var label1 = Ui.Label("InfoText1", line, "", 40, new Vector2(1000, 70), Palette.Text, bold: true);
        var label2 = Ui.Label("InfoText2", line, "", 40, new Vector2(1000, 70), Palette.Text, bold: true);
        // Both labels fill the same box, so one has to start transparent or two announcements
        // would print over each other. Having two lets the look change from one text to the next.
        label2.Node.Add<OpacityGroup>().Alpha = 0f;
        var look = line.Add<InfoTextLook>();
        look.Label1 = label1;
        look.Label2 = label2;
        var info = line.Add<InfoText>();
        info.InfoText1 = label1;
        info.InfoText2 = label2;
        return info;
    }

    // A prompt whose message and buttons follow the chosen language.
    private static TablePrompt Translated(TablePrompt prompt, Func<UiTexts, string> message, Func<UiTexts, string> ok, Func<UiTexts, string> cancel)
    {
        // Works only on prompts made by TablePrompt.Build with both buttons: it relies on the
        // message label being set and on the node names Frame, OkButton and CancelButton.
        TranslatedLabel.On(prompt.MessageLabel!, message);
        var frame = prompt.Node.Find("Frame")!;
        TranslatedLabel.On(frame.Find("OkButton")!.Require<Button>(), ok);
        TranslatedLabel.On(frame.Find("CancelButton")!.Require<Button>(), cancel);
        return prompt;
    }

    private static ButtonView BuildButtons(Node root, GameHost host, Func<TableNavigation> navigation, GameManager gameManager)
    {
        var bar = Ui.Node("ButtonView", root, new Vector2(320, 110), anchor: new(1, 0), position: new(-190, 330));
        bar.Add<OpacityGroup>();
        bar.Add<Animator>();
        bar.Add<SoundPlayer>();
        var size = new Vector2(300, 96);
        // The view is added after the buttons it serves, so their callbacks capture this variable
        // and read it on a press, by which time it is set.
        ButtonView? view = null;
        // The keep, switch and play buttons are given no position and so land on the same spot.
        // ButtonBarLook receives each node below, as they cannot sensibly be shown together.
        var noSwitch = TranslatedLabel.On(Ui.Button("NoSwitchButton", bar, "Keep cards", size, Palette.ButtonBlue, () => view!.NoSwitch()), t => t.KeepCards);
        var switchCards = TranslatedLabel.On(Ui.Button("SwitchButton", bar, "Switch", size, Palette.ButtonOrange, () => view!.SwitchCards()), t => t.SwitchCards);
        var play = TranslatedLabel.On(Ui.Button("PlayButton", bar, "Play", size, Palette.ButtonGreen, () => view!.PlayCards()), t => t.Play);
        // Holds the two end-of-game buttons at 56 and -54. Their centres are 110 apart and each is
        // 96 high, so a gap of 14 remains.
        var gameOver = Ui.Node("GameOver", bar, new Vector2(320, 220), position: new(0, 50));
        // The game type is read on the press, so the next match repeats the type just played. With
        // no game, the comparison with Turbo is false and a game that is not turbo is asked for.
        var again = TranslatedLabel.On(Ui.Button("PlayAgainButton", gameOver, "Play again", size, Palette.ButtonGreen, () => navigation().PlayAgain(
            gameManager.Game?.GameType == Enums.GameType.Turbo), position: new(0, 56)), t => t.PlayAgain);
        // Uses the same handler as the top bar's lobby button; once the game has ended it leaves
        // without a question.
        TranslatedLabel.On(Ui.Button("GameOverLobbyButton", gameOver, "Lobby", size, Palette.ButtonGrey, () => navigation().LobbyButtonPressed(), position: new(0, -54)),
            t => t.LobbyButton);
        var look = bar.Add<ButtonBarLook>();
        look.NoSwitch = noSwitch.Node;
        look.SwitchCards = switchCards.Node;
        look.Play = play.Node;
        look.PlayAgain = again.Node;
        look.GameOverGroup = gameOver;
        view = bar.Add<ButtonView>();
        view.GameManager = gameManager;
        view.YourTurnSound = host.Sounds.Get(TableSounds.YourTurn);
        // Looks for the button's Label child by name; the text stays null if there is none.
        view.PlayAgainText = again.Node.Find("Label")?.Get<TextLabel>();
        return view;
    }

    private static StarterPiece BuildStarterPiece(Node root, GameHost host)
    {
        var token = Ui.Node("StarterPiece", root, new Vector2(76, 76), anchor: Vector2.Zero);
        token.Add<OpacityGroup>();
        // Added before the disc so that it lies underneath, shifted right and down. The piece
        // receives the node to control it separately.
        var shadow = Ui.Panel("Shadow", token, new Vector2(76, 76), Color.Black.WithAlpha(0.3f), radius: 38, position: new(4, -6));
        Ui.Panel("Disc", token, new Vector2(76, 76), Palette.Gold, radius: 38, outline: Palette.GoldDark, outlineWidth: 5);
        // The token points back along its slide, so a downward arrow points at the seat it arrives at.
        Ui.Label("Mark", token, "\u25BC", 34, new Vector2(60, 60), Palette.Ink, bold: true, position: new(0, -2));
        var sound = token.Add<SoundPlayer>();
        sound.Clip = host.Sounds.Get(TableSounds.StarterSlide);
        var piece = token.Add<StarterPiece>();
        piece.Shadow = shadow.Node;
        // The anchor is the lower left corner, so this is a canvas position: x 960 - 520 = 440 at
        // height 560. It differs from the StarterRest node, which the seats code places.
        token.Position = new Vector2(960 - 520, 560);
        return piece;
    }

    // The score panel opens over the middle of the table, between the player's row of cards and the top
    // seat, clear of every seat and every revealed last card, at 4:3 as at 16:9. Excluded cards lie small
    // inside their player's row.
    private const float RowPitch = 66;
    /// <summary>
    /// The height has to hold the title and four rows. Half of 340 is 170, the title sits at 136
    /// and the rows at 76, 10, -56 and -122; the last row, 58 high, ends at -151, which leaves 19
    /// to the panel's edge.
    /// </summary>
    private static readonly Vector2 ScoreboardSize = new(540, 340);
    private const float ScoreboardY = 620;

    private static (ScoreboardView View, OpacityGroup Button) BuildScoreboard(Node root, GameManager gameManager, Node[] stepAside)
    {
        // The holder fixes the place on the canvas, so the panel can slide between its open and
        // closed positions in coordinates of its own.
        var holder = Ui.Node("ScoreboardHolder", root, new Vector2(10, 10), anchor: new(0.5f, 0), position: new(0, ScoreboardY));
        var panel = Ui.Panel("Scoreboard", holder, ScoreboardSize, Palette.PanelDark.WithAlpha(1f), radius: 24,
            outline: Palette.Gold.WithAlpha(0.6f), outlineWidth: 3);
        var node = panel.Node;
        node.Add<Animator>();
        var top = ScoreboardSize.Y / 2 - 34;
        var title = Ui.Label("Title", node, Words.Scores, 30, new Vector2(480, 40), Palette.Gold, bold: true, position: new(0, top));
        // Slots are indexed by row from the top, while entries, names and scores are indexed by
        // seat. Keep the two apart: an entry moved to another slot still belongs to the same seat.
        var slots = new Node[4];
        var entries = new Node[4];
        var names = new TextLabel[4];
        var scores = new TextLabel[4];
        var firstRow = top - 60;
        for (var i = 0; i < 4; i++) slots[i] = Ui.Node("Slot" + i, node, new Vector2(10, 10), position: new(0, firstRow - i * RowPitch));
        for (var seat = 0; seat < 4; seat++)
        {
            // Each entry begins in the slot with its own seat number, so seat 0 is on top until
            // the rows are reordered.
            var entry = Ui.Node("Entry" + seat, node, new Vector2(500, 58), position: slots[seat].Position);
            entry.Add<Animator>();
            // The player's row is tinted gold, and slightly stronger than the others, to stand out
            // wherever it ends up.
            Ui.Panel("Row", entry, new Vector2(500, 58), (seat == 0 ? Palette.Gold : Palette.PanelEdge).WithAlpha(seat == 0 ? 0.22f : 0.18f), radius: 14);
            names[seat] = Ui.Label("Name", entry, "", 26, new Vector2(230, 44), Palette.Text, bold: seat == 0, position: new(-117, 0), align: HorizontalAlign.Left);
            scores[seat] = Ui.Label("Score", entry, "0", 30, new Vector2(70, 44), Palette.Text, bold: true, position: new(200, 0), align: HorizontalAlign.Right);
            // Excluded cards line up leftwards from just before the score, inside the row; a clean sheet
            // (which never comes with an excluded card) takes the same place.
            var cards = Ui.Node("CardArea", entry, new Vector2(10, 10), position: new(128, 0));
            cards.Scale = new Vector2(0.75f);
            var badge = Ui.Panel("CleanSheetLogo", entry, new Vector2(40, 40), Palette.ButtonGreen, radius: 20, position: new(128, 0));
            Ui.Label("Tick", badge.Node, "\u2713", 28, new Vector2(36, 36), Palette.Text, bold: true);
            badge.Node.SetActive(false);
            // Added last in the entry so that it crosses over the name and score, and hidden until
            // the row has to be struck out.
            var strike = Ui.Panel("Strike", entry, new Vector2(470, 4), Palette.Danger, radius: 2);
            strike.Node.SetActive(false);
            entries[seat] = entry;
        }
        // Takes exactly the title's place, so it starts hidden; the look receives both nodes and
        // must not show them together.
        var headline = Ui.Label("Headline", node, "", 30, new Vector2(500, 40), Palette.Gold, bold: true, position: new(0, top));
        headline.Node.SetActive(false);
        ScoreboardView? view = null;
        // The toggle is a child of the root and not of the panel, so it stays in reach while the
        // scoreboard is closed. The callback reads the view on the press because it is created
        // further down.
        var toggle = Ui.Button("ScoreboardToggle", root, "Scores", TopButtonSize, Palette.ButtonGrey, () => view!.OpenClose(),
            anchor: new(1, 1), position: new(-(TopMargin + TopButtonSize.X / 2), -(TopMargin + TopButtonSize.Y / 2)), fontSize: 28);
        TranslatedLabel.On(toggle, t => t.Scores);
        var button = toggle.Node.Add<OpacityGroup>();

        view = node.Add<ScoreboardView>();
        view.GameManager = gameManager;
        view.Positions = slots;
        view.Entries = entries;
        view.NameTexts = names;
        view.ScoreTexts = scores;
        view.Headline = headline;
        var look = node.Add<ScoreboardLook>();
        // Relative to the holder: open is the holder's own place, closed is 40 higher.
        look.OpenPosition = Vector2.Zero;
        look.ClosedPosition = new Vector2(0, 40);
        look.Rows = entries;
        look.Title = title.Node;
        look.Headline = headline.Node;
        look.StepAside = stepAside;
        return (view, button);
    }

    private static Animator BuildPopups(Node root)
    {
        var holder = Ui.Node("JackpotBonusPopups", root, new Vector2(10, 10), anchor: new(0.5f, 0.52f), position: new(0, 40));
        var animator = holder.Add<Animator>();
        var look = holder.Add<PopupLook>();
        // All four popups are stacked in the same place, so each starts both inactive and
        // transparent. The first string is the node's name and also its key in the look, so a
        // trigger sent from elsewhere has to use the same spelling.
        foreach (var (trigger, text) in new[] { ("fourOfAKind", Words.FourOfAKind), ("doubleKO", Words.DoubleKnockOut),
                     ("tripleKO", Words.TripleKnockOut), ("cleanSheet", Words.CleanSheet) })
        {
            var popup = Ui.Panel(trigger, holder, new Vector2(620, 130), Palette.PanelDark, radius: 65, outline: Palette.Gold, outlineWidth: 5);
            Ui.Label("Text", popup.Node, text, 58, new Vector2(580, 110), Palette.Gold, bold: true);
            popup.Node.Add<OpacityGroup>().Alpha = 0f;
            popup.Node.SetActive(false);
            look.Popups[trigger] = popup.Node;
        }
        return animator;
    }

    private static (OpacityGroup LobbyButton, Node RankView, TextLabel RankScore) BuildTopBar(Node root, Func<TableNavigation> navigation)
    {
        // Asks for the navigation on the press, since it does not exist yet when the bar is built.
        var lobby = Ui.Button("LobbyButton", root, "\u25C0  Lobby", TopButtonSize, Palette.ButtonGrey, () => navigation().LobbyButtonPressed(),
            anchor: new(0, 1), position: TopButtonPosition(0), fontSize: 28);
        TranslatedLabel.On(lobby, t => t.Lobby);
        var lobbyButton = lobby.Node.Add<OpacityGroup>();
        // Sits just under the lobby button, whose lower edge is 24 + 64 = 88 below the top; this
        // row is 50 high and centred at 118, so it starts at 93.
        var rank = Ui.Node("RankScoreView", root, new Vector2(360, 50), anchor: new(0, 1), position: new(210, -118));
        Ui.Label("RankingText", rank, "", 24, new Vector2(200, 40), Palette.TextDim, position: new(-80, 0), align: HorizontalAlign.Left);
        var rankScore = Ui.Label("RankScore", rank, "", 28, new Vector2(340, 44), Palette.TextDim, bold: true, align: HorizontalAlign.Left);
        return (lobbyButton, rank, rankScore);
    }
}
