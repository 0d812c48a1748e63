/*
 * Checks the order, price, display and saving of a level's hints. Each test sets the configuration
 * first, because Play builds the hint list from it, and then shows hints with ShowNext and moves
 * pieces with the auto player or DropOn. The list hints.hintPieces is in hint order, not piece
 * order. Its entries keep two things apart: shown records that the hint was given, while state
 * says whether its overlay is visible now, which changes as the piece goes in and out of place.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Testing;

namespace Quorvel.Game.Tests;

public sealed class HintsTests : LevelTest
{
    private Hints hints => level.hints!;

    private int[] Order() => [.. hints.hintPieces.Select(h => h.piece!.index)];

    /// <summary>
    /// Case, surrounding spaces, underscores and hyphens do not matter. Null, empty and unknown
    /// texts fall back to LARGEST instead of failing.
    /// </summary>
    [Theory]
    [InlineData("Smallest", Hints.Order.SMALLEST)]
    [InlineData("SMALL_EST", Hints.Order.SMALLEST)]
    [InlineData("  smallest ", Hints.Order.SMALLEST)]
    [InlineData("random", Hints.Order.RANDOM)]
    [InlineData("Ran-dom", Hints.Order.RANDOM)]
    [InlineData("largest", Hints.Order.LARGEST)]
    [InlineData("", Hints.Order.LARGEST)]
    [InlineData(null, Hints.Order.LARGEST)]
    [InlineData("biggest", Hints.Order.LARGEST)]
    public void OrderTexts(string? text, Hints.Order order)
    {
        Assert.Equal(order, Hints.ParseOrder(text));
    }

    /// <summary>
    /// The null row leaves the setting alone and so pins the default, which is largest first.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 1, 2, 0 })]
    [InlineData("largest", new[] { 1, 2, 0 })]
    [InlineData("smallest", new[] { 0, 2, 1 })]
    public void PiecesAreHintedBySize(string? order, int[] pieces)
    {
        if (order != null)
        {
            Config.instance.SetValue("game.hint.order", order);
        }

        level.Play(false, TRIO, 0, 10f);
        Assert.Equal(pieces, Order());
    }

    [Fact]
    public void ARandomOrderHoldsEveryPieceOnce()
    {
        Config.instance.SetValue("game.hint.order", "random");
        var seen = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            level.Play(false, FIVE, 0, 10f);
            Assert.Equal(Hints.Order.RANDOM, hints.order);
            // The first Order is the helper above, the second is LINQ's sort: sorted, a shuffle of
            // five must be 0 to 4 with nothing missing or doubled.
            Assert.Equal([0, 1, 2, 3, 4], Order().Order());
            seen.Add(string.Join(",", Order()));
        }

        // Five pieces have 120 orders, so 30 fair shuffles repeat now and then but practically
        // never stay at five or fewer.
        Assert.True(seen.Count > 5, $"only {seen.Count} orders in 30 shuffles");
    }

    [Fact]
    public void ATutorialLevelHintsTheLargestFirstWhateverTheConfiguration()
    {
        // The setting asks for the opposite order, so LARGEST can only come from the tutorial,
        // which needs both the switch and level 0.
        Config.instance.SetValue("game.hint.order", "smallest");
        Config.instance.SetValue("game.tutorialsEnabled", true);
        progress.level = 0;

        level.Play(false, TRIO, 0, 10f);
        Assert.Equal(Hints.Order.LARGEST, hints.order);
        Assert.Equal([1, 2, 0], Order());

        // Same-sized pieces keep their piece order, so the tutorial's hint i is piece i's.
        level.Play(false, FIRST, 0, 30f);
        Assert.Equal([0, 1], Order());
        Assert.Equal(hints.hintPieces[1].position, hints.GetPosition(level.pieces[1]));
    }

    [Fact]
    public void PaidHintsStepThePriceAndFreeOnesDoNot()
    {
        Config.instance.SetValue("game.hint.priceFirst", 10);
        Config.instance.SetValue("game.hint.priceSecond", 20);
        Config.instance.SetValue("game.hint.priceThird", 30);
        level.Play(false, FIVE, 0, 10f);

        Assert.Equal(10, hints.price);
        // The first argument marks a hint as free. The price follows the number of paid hints: 10
        // for none, 20 after one, 30 from two on.
        hints.ShowNext(true, false);
        Assert.Equal(10, hints.price);
        hints.ShowNext(false, false);
        Assert.Equal(20, hints.price);
        hints.ShowNext(false, false);
        Assert.Equal(30, hints.price);
        hints.ShowNext(false, false);
        Assert.Equal(30, hints.price);
        // The free hint counts as shown although it did not move the price.
        Assert.Equal(4, hints.hintPieces.Count(h => h.shown));
    }

    [Fact]
    public void NoHintIsLeftWhenEveryPieceIsPlacedOrHinted()
    {
        level.Play(false, TRIO, 0, 10f);
        // Piece 1 is the largest and heads the order 1, 2, 0, so with it placed the next two hints
        // go to pieces 2 and 0.
        Assert.True(AutoPlayer().DragToPlace(level.pieces[1]));
        hints.ShowNext(false, false);
        Assert.True(hints.CanShow());
        hints.ShowNext(false, false);

        Assert.False(hints.CanShow());
        Assert.False(level.CanShowHint());
        Assert.Equal([false, true, true], hints.hintPieces.Select(h => h.shown));
        // With nothing left to hint, the call changes nothing.
        hints.ShowNext(false, false);
        Assert.Equal(2, hints.shownCount);

        // The piece placed first was skipped: its overlay is not shown.
        Assert.False(hints.hintPieces.Single(h => h.piece!.index == 1).shown);
    }

    [Fact]
    public void AHintStepsAsideWhileItsPieceLiesInPlaceAndComesBackPulsing()
    {
        level.Play(false, QUAD, 0, 10f);
        // The second argument asks for the zoom, so the hint passes through ANIMATING before it is
        // VISIBLE; with false it is visible straight away.
        hints.ShowNext(true, true);
        HintPiece hint = hints.hintPieces[0];
        Assert.Equal(HintPiece.State.ANIMATING, hint.state);
        Assert.True(hints.animating);
        StepSeconds(0.3f);
        Assert.Equal(HintPiece.State.VISIBLE, hint.state);

        Assert.True(AutoPlayer().DragToPlace(hint.piece!));
        // HIDDEN means set aside for now, unlike INACTIVE, which is the state after the victory.
        Assert.Equal(HintPiece.State.HIDDEN, hint.state);
        Assert.False(hint.boardVisual!.element.activeSelf);

        // Lifting the piece again shows the hint at once, without the zoom.
        host.PointerDown(HeadlessHost.ScreenPointOf(hint.piece!.tiles[0].element));
        Assert.Equal(HintPiece.State.VISIBLE, hint.state);
        Assert.True(hint.boardVisual.element.activeSelf);
        host.PointerUp(HeadlessHost.ScreenPointOf(hint.piece.tiles[0].element));
        StepSeconds(0.3f);

        Assert.True(AutoPlayer().DragToPlace(hint.piece));
        Assert.Equal(HintPiece.State.HIDDEN, hint.state);
        // The reset takes the piece off its cell, which brings the hint back just as lifting it
        // does.
        level.Reset(false);
        Assert.Equal(HintPiece.State.VISIBLE, hint.state);
    }

    [Fact]
    public void AWrongDropKeepsTheHintShown()
    {
        level.Play(false, QUAD, 0, 10f);
        hints.ShowNext(true, false);
        HintPiece hint = hints.hintPieces[0];

        // Piece 0 dropped on piece 3's cell.
        var autoPlayer = AutoPlayer();
        Piece piece = hint.piece!;
        Piece other = level.pieces[3];
        // Landing on the board is not enough to set the hint aside: the piece lies on a cell, but
        // not in its correct pose.
        Assert.False(DropOn(piece, autoPlayer.TargetOf(other)));
        Assert.True(piece.onBoard);
        Assert.Equal(HintPiece.State.VISIBLE, hint.state);
    }

    [Fact]
    public void RestoringFixesTheOrderAndTheShownHints()
    {
        Config.instance.SetValue("game.hint.priceFirst", 10);
        Config.instance.SetValue("game.hint.priceSecond", 20);
        level.Play(false, TRIO, 0, 10f);

        // The order of the array is the hint order, so it replaces the 1, 2, 0 that Play chose
        // from the sizes.
        hints.Deserialize(JsonNode.Parse("""[{"index":2,"shown":true},{"index":0,"shown":false},{"index":1,"shown":false}]"""));

        Assert.Equal([2, 0, 1], Order());
        Assert.Equal(HintPiece.State.VISIBLE, hints.hintPieces[0].state);
        Assert.False(hints.hintPieces[1].shown);
        Assert.Equal(1, hints.shownCount);
        // One restored hint counts as a paid one, so the second price applies.
        Assert.Equal(20, hints.price);
        Assert.Equal("""[{"index":2,"shown":true},{"index":0,"shown":false},{"index":1,"shown":false}]""", hints.Serialize().ToJsonString());
    }

    [Fact]
    public void ARestoredHintOfAPieceInPlaceStaysAside()
    {
        level.Play(false, TRIO, 0, 10f);
        Assert.True(AutoPlayer().DragToPlace(level.pieces[2]));

        hints.Deserialize(JsonNode.Parse("""[{"index":2,"shown":true},{"index":0,"shown":true},{"index":1,"shown":false}]"""));

        // Piece 2 already lies in place, so its restored hint starts aside. It still counts as
        // shown, which makes the total 2 below.
        Assert.Equal(HintPiece.State.HIDDEN, hints.hintPieces[0].state);
        Assert.Equal(HintPiece.State.VISIBLE, hints.hintPieces[1].state);
        Assert.Equal(2, hints.shownCount);
    }

    [Fact]
    public void HideTakesEveryHintAwayAndTheVictoryDoesIt()
    {
        level.Play(false, QUAD, 0, 10f);
        hints.ShowNext(true, false);
        hints.ShowNext(true, false);
        Assert.True(AutoPlayer().Solve());
        StepSeconds(0.3f);
        // Hints that were never shown must be INACTIVE too, not just the two given above.
        Assert.All(hints.hintPieces, h => Assert.Equal(HintPiece.State.INACTIVE, h.state));
    }

    [Fact]
    public void OverlaysAreDrawnInTheBoardsSpaceAndTheTrayOutlineOnTheSlot()
    {
        level.Play(false, QUAD, 0, 10f);
        hints.ShowNext(true, false);
        HintPiece hint = hints.hintPieces[0];
        host.Step();

        // The board overlay sits on the piece's own cell, in the same world place as the cell.
        level.board!.GetCellPosition(0, 0, out Vector3 cell, out _);
        // Both points are world positions, so the check holds whatever the scale of the board.
        // Half a unit is allowed for rounding.
        Assert.True(Vector3.Distance(cell, hint.position) < 0.5f, $"overlay at {hint.position}, cell at {cell}");
        Vector3 slot = level.palette!.GetPosition(hint.piece!);
        Assert.True(Vector3.Distance(slot, hint.paletteVisual!.element.position) < 0.5f);
        // The tray outline must match the piece's scale in the tray, not the scale of the board.
        Assert.Equal(hint.piece!.element.lossyScale.X, hint.paletteVisual.element.lossyScale.X, 3);
    }

    /// <summary>
    /// Drags a piece by its first tile so that its own position ends at target, a point in the
    /// dragging container's space, and returns whether it lies in its correct pose.
    /// </summary>
    private bool DropOn(Piece piece, Vector2 target)
    {
        Element container = level.draggingContainer!;
        Vector2 press = HeadlessHost.ScreenPointOf(piece.tiles[0].element);
        host.PointerDown(press);
        container.ScreenPointToLocal(press, out Vector2 grip);
        // Measured after the press, once the piece has been lifted. The pointer must end as far
        // from target as it gripped from the piece's position: with a grip 10 to the right, a
        // target at x = 100 needs a release at 110.
        Vector2 offset = grip - piece.position;
        Vector3 world = container.TransformPoint(target + offset);
        var release = new Vector2(world.X, world.Y);
        // The last step has fraction 1 and so reaches the release point before the pointer goes
        // up.
        for (int i = 1; i <= 5; i++)
        {
            host.PointerMove(Vector2.Lerp(press, release, i / 5f));
        }

        host.PointerUp(release);
        return piece.isInCorrectPose;
    }
}
