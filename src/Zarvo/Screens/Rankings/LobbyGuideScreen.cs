/*
 * Builds the how-to-play panel and the player overlay as node trees, then writes the whole
 * demonstration as data. Build makes the panel and hangs the overlay from BuildPlayer on the root
 * node; BuildPlayer calls Script, which creates the cards through Card and appends keys, captions
 * and a score change at absolute seconds. Nothing here runs during playback: GuidePlayer looks up
 * the last entry at or before its time. Entries of a card, and captions, must therefore be added
 * in time order. Seat numbers 0 to 3 index all the per-seat arrays alike.
 */
using System.Collections.Immutable;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Screens.Account;
using Zarvo.Widgets;

namespace Zarvo.Screens.Rankings;

/// <summary>
/// Builds the how-to-play guide: a panel with the rules in brief and a button that plays the animated guide,
/// and the guide's player over the whole screen (a small table drawn by the game, captions, playback controls).
/// </summary>
public static class LobbyGuideScreen
{
    public const string PanelName = "LobbyGuide";
    public const string PlayerName = "GuidePlayer";
    private static readonly Vector2 ControlButton = new(230, 76);
    private static readonly Vector2 CardSize = new(1100, 600);

    // Seats of the little table: the player at the bottom, then left, top and right.
    private static readonly ImmutableArray<Vector2> HandCentres = [new(0, -300), new(-500, 60), new(0, 290), new(500, 60)];
    /// <summary>
    /// Indexed by seat like the hand centres, but closer to the middle, so a played card visibly
    /// leaves its hand.
    /// </summary>
    private static readonly ImmutableArray<Vector2> PlayedSpots = [new(0, -70), new(-170, 60), new(0, 175), new(170, 60)];
    private static readonly Vector2 Deck = new(-300, 60);
    /// <summary>
    /// Factors on the card template's own size, written into each key, so a card can grow or shrink
    /// as it glides.
    /// </summary>
    private const float HandScale = 0.8f, RobotScale = 0.42f, TableScale = 0.72f;

    /// <summary>Builds the guide into <paramref name="parent"/> and returns its component.</summary>
    public static LobbyGuide Build(Node parent, GameHost host)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(host);
        // The check keeps a host that already has the table's sounds from having them registered a
        // second time.
        if (!host.Sounds.Contains(TableSounds.CardSelect))
            TableSounds.Register(host.Sounds);

        var panel = new Node(PanelName, parent) { FillParent = true };
        // LobbyGuide looks for an Animator when its own field is unset and fires the "open"
        // trigger on it, so it must sit on the same node as the guide.
        panel.Add<Animator>();
        // Laid out at the card's size with a margin, so the card fills the page it sits on.
        var layout = new Node("Layout", panel) { Size = CardSize + new Vector2(40, 40) };
        layout.Add<FitToParent>();
        var card = Ui.Panel("GuideCard", layout, CardSize, Palette.PanelDark, radius: 30, outline: Palette.PanelEdge, outlineWidth: 3).Node;
        Ui.Label("Title", card, Words.HowToPlayTab, 56, new Vector2(900, 80), Palette.Gold, bold: true, anchor: new(0.5f, 1), position: new(0, -70));
        // The rules read at the page's size on a 4:3 window too: large, shrinking only where a language needs the room.
        var rules = Ui.Label("Rules", card, Words.GuideRules, 42, new Vector2(1000, 300), Palette.Text, position: new(0, 20));
        rules.WordWrap = true;
        rules.MinFontSize = 30;
        rules.LineSpacing = 1.15f;

        // Created before the button so that guide.Play can be bound to it, but attached to the
        // panel only at the end, once Player and Completed are set.
        var guide = new LobbyGuide();
        Ui.Button("PlayGuideButton", card, Words.WatchTheGuide, new Vector2(420, 100), Palette.ButtonGreen, guide.Play,
            anchor: new(0.5f, 0), position: new(0, 100), fontSize: 38);

