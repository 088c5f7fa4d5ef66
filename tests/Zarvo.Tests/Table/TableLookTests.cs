/*
 * Measures the look of the table in a headless host: draw order, overlaps, margins and canvas
 * limits at several canvas widths. Each test sets the canvas size where it matters, starts a
 * practice match, brings it to the wanted moment and turns nodes into world rectangles with Rect,
 * or planned positions into rectangles with Box. Overlaps and Inside then compare those
 * rectangles. The larger layout tests gather sentences in a problem list and assert that it is
 * empty, so one run reports all the clashes together.
 */
using System.Numerics;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Tests.Table;

public class TableLookTests
{
    private static List<CardType> C(string names) => Zarvo.Tests.Rules.C.Types(names);

    // Preset hands with seat 1 leading; the human keeps the cards and waits for the turn.
    private static void DealAndWaitForTurn(TableFixture f, string human, string seat1, string seat2, string seat3)
    {
        // The hands are given in seat order and the last argument is the leading seat. The keep
        // button can only be tapped once the opening animation is over, hence the seven seconds
        // before the tap.
        f.Rules.NewRiggedGame(Enums.GameType.Classic, [C(human), C(seat1), C(seat2), C(seat3)], 1);
        f.Host.Advance(7);
        f.Host.Tap(f.Bar("NoSwitchButton"));
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 20));
    }

    [Fact]
    public void A_played_card_travels_above_the_hand_every_frame_from_the_tap_to_its_place()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        DealAndWaitForTurn(f, "2c 3d Qh Kc", "Kd Qd Jd 5d", "2h 3h 4h 6h", "2s 3s 4s 6s");
        var table = f.Table;
        var hand = table.CardView;
        var tapped = hand.CardAnimators[2];
        f.Host.Tap(tapped.Node);
        f.Host.AdvanceFrames(1);
        // Taken after the selecting tap has had its frame, so the first distance in the loop is
        // measured from where the selected card really was.
        var before = tapped.Node.Find("Body")!.WorldCenter;

        // Recording goes on before the play tap, so that the frames from the tap onward have draw
        // records to inspect.
        f.Host.Renderer.Recording = true;
        f.Host.Tap(f.Bar("PlayButton"));
        // The human plays last in the round, so the table list is already cleared: the copy lies under the played cards.
        var copy = table.PlayedCardsParent.GetAllInChildren<Zarvo.Widgets.CardAnimator>().Single();
        var body = copy.Node.Find("Body")!;
        var last = before;
        // The loop ends when the copy is moving and its timer has reached 1, or after 120 frames.
        // The assertion after the loop tells the two endings apart.
        for (var frame = 0; frame < 120 && !(copy.Move && copy.MoveTimer >= 1f); frame++)
        {
            var draws = f.Host.Renderer.LastFrame;
            Assert.True(copy.Node.ActiveInHierarchy, $"frame {frame}: the played card is not shown");
            // The index in the draw list is the paint order: a higher index is painted later and
            // so lies on top. An index of -1 means the node was not drawn at all.
            var own = IndexOf(draws, body);
            Assert.True(own >= 0 && draws[own].Multiply.A > 0f, $"frame {frame}: the played card is not drawn");
            // Hand cards that are not drawn give -1, which passes the comparison with the played
            // card's index, so only visible hand cards can fail it.
            var handCards = hand.CardAnimators.Where(c => !c.IsDestroyed).Select(c => IndexOf(draws, c.Node.Find("Body")!)).ToList();
            Assert.True(handCards.All(i => i < own), $"frame {frame}: the played card is drawn under the hand");
            var now = body.WorldCenter;
            // The limit is per frame: a card that vanished from the hand and appeared straight at
            // its resting place would exceed it.
            Assert.True(Vector2.Distance(now, last) < 60f, $"frame {frame}: the played card jumped from {last} to {now}");
            last = now;
            f.Host.AdvanceFrames(1);
        }
        Assert.True(copy.MoveTimer >= 1f, "the played card never reached its place");
    }

    [Theory]
    [InlineData(1440)]
    [InlineData(1920)]
    public void The_result_shows_beside_every_seat_and_revealed_last_card_and_the_cards_stay(float canvasWidth)
    {
        using var f = new TableFixture();
        f.Host.CanvasSize = new Vector2(canvasWidth, 1080);
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        // One round to play; the human plays last, then the last cards are revealed and the match ends.
        DealAndWaitForTurn(f, "5c 9c", "Kd Qd", "2h 3h", "2s 4s");
        // The first card is the 5c, which leaves the 9c as the human's last card.
        f.Host.Tap(f.Table.CardView.CardAnimators[0].Node);
        f.Host.AdvanceFrames(1);
        f.Host.Tap(f.Bar("PlayButton"));
        var table = f.Table;
        Assert.True(f.Host.RunUntil(() => table.LastCardsFaceUp, 60 * 30), "the last cards were never revealed");
        // The list is copied here, so the same four widgets can still be checked after the table's
        // own list has changed.
        var lastCards = table.CardAnimatorsOnTable.ToList();
        Assert.Equal(4, lastCards.Count);
        // Asks for the result directly instead of playing the match to its real end.
        table.UserWon();

        Assert.True(f.Host.RunUntil(() => table.Scoreboard.IsOpen, 60 * 30), "the result never showed");
        // Gives the scoreboard time to settle before its rectangle is measured.
        f.Host.Advance(2);
        var panel = Rect(table.Scoreboard.Node);
        // Builds a list of names of everything the panel covers, avatars and name plates first and
        // then last cards, so a failure says which seat is hit.
        var covered = table.Seats.PlayerSeatPositions.Select((s, i) => (i, s)).Where(x => Overlaps(panel, Rect(x.s.Find("Plate")!)) || Overlaps(panel, Rect(x.s.Find("NamePlate")!)))
            .Select(x => "seat " + x.i).Concat(lastCards.Where(c => Overlaps(panel, Rect(c.Node.Find("Body")!))).Select(c => "the last card of seat " + c.PlayedByPlayerIndex));
        Assert.Empty(covered);
        Assert.True(HeadlessHost.EffectiveAlpha(f.Host.Get("InfoText")) < 0.05f, "the announcement line shows through the result");

        // The cards must outlast the opening of the result, so they are looked at again ten
        // seconds later.
        f.Host.Advance(10);
        Assert.All(lastCards, c => Assert.True(!c.IsDestroyed && c.Node.ActiveInHierarchy, "a revealed last card left while the result shows"));
    }

    [Fact]
    public void Clean_sheet_ticks_and_excluded_cards_sit_inside_their_row_clear_of_the_name_and_the_score()
    {
        using var f = new TableFixture();
        f.Host.CanvasSize = new Vector2(1440, 1080);
        f.StartPlayground();
        var board = f.Table.Scoreboard;
        board.Open();
        board.DisplayCleanSheet(0, 0);
        board.DisplayCleanSheet(2, 0);
        // Seats 0 and 2 have a tick, while seats 1 and 3 each get three cards, so both kinds of
        // mark are measured on one board.
        for (var k = 0; k < 3; k++)
        {
            foreach (var seat in new[] { 1, 3 })
            {
                var card = f.Table.Hand.CardWidgetTemplate.Clone(board.Node).Require<Zarvo.Widgets.CardAnimator>();
                // The seat has to be set on the card first, because the display call below is not
                // told which seat the card belongs to.
                card.PlayedByPlayerIndex = seat;
                board.DisplayCardAtPlayer(card, 0);
            }
        }
        f.Host.Advance(1);
        var panel = Rect(board.Node);
        for (var seat = 0; seat < 4; seat++)
        {
            var entry = board.Entries[seat];
            var name = Rect(board.NameTexts[seat].Node);
            var score = Rect(board.ScoreTexts[seat].Node);
            var marks = (seat is 0 or 2 ? [entry.Find("CleanSheetLogo")!] : entry.Find("CardArea")!.Children.Select(c => c.Find("Body")!)).ToList();
            // Without this check an empty row would pass, since the loop below would have nothing
            // to measure.
            Assert.NotEmpty(marks);
            foreach (var mark in marks)
            {
                var r = Rect(mark);
                Assert.False(Overlaps(r, name), $"seat {seat}: a mark covers the name");
                Assert.False(Overlaps(r, score), $"seat {seat}: a mark covers the score");
                Assert.True(Inside(r, panel), $"seat {seat}: a mark lies outside the panel");
            }
        }
    }

    // 4:3, 16:10 and 16:9 canvases.
    [Theory]
    [InlineData(1440)]
    [InlineData(1728)]
    [InlineData(1920)]
    public void The_table_keeps_cards_seats_and_tokens_apart(float canvasWidth)
    {
        using var f = new TableFixture();
        f.Host.CanvasSize = new Vector2(canvasWidth, 1080);
        f.StartPlayground();
        f.Host.Advance(7);
        var table = f.Table;
        var seats = table.Seats.PlayerSeatPositions;
        var plates = seats.Select(s => Rect(s.Find("NamePlate")!)).ToList();
        var avatars = seats.Select(s => Rect(s.Find("Plate")!)).ToList();
        var lettering = new[] { "TableLogo", "ClassicText" }.Select(n => Rect(f.Host.Get(n))).ToList();
        // The felt is taken as the table's rectangle less 24 units on each side; a card reaching
        // into that border counts as lying on the rail.
        var felt = Inset(Rect(f.Host.Get("TableCenter")), 24);
        var problems = new List<string>();

        foreach (var card in table.CardView.CardAnimators)
        {
            var r = Rect(card.Node.Find("Body")!);
            if (Overlaps(r, plates[0]) || Overlaps(r, avatars[0])) problems.Add("a hand card covers the player's seat");
        }

        // Where one and two played cards come to rest at each seat (0.9 of a card, in the seat's row).
        var size = Zarvo.Widgets.CardTemplate.Size * 0.9f;
        var layout = table.CardsLayoutGroup;
        var rows = new List<(int seat, List<(float x0, float y0, float x1, float y1)> cards)>();
        for (var count = 1; count <= 2; count++)
        {
            // The human's cards are laid out around the shared parent of played cards, while the
            // other seats use their own card area. The spacing comes from the full card width
            // although the boxes are 0.9 of a card.
            var human = layout.CalculatePositions(count, Zarvo.Widgets.CardTemplate.Size.X)
                .Select(p => Box(table.PlayedCardsParent.WorldPosition + p + new Vector2(0, 157), size)).ToList();
            rows.Add((0, human));
            for (var seat = 1; seat < 4; seat++)
            {
                var area = seats[seat].Find("CardArea")!;
                // Seats 1 and 3 sit at the sides and have their own layout directions; seat 2 uses
                // the same layout as the human.
                var positions = seat switch
                {
                    1 => layout.CalculatePositionsLeft(count, Zarvo.Widgets.CardTemplate.Size.X),
                    3 => layout.CalculatePositionsRight(count, Zarvo.Widgets.CardTemplate.Size.X),
                    _ => layout.CalculatePositions(count, Zarvo.Widgets.CardTemplate.Size.X),
                };
                rows.Add((seat, positions.Select(p => Box(area.WorldPosition + p, size)).ToList()));
            }
        }
        foreach (var (seat, cards) in rows)
        {
            foreach (var r in cards)
            {
                if (!Inside(r, felt)) problems.Add($"seat {seat}'s played card lies on the rail");
                if (plates.Any(p => Overlaps(r, p))) problems.Add($"seat {seat}'s played card lies on a name plate");
                if (lettering.Any(l => Overlaps(r, l))) problems.Add($"seat {seat}'s played card lies on the lettering");
            }
        }

        for (var seat = 0; seat < 4; seat++)
        {
            // The token positions are shifted by one against the seats: seat 0 uses index 1 and
            // seat 3 uses index 4.
            var token = Box(table.Seats.StarterPiecePositions[seat + 1].WorldPosition, new Vector2(76, 76));
            if (plates.Any(p => Overlaps(token, p)) || avatars.Any(a => Overlaps(token, a))) problems.Add($"the starter token at seat {seat} covers a seat");
            // Seat 0 is left out here because the human's cards are the open hand, which is
            // checked further up.
            if (seat > 0 && Overlaps(token, Rect(seats[seat].Find("HandBacks")!))) problems.Add($"the starter token at seat {seat} covers its card backs");
            if (rows.Any(row => row.cards.Any(c => Overlaps(token, c)))) problems.Add($"the starter token at seat {seat} covers played cards");
        }

        var bar = new[] { "LobbyButton", "SettingsButton", "ScoreboardToggle" }.Select(n => f.Host.Get(n)).ToList();
        Assert.All(bar, b => Assert.Equal(bar[0].Size, b.Size));
        var lobby = Rect(bar[0]);
        var scores = Rect(bar[2]);
        // The outer buttons share one line and mirror each other: the left margin equals the right
        // one, and also equals the distance to the canvas edge at 1080. Half a unit of rounding is
        // allowed.
        Assert.Equal(lobby.y1, scores.y1, 0.5f);
        Assert.Equal(lobby.x0, canvasWidth - scores.x1, 0.5f);
        Assert.Equal(lobby.x0, 1080 - lobby.y1, 0.5f);
        // Several cards at one seat can produce the same sentence, so repeats are dropped from the
        // report.
        Assert.Empty(problems.Distinct());
    }

    // The felt ends in half circles; an action button beside it keeps clear of its rim and of the hand.
    [Theory]
    [InlineData(1440)]
    [InlineData(1728)]
    [InlineData(1920)]
    [InlineData(2560)]
    public void The_action_buttons_keep_off_the_table_s_rim_and_the_hand(float canvasWidth)
    {
        using var f = new TableFixture();
        f.Host.CanvasSize = new Vector2(canvasWidth, 1080);
        f.StartPlayground();
        Assert.True(f.Host.RunUntil(f.HumanMayAct, 60 * 20));
        var (tx0, ty0, tx1, ty1) = Rect(f.Host.Get("TableCenter"));
        // Half the height is the radius of the round ends, and their centres lie one radius in
        // from each side. A felt from 0 to 1000 that is 400 high has a radius of 200 and centres
        // at 200 and 800.
        var radius = (ty1 - ty0) / 2;
        var (cy, left, right) = ((ty0 + ty1) / 2, tx0 + radius, tx1 - radius);
        const float rim = 8;
        // Clamping x finds the nearest point on the line between the two centres, so one distance
        // test covers the straight middle and both round ends. With centres at 200 and 800, a
        // point at x 900 is measured from 800 and one at x 500 from straight across. The extra 8
        // units are the rim.
        bool OnFelt(float x, float y) =>
            Vector2.Distance(new Vector2(x, y), new Vector2(Math.Clamp(x, left, right), cy)) < radius + rim;
        var hand = f.Table.CardView.CardAnimators.Select(c => Rect(c.Node.Find("Body") ?? c.Node)).ToList();
        var problems = new List<string>();
        foreach (var name in new[] { "NoSwitchButton", "SwitchButton", "PlayButton", "GameOver/PlayAgainButton", "GameOver/GameOverLobbyButton" })
        {
            var r = Rect(f.Bar(name));
            var onRim = false;
            // Walks along all four edges of the button together in steps of 2% of their length,
            // and stops at the first point on the rim. Comparing plain rectangles would reject
            // buttons that sit in the free corners beside the round ends.
            for (var t = 0f; t <= 1f && !onRim; t += 0.02f)
            {
                var (x, y) = (r.x0 + (r.x1 - r.x0) * t, r.y0 + (r.y1 - r.y0) * t);
                onRim = OnFelt(x, r.y0) || OnFelt(x, r.y1) || OnFelt(r.x0, y) || OnFelt(r.x1, y);
            }
            if (onRim) problems.Add(name + " lies on the table's rim");
            // The two game-over buttons are exempt from the hand check.
            if (!name.StartsWith("GameOver", StringComparison.Ordinal) && hand.Any(c => Overlaps(r, c))) problems.Add(name + " covers the hand");
            if (r.x1 > canvasWidth || r.y1 > 1080 || r.y0 < 0) problems.Add(name + " leaves the canvas");
        }
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData(1440)]
    [InlineData(1920)]
    public void A_long_name_keeps_inside_its_plate(float canvasWidth)
    {
        using var f = new TableFixture();
        f.Host.CanvasSize = new Vector2(canvasWidth, 1080);
        f.StartPlayground();
        f.Table.Seats.ShowHumanName("Bartholomew Maximilian of the Long Names");
        f.Host.AdvanceFrames(2);
        var label = f.Table.Seats.PlayerSeatPositions[0].Find("Name")!.Require<TextLabel>();
        // Builds the layout with the host's own text measurer, so the width compared is that of
        // the text itself and not of the label's node.
        var layout = TextLayout.Build(label, f.Host.TextMeasurer);
        var plate = f.Table.Seats.PlayerSeatPositions[0].Find("NamePlate")!.Size.X;
        Assert.True(layout.Width <= plate, $"the name is {layout.Width:0} wide on a plate of {plate:0}");
        Assert.True(Rect(label.Node).x0 >= 0, "the name's plate leaves the canvas");
    }

    /// <summary>
    /// Transforms two opposite corners to world space and sorts them, so x0 &lt;= x1 and y0 &lt;=
    /// y1 hold even when the matrix mirrors an axis. Overlaps and Inside depend on that order.
    /// </summary>
    private static (float x0, float y0, float x1, float y1) Rect(Node node)
    {
        var rect = node.LocalRect;
        var world = node.WorldMatrix;
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), world);
        var b = Vector2.Transform(new Vector2(rect.X + rect.Width, rect.Y + rect.Height), world);
        return (Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    private static (float x0, float y0, float x1, float y1) Box(Vector2 centre, Vector2 size) =>
        (centre.X - size.X / 2, centre.Y - size.Y / 2, centre.X + size.X / 2, centre.Y + size.Y / 2);

    private static (float x0, float y0, float x1, float y1) Inset((float x0, float y0, float x1, float y1) r, float by) =>
        (r.x0 + by, r.y0 + by, r.x1 - by, r.y1 - by);

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: 0 to 10 and 10 to
    /// 20 are apart.
    /// </summary>
    private static bool Overlaps((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b) =>
        a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;

    /// <summary>
    /// Shared edges count as inside, unlike in Overlaps.
    /// </summary>
    private static bool Inside((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b) =>
        a.x0 >= b.x0 && a.y0 >= b.y0 && a.x1 <= b.x1 && a.y1 <= b.y1;

    /// <summary>
    /// Gives the first draw of the node, or -1 when the frame did not draw it.
    /// </summary>
    private static int IndexOf(IReadOnlyList<DrawRecord> draws, Node node)
    {
        for (var i = 0; i < draws.Count; i++)
        {
            if (draws[i].Node == node) return i;
        }
        return -1;
    }
}
