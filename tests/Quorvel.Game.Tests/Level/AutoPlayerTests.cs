/*
 * Lets the autoplayer solve small fixture levels and checks the poses, the number of gestures and
 * the time taken. Each test starts a level, makes a player and then advances frames through the
 * host, because a gesture moves on only as frames are stepped. Some tests first bring the board
 * into an awkward state, such as a misplaced, flying or covered piece, and then expect the player
 * to cope with it.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Testing;

namespace Quorvel.Game.Tests;

/// <summary>The autoplayer on fixture levels, headless, through nothing but pointer input.</summary>
public sealed class AutoPlayerTests : LevelTest
{
    [Fact]
    public void APieceLyingInAWrongPlaceIsLiftedBackToTheTrayAndTheLevelIsStillWon()
    {
        level.Play(false, QUAD, 0, 10f);
        SteppedAutoPlayer player = AutoPlayer();
        Piece wrong = level.pieces[0];
        player.driver.Drag(wrong, level.pieces[3].properties.board);
        // The drag takes several frames. The cap of 120 makes a stuck driver fail the asserts
        // below instead of hanging the test.
        for (int f = 0; f < 120 && player.driver.busy; f++)
        {
            SteppedAutoPlayer.Step(host, player.driver);
        }

        Assert.True(wrong.onBoard);
        Assert.False(wrong.isInCorrectPose);
        // Counting starts here so that the deliberate wrong drag is not among the five gestures
        // expected below.
        int before = player.driver.gestures;

        Assert.True(player.Solve());

        Assert.All(level.pieces, p => Assert.True(p.isInCorrectPose));
        Assert.Equal(4, player.placed);

        // One lift and four drags: nothing was dropped on an occupied cell on the way.
        Assert.Equal(5, player.driver.gestures - before);
    }

    [Fact]
    public void APieceStillFlyingBackIsPressedOnlyOnceItHasLanded()
    {
        level.Play(false, QUAD, 0, 10f);
        SteppedAutoPlayer player = AutoPlayer();
        Piece piece = level.pieces[1];
        Assert.True(player.DragToPlace(piece));

        // A tap sends a placed piece back; a press while it flies would not take it.
        Vector2 p = HeadlessHost.ScreenPointOf(piece.tiles[0].element);
        host.PointerDown(p);
        host.PointerUp(p);
        Assert.Equal(Piece.State.MOVING_TO_PALETTE, piece.state);

        // The piece is still in flight at this call, so it can succeed only by waiting for the
        // landing before it presses.
        Assert.True(player.DragToPlace(piece));
        Assert.True(piece.isInCorrectPose);
    }

    [Fact]
    public void APressTakenByANeighboursHotspotCarriesThatNeighbourToItsOwnPlace()
    {
        level.Play(false, QUAD, 0, 10f);
        host.Step();
        Piece aimed = level.pieces[0];
        Piece over = level.pieces[1];

        // The later piece lies above: its tiles and enlarged hotspots cover every tile of the first.
        over.element.position = aimed.element.position;
        SteppedAutoPlayer player = AutoPlayer();

        // The result is true although the aimed piece stays in the palette: the press took the
        // neighbour, which must end in its own place and not in the aimed piece's cell.
        Assert.True(player.DragToPlace(aimed));

        Assert.True(over.isInCorrectPose);
        Assert.Equal(Piece.State.PALETTE, aimed.state);
        Assert.True(player.Solve());
    }

    [Fact]
    public void InGameModeTheLevelOfTheGameScreenIsPlayedOnlyWhileItIsNotPaused()
    {
        // The player below is handed no level, so the test builds a minimal "game" screen and puts
        // the level under it.
        Resources.Mount("Prefabs/Test/Game.json", """{ "name": "Game", "rect": { "stretch": true }, "components": [ { "$type": "Canvas" }, { "$type": "MenuScreen" } ] }""");
        Resources.Mount(ScreenManager.PATH, """{ "screens": { "game": { "prefab": "Prefabs/Test/Game", "create": "init" } } }""");
        var screens = new Element("ScreenManager");
        screens.SetParent(host.rootCanvas, false);
        screens.AddComponent<ScreenManager>().Init();
        ScreenManager.instance!.SetScreen("game", resetNavigation: true);
        Level played = Templates.InstantiateOrThrow("Prefabs/Game/Level", ScreenManager.instance.GetCurrentScreen()!.element).GetComponent<Level>()!;
        played.Init();
        played.Play(false, QUAD, 0, 10f);
        played.paused = true;
        var player = new AutoPlayer { gameMode = true, playing = true, pace = SteppedAutoPlayer.QUICK };

        for (int f = 0; f < 60; f++)
        {
            SteppedAutoPlayer.Step(host, player);
        }

        Assert.Equal(0, player.gestures);
        played.paused = false;
        // Being solved does not end the loop while the player is still busy, so its last gesture
        // is finished before placed is read.
        for (int f = 0; f < 600 && (!player.IsSolved() || player.busy); f++)
        {
            SteppedAutoPlayer.Step(host, player);
        }

        Assert.True(player.IsSolved());
        Assert.Equal(4, player.placed);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void TheHumanPaceIsCountedInSecondsWhateverTheFrameRate(int framesPerSecond)
    {
        host.headless.step = 1f / framesPerSecond;
        level.Play(false, QUAD, 0, 10f);
        // Waits for the level to accept input first, so that its entry is not part of the measured
        // time.
        Assert.True(host.StepUntil(() => level.interactable, 120));
        SteppedAutoPlayer player = AutoPlayer(pace: Game.AutoPlayer.HUMAN);
        float start = Time.unscaledTime;

        Assert.True(player.Solve());

        float perPiece = (Time.unscaledTime - start) / level.pieces.Count;
        // The allowance of 0.12 seconds per piece is about 3.6 frames at 30 frames a second and
        // about 17 at 144.
        Assert.InRange(perPiece, Game.AutoPlayer.HUMAN.perPiece, Game.AutoPlayer.HUMAN.perPiece + 0.12f);
    }
}