        // The player covers the whole screen, whichever page holds the guide.
        var screen = parent;
        while (screen.Parent is { } up) screen = up;
        guide.Player = BuildPlayer(screen, host);
        // The player's Restart clears its finished state, so a guide replayed to the end reports
        // its completion again.
        guide.Player.Completed = () => guide.LogCompleteTutorialEvent(LobbyGuide.HowToPlayContent);
        panel.Add(guide);
        return guide;
    }

    /// <summary>
    /// Assembles the overlay and fills in every label and node reference the player writes to. All
    /// of them must be set before GuidePlayer.Play is called, because its Show updates caption,
    /// scores and progress bar without null checks.
    /// </summary>
    private static GuidePlayer BuildPlayer(Node parent, GameHost host)
    {
        var overlay = new Node(PlayerName, parent) { FillParent = true };
        // A child of the overlay and not of the fitted layout, so it also covers the margins left
        // where the screen's shape differs from the design size.
        var black = Ui.Panel("Black", overlay, new Vector2(8000, 8000), Color.Black);
        black.RaycastTarget = true;
        var layout = new Node("Layout", overlay) { Size = AccountScreens.DesignSize };
        layout.Add<FitToParent>();
        // The radius is half the height of 560, which gives the table fully rounded ends.
        var felt = Ui.Panel("Table", layout, new Vector2(1160, 560), Palette.Felt, radius: 280, position: new(0, 60),
            outline: Palette.TableRim, outlineWidth: 14);
        felt.Gradient = GradientDirection.Vertical;
        felt.GradientColor = Palette.FeltDark;
        Phrase[] seatScores = [Words.GuideYouScore, Words.GuideLeftScore, Words.GuideTopScore, Words.GuideRightScore];
        var player = overlay.Add<GuidePlayer>();
        // Beside each seat's cards, never under them: right of the player's hand, above the side hands, right of the top hand.
        var scorePlaces = new[] { new Vector2(610, -300), new Vector2(-500, 250), new Vector2(260, 330), new Vector2(500, 250) };
        var scoreLabels = new TextLabel[4];
        for (var seat = 0; seat < 4; seat++)
        {
            var badge = Ui.Panel("Seat" + seat, layout, new Vector2(190, 54), Palette.Ink.WithAlpha(0.85f), radius: 27, position: scorePlaces[seat],
                outline: Palette.Gold.WithAlpha(0.6f), outlineWidth: 2).Node;
            scoreLabels[seat] = Ui.Label("Score", badge, "", 28, new Vector2(180, 44), Palette.Text, bold: true);
            // An entry at time 0 gives each label a text from the start. The player groups entries
            // by label, so a later entry for the same label replaces this one when its time comes.
            player.Scores.Add((0, scoreLabels[seat], seatScores[seat].With(0)));
        }

        var template = CardTemplate.Build(host);
        Script(player, layout, template, scoreLabels);

        var controls = Ui.Node("Controls", layout, new Vector2(1400, 90), position: new(0, 480));
        var pause = Ui.Button("PauseButton", controls, Words.Pause, ControlButton, Palette.ButtonBlue, player.TogglePause, position: new(-130, 0), fontSize: 32);
        Ui.Button("RestartButton", controls, Words.Restart, ControlButton, Palette.ButtonGrey, player.Restart, position: new(130, 0), fontSize: 32);
        var language = Ui.Button("LanguageButton", controls, Phrases.Danish.LanguageName, ControlButton, Palette.ButtonOrange, player.ToggleLanguage,
            position: new(-560, 0), fontSize: 32);
        Ui.Button("CloseButton", controls, Words.Close, ControlButton, Palette.Danger, player.Close, position: new(560, 0), fontSize: 32);
        // The player rewrites these two labels as its state changes: pause, resume or replay on
        // one, the name of the other language on the other.
        player.PauseLabel = pause.Node.Find("Label")!.Require<TextLabel>();
        player.LanguageLabel = language.Node.Find("Label")!.Require<TextLabel>();

        var track = Ui.Panel("Progress", layout, new Vector2(1200, 12), Color.White.WithAlpha(0.15f), radius: 6, position: new(0, 410)).Node;
        // Starts with no width, and is anchored and pivoted at its left edge so that it grows to
        // the right only. ProgressWidth must equal the track's 1200: at 14.25 of 28.5 seconds the
        // fill is 600 wide.
        var fill = Ui.Panel("Fill", track, new Vector2(0, 12), Palette.Gold, radius: 6, anchor: new(0, 0.5f)).Node;
        fill.Pivot = new Vector2(0, 0.5f);
        (player.ProgressFill, player.ProgressWidth) = (fill, 1200);

        var caption = Ui.Panel("Caption", layout, new Vector2(1300, 110), Palette.Ink.WithAlpha(0.9f), radius: 24, position: new(0, -470),
            outline: Palette.PanelEdge, outlineWidth: 2).Node;
        player.CaptionText = Ui.Label("CaptionText", caption, "", 36, new Vector2(1240, 96), Palette.Text);
        player.CaptionText.WordWrap = true;
        player.CaptionText.MinFontSize = 24;
        // Stays hidden until GuidePlayer.Play activates the node.
        overlay.SetActive(false);
        return player;
    }

    /// <summary>
    /// Clones the template into a card with a fixed face and registers its track with the player.
    /// The track starts without keys, and a track with no key yet at the current time hides its
    /// card, so the caller decides when it appears.
    /// </summary>
    private static CardTrack Card(GuidePlayer player, Node layout, Node template, string suit, Color color, string rank)
    {
        var node = template.Clone(layout);
        // The cards are moved by the script alone, so their buttons must not react to the viewer.
        node.Get<Button>()!.Enabled = false;
        var widget = node.Require<CardAnimator>();
        widget.SetSuitAndValue(suit, color, rank);
        node.Require<OpacityGroup>().Alpha = 1;
        var track = new CardTrack(node, node.Find("Back"));
        player.Cards.Add(track);
        return track;
    }

    /// <summary>
    /// Spreads a hand evenly about its centre; side hands run downwards with a slight slant. With 7
    /// cards, index 0 has an offset of 3 steps: the player's first card lies at (-390, -300),
    /// Left's at (-533.6, 144). Index 3 is the centre itself.
    /// </summary>
    private static Vector2 HandSpot(int seat, int index, int count)
    {
        var spacing = seat == 0 ? 130f : 28f;
        var offset = (index - (count - 1) / 2f) * spacing;
        return HandCentres[seat] + (seat is 1 or 3 ? new Vector2(offset * 0.4f, -offset) : new Vector2(offset, 0));
    }

    /// <summary>The scripted hand: a deal, an exchange, a round matched and beaten, the last cards revealed and scored.</summary>
    private static void Script(GuidePlayer player, Node layout, Node template, TextLabel[] scores)
    {
        const string clubs = "\u2663", diamonds = "\u2666", hearts = "\u2665", spades = "\u2660";
        var red = Palette.SuitRed;
        var black = Palette.SuitBlack;
        (string Suit, Color Color, string Rank)[] hand =
            [(hearts, red, "2"), (clubs, black, "5"), (spades, black, "6"), (diamonds, red, "9"), (clubs, black, "J"), (hearts, red, "Q"), (spades, black, "K")];
        // Card has side effects, so ToList makes the query run once; enumerating it again would
        // clone another hand.
        var you = hand.Select(c => Card(player, layout, template, c.Suit, c.Color, c.Rank)).ToList();
        var robots = new List<CardTrack>[4];
        (string, Color, string)[] lastRobotCards = [default, (clubs, black, "8"), (diamonds, red, "K"), (spades, black, "5")];
        (string, Color, string)[] robotPlays = [default, (diamonds, red, "6"), (clubs, black, "Q"), (hearts, red, "4")];
        // Seat 0 is the player, whose cards are in the other list, so robots[0] stays null and
        // loops over robots start at 1.
        for (var seat = 1; seat < 4; seat++)
        {
            robots[seat] = [];
            for (var i = 0; i < 7; i++)
            {
                // Index 0 is the card kept for the reveal and index 1 the one played in the round.
                // The rest share a filler face, as no key ever turns them up.
                var (suit, color, rank) = i == 0 ? lastRobotCards[seat] : i == 1 ? robotPlays[seat] : (spades, black, "2");
                robots[seat].Add(Card(player, layout, template, suit, color, rank));
            }
        }

        // The deal: every card leaves the deck face down, then the player's hand turns up.
        var t = 0.3f;
        // One card per seat in turn, 0.06 seconds apart. The 28th leaves at about 1.93 and needs
        // 0.45 to glide, landing just before the hand turns up at 2.4.
        for (var i = 0; i < 7; i++)
        {
            for (var seat = 0; seat < 4; seat++)
            {
                var card = seat == 0 ? you[i] : robots[seat][i];
                var scale = seat == 0 ? HandScale : RobotScale;
                // A key's time is when its glide begins, not when it ends. So the card is hidden
                // at the deck, shown there at t, and sent to its hand a moment later.
                card.Keys.Add(new CardKey(0, Deck, RobotScale, false, false));
                card.Keys.Add(new CardKey(t, Deck, RobotScale, false));
                card.Keys.Add(new CardKey(t + 0.01f, HandSpot(seat, i, 7), scale, false));
                t += 0.06f;
            }
        }
        foreach (var card in you)
            card.Keys.Add(new CardKey(2.4f, card.Keys[^1].Position, HandScale, true));
        player.Captions.Add((0, Words.GuideDeal));

        // The exchange: the queen and the king go back to the deck; a three and a four come in.
        player.Captions.Add((3.2f, Words.GuideSwap));
        foreach (var i in new[] { 5, 6 })
        {
            var spot = you[i].Keys[^1].Position;
            // Lift, return to the deck, then fade out. The return starts at 4.6 and lands at 5.05,
            // before the fade begins at 5.1.
            you[i].Keys.Add(new CardKey(3.6f, spot + new Vector2(0, 40), HandScale, true));
            you[i].Keys.Add(new CardKey(4.6f, Deck, RobotScale, false));
            you[i].Keys.Add(new CardKey(5.1f, Deck, RobotScale, false, false));
        }
        var three = Card(player, layout, template, hearts, red, "3");
        var four = Card(player, layout, template, clubs, black, "4");
        foreach (var (card, i) in new[] { (three, 5), (four, 6) })
        {
            // With no earlier key the card is hidden until 5.2. It then glides to the spot its
            // predecessor left and turns up only after landing.
            card.Keys.Add(new CardKey(5.2f, Deck, RobotScale, false));
            card.Keys.Add(new CardKey(5.25f, HandSpot(0, i, 7), HandScale, false));
            card.Keys.Add(new CardKey(5.8f, HandSpot(0, i, 7), HandScale, true));
        }

        // A round: Left leads a six, the player matches it, Top beats it with a queen, Right gives up.
        player.Captions.Add((7, Words.GuideLead));
        Play(robots[1][1], 7.3f, PlayedSpots[1]);
        player.Captions.Add((9, Words.GuideMatch));
        Play(you[2], 9.3f, PlayedSpots[0]);
        player.Captions.Add((11, Words.GuideBeat));
        Play(robots[2][1], 11.3f, PlayedSpots[2]);
        Play(robots[3][1], 12.5f, PlayedSpots[3], faceUp: false);
        player.Captions.Add((14, Words.GuideRoundWon));
        foreach (var card in new[] { robots[1][1], you[2], robots[2][1], robots[3][1] })
        {
            // The won cards shrink towards Top, seat 2, and then fade. Copying the last key's face
            // keeps them from turning over on the way.
            card.Keys.Add(new CardKey(14.6f, HandCentres[2] + new Vector2(0, 60), 0.3f, card.Keys[^1].FaceUp));
            card.Keys.Add(new CardKey(15.1f, HandCentres[2] + new Vector2(0, 60), 0.3f, card.Keys[^1].FaceUp, false));
        }

        // More rounds are played until one card per seat is left.
        player.Captions.Add((16.5f, Words.GuideRoundsGoOn));
        // Leaves out index 2, already played, and 5 and 6, already exchanged, so the three is the
        // player's only card left. Skip(2) likewise spares each robot's reveal card and its played
        // one.
        var gone = you.Where((_, i) => i is 0 or 1 or 3 or 4).Append(four).ToList();
        for (var seat = 1; seat < 4; seat++)
            gone.AddRange(robots[seat].Skip(2));
        var k = 0;
        foreach (var card in gone)
        {
            // Twenty cards leave 0.05 seconds apart, the last at 17.75.
            var at = 16.8f + 0.05f * k++;
            card.Keys.Add(new CardKey(at, new Vector2(0, 60), 0.3f, false));
            card.Keys.Add(new CardKey(at + 0.4f, new Vector2(0, 60), 0.3f, false, false));
        }
        // Index 3 of 7 is the middle, so the remaining card moves to the centre of the hand.
        three.Keys.Add(new CardKey(18.2f, HandSpot(0, 3, 7), HandScale, true));
        for (var seat = 1; seat < 4; seat++)
            robots[seat][0].Keys.Add(new CardKey(18.2f, HandCentres[seat], RobotScale, false));

        // The reveal and the score.
        player.Captions.Add((19.5f, Words.GuideReveal));
        var last = new[] { three, robots[1][0], robots[2][0], robots[3][0] };
        for (var seat = 0; seat < 4; seat++)
        {
            // All four glide out together, then turn up one by one at 20.5, 20.85, 21.2 and 21.55.
            // The player's card is already face up, so its second key changes nothing.
            last[seat].Keys.Add(new CardKey(19.8f, PlayedSpots[seat], TableScale, seat == 0));
            last[seat].Keys.Add(new CardKey(20.5f + 0.35f * seat, PlayedSpots[seat], TableScale, true));
        }
        player.Captions.Add((22.5f, Words.GuideScore));
        // Top's card grows to 0.9 at the same moment as its score changes; keep the two times
        // equal.
        last[2].Keys.Add(new CardKey(22.8f, PlayedSpots[2], TableScale * 1.25f, true));
        player.Scores.Add((22.8f, scores[2], Words.GuideTopScore.With(13)));
        player.Captions.Add((25.5f, Words.GuideGoodLuck));
        // Playback stops here, so every key needs time to finish before it; the last caption gets
        // 3 seconds.
        player.Duration = 28.5f;
    }

    /// <summary>
    /// Appends a single key, so call it only after the card's earlier keys are in. A face-down card
    /// turns over during the first 0.3 seconds of its 0.45-second glide.
    /// </summary>
    private static void Play(CardTrack card, float at, Vector2 spot, bool faceUp = true) =>
        card.Keys.Add(new CardKey(at, spot, TableScale, faceUp));
}
