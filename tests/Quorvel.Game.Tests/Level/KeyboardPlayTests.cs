using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>Playing the game screen without a pointer: the keyboard, a controller, and either mixed with the mouse.</summary>
public sealed class KeyboardPlayTests : GameScreenTest
{
    private Piece? Focused => host.focus.focused as Piece;

    private PieceCursor cursor => screenLevel.cursor!;

    // One press of a key or of the controller's button that stands for it.
    private void Press(KeyCode key, bool pad)
    {
        if (!pad)
        {
            // Some presses come and go between two frames; they count all the same.
            if (key == KeyCode.Return)
            {
                host.TapKey(key);
            }
            else
            {
                host.PressKey(key);
            }

            return;
        }

        host.PressGamepadButton(key switch
        {
            KeyCode.Return => GamepadButton.South,
            KeyCode.Escape => GamepadButton.East,
            KeyCode.Tab => GamepadButton.RightShoulder,
            KeyCode.UpArrow => GamepadButton.DPadUp,
            KeyCode.DownArrow => GamepadButton.DPadDown,
            KeyCode.LeftArrow => GamepadButton.DPadLeft,
            _ => GamepadButton.DPadRight,
        });
    }

    /// <summary>Lifts the focused piece, carries it to its own cells with the arrows and drops it.</summary>
    private void CarryFocusedHome(bool pad)
    {
        Piece piece = Focused!;
        Press(KeyCode.Return, pad);
        Assert.Same(piece, cursor.carried);
        Vector2Int target = piece.properties.board;
        while (cursor.anchor.x != target.x)
        {
            Press(cursor.anchor.x < target.x ? KeyCode.RightArrow : KeyCode.LeftArrow, pad);
        }

        while (cursor.anchor.y != target.y)
        {
            Press(cursor.anchor.y < target.y ? KeyCode.DownArrow : KeyCode.UpArrow, pad);
        }

        // The board shows where the piece lands, as it does under the mouse.
        Assert.Equal(piece.tiles.Count, screenLevel.board!.footprintCells.Count);
        Press(KeyCode.Return, pad);
        Assert.True(piece.isInCorrectPose);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_is_won_and_the_next_one_reached_with_the_keyboard_alone_or_a_controller_alone(bool pad)
    {
        host.headless.gamepadConnected = pad;
        StartPlaying(levelNumber: 1);

        // The first press shows focus, on a piece in the tray.
        Press(KeyCode.Tab, pad);
        Assert.True(host.focus.ringVisible);
        Assert.Equal(Piece.State.PALETTE, Focused!.state);

        while (!screenLevel.IsSolved())
        {
            CarryFocusedHome(pad);
        }

        Assert.Equal(GameScreen.State.VICTORY_ANIMATION, m_screen.state);
        Assert.True(host.StepUntil(() => m_screen.levelCompletePanel!.state == LevelCompletePanel.State.WAITING_FOR_INPUT, 60 * 20));

        // Continue is where focus waits once the panel's buttons show.
        host.Step();
        Assert.Equal("ContinueButton", (host.focus.focused as Component)?.element.name);
        Press(KeyCode.Return, pad);
        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 60 * 10));
        Assert.Equal(2, screenLevel.index);
    }

    [Fact]
    public void Back_returns_a_carried_piece_before_it_pauses_and_the_mouse_or_a_lost_controller_take_it_back_too()
    {
        StartPlaying(levelNumber: 1);
        host.PressKey(KeyCode.Tab);
        Piece piece = Focused!;

        host.PressKey(KeyCode.Return);
        Assert.True(piece.carried);
        host.PressKey(KeyCode.Escape);
        Assert.Equal(Piece.State.MOVING_TO_PALETTE, piece.state);
        Assert.False(m_popups.showing);

        // Focus stays with the piece put back.
        host.Step(8);
        Assert.Same(piece, Focused);
        host.PressKey(KeyCode.Return);
        Assert.True(piece.carried);
        host.Click(new Vector2(5f, 480f));
        Assert.False(piece.carried);
        Assert.False(piece.onBoard);

        host.Step(8);
        host.headless.gamepadConnected = true;
        host.PressGamepadButton(GamepadButton.RightShoulder);
        Assert.Same(piece, Focused);
        host.PressGamepadButton(GamepadButton.South);
        Assert.True(piece.carried);
        host.headless.gamepadConnected = false;
        host.Step();
        Assert.False(piece.carried);
        Assert.False(m_popups.showing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_ends_when_the_level_pauses_so_the_last_piece_cannot_win_under_the_pause(bool byKeys)
    {
        StartPlaying(levelNumber: 1);
        IReadOnlyList<Piece> pieces = screenLevel.pieces;
        for (int i = 1; i < pieces.Count; i++)
        {
            Assert.True(AutoPlayer(screenLevel).DragToPlace(pieces[i]));
        }

        Piece last = pieces[0];
        Vector2 grab = HeadlessHost.ScreenPointOf(last.tiles[0].element);
        if (byKeys)
        {
            for (int i = 0; i <= pieces.Count && Focused != last; i++)
            {
                host.PressKey(KeyCode.Tab);
            }

            Assert.Same(last, Focused);
            host.PressKey(KeyCode.Return);
        }
        else
        {
            host.PointerDown(grab);
            host.PointerMove(grab + new Vector2(12f, 12f));
        }

        Assert.Equal(Piece.State.DRAGGING, last.state);
        m_screen.OnClick("PauseButton");
        Assert.Equal("pause", m_popups.currentPopupName);
        Assert.Equal(Piece.State.MOVING_TO_PALETTE, last.state);

        // Let go over its own place while the clock stands still: nothing lands.
        if (!byKeys)
        {
            Element container = screenLevel.draggingContainer!;
            Vector3 home = container.TransformPoint(AutoPlayer(screenLevel).TargetOf(last));
            host.PointerUp(new Vector2(home.X, home.Y));
        }

        StepSeconds(0.5f);
        CurrentPopup().CloseWith(false, "restart", false);
        host.Step(8);
        Assert.False(last.onBoard);
        Assert.Equal(GameScreen.State.GAME_ON, m_screen.state);
        Assert.Equal(Level.State.GAME_ON, screenLevel.state);
    }
}
