/*
 * Runs ScriptedInput, which turns a text script of timed pointer, key and drop commands into
 * changes on an InputState. Parse reads the text up front, so the tests of syntax, order and error
 * messages need nothing else. The others call Apply once per simulated frame and then read the
 * state. The count of Apply calls is therefore the clock, at 60 frames a second, and no real time
 * passes.
 */
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

[Collection(WindowCollection.NAME)]
public sealed class ScriptedInputTests
{
    /// <summary>
    /// Apply needs the window's height to turn the script's downward y into the engine's upward
    /// one: 10 becomes 950.
    /// </summary>
    private const int HEIGHT = 960;

    /// <summary>Runs the script for a number of frames and records the pointer and one key after each.</summary>
    private static List<(Vector2 pointer, bool button, bool key)> Replay(string script, int frames, KeyCode key = KeyCode.Return)
    {
        ScriptedInput input = ScriptedInput.Parse(script);
        var state = new InputState();
        var seen = new List<(Vector2, bool, bool)>();
        for (int f = 0; f < frames; f++)
        {
            // The backend writes every key from the real keyboard before the script adds its own.
            state.SetKey(key, false);
            // The first call is frame 0, so seen[n] holds the state after frame n.
            input.Apply(state, HEIGHT);
            // The key was cleared just before Apply, so a true here means the script pressed it
            // again on this very frame: a held key has to be written each time.
            seen.Add((state.mousePosition, state.GetMouseButton(0), state.GetKey(key)));
        }

        return seen;
    }

    [Fact]
    public void CommandsLandOnTheFrameOfTheirTime()
    {
        // Frame n is at n/60 s: 0.5 s is frame 30, 1 s is frame 60.
        var seen = Replay("at 0.5 down\nat 1 up\n", 62);
        Assert.False(seen[29].button);
        Assert.True(seen[30].button);
        Assert.True(seen[59].button);
        Assert.False(seen[60].button);
    }

    [Fact]
    public void ADropHandsThePathOverAsTheWindowWouldAndKeepsItUntilTaken()
    {
        // 0.1 s is frame 6. The path keeps its inner blank but loses the outer ones and the
        // comment, and being relative it is joined to the folder in the third argument; the
        // absolute path stays as it is.
        ScriptedInput input = ScriptedInput.Parse("at 0.1 drop  pictures/my holiday.jpg  # the beach\nat 0.1 drop /tmp/b.png\n", "drops.txt", "/home/player");
        var state = new InputState();
        var taken = new List<string>();
        for (int f = 0; f < 10; f++)
        {
            // Frames 7 to 9 run with the drop still untaken and must not lose it.
            input.Apply(state, HEIGHT);
        }

        state.TakeDroppedFiles(taken);
        Assert.Equal(["/home/player/pictures/my holiday.jpg", "/tmp/b.png"], taken);
        // Taking again into the same uncleared list must leave just the two entries.
        state.TakeDroppedFiles(taken);
        Assert.Equal(2, taken.Count);
        Assert.Throws<FormatException>(() => ScriptedInput.Parse("at 1 drop", "drops.txt"));
    }

    [Fact]
    public void CoordinatesAreYDownAndTheEngineGetsYUp()
    {
        // 0.05 s is frame 3, the last of the four replayed.
        var seen = Replay("at 0 move 100 10\nat 0.05 move 20 950\n", 4);
        Assert.Equal(new Vector2(100, HEIGHT - 10), seen[0].pointer);
        Assert.Equal(new Vector2(20, HEIGHT - 950), seen[3].pointer);
    }

    [Fact]
    public void AClickPressesForOneFrameAtItsPosition()
    {
        var seen = Replay("at 0.1 click 270 790\n", 10);
        // 0.1 s is frame 6, and the button is up again on frame 7 without an "up" in the script.
        Assert.Equal(new[] { false, false, false, false, false, false, true, false, false, false }, seen.Select(s => s.button));
        Assert.Equal(new Vector2(270, HEIGHT - 790), seen[6].pointer);
    }

    [Fact]
    public void KeysStayDownUntilReleasedAndLaterLinesWinAtTheSameTime()
    {
        // On frame 3 the release and the press fall together and the later line wins, so the key
        // shows no gap. The mixed spellings of Return show that case does not matter; frame 6
        // releases it.
        var seen = Replay("at 0 key Return down\nat 0.05 key return up\nat 0.05 key RETURN down\nat 0.1 key Return up\n", 8);
        Assert.Equal(new[] { true, true, true, true, true, true, false, false }, seen.Select(s => s.key));
    }

    [Fact]
    public void ScriptedKeysAddToTheRealKeyboard()
    {
        ScriptedInput input = ScriptedInput.Parse("at 0 key A down\n");
        var state = new InputState();
        // Space stands for a key held on the real keyboard. The script does not name it, so Apply
        // must leave it down.
        state.SetKey(KeyCode.Space, true);
        input.Apply(state, HEIGHT);
        Assert.True(state.GetKey(KeyCode.A));
        Assert.True(state.GetKey(KeyCode.Space));
    }

    [Fact]
    public void LinesAreSortedByTimeButKeepTheirOrderWithin()
    {
        ScriptedInput input = ScriptedInput.Parse("""
            # comments and blank lines are ignored

            at 2 up
            at 1 move 1 1   # trailing comment
            at 1 down
            """);
        Assert.Equal(new[] { (1f, ScriptedInput.Action.Move), (1f, ScriptedInput.Action.Down), (2f, ScriptedInput.Action.Up) },
            input.commands.Select(c => (c.time, c.action)));
        Assert.Equal(new[] { 4, 5, 3 }, input.commands.Select(c => c.line));
    }

    [Theory]
    [InlineData("move 1 2", "line 1: expected 'at <seconds> <command> ...'")]
    [InlineData("at soon down", "line 1: 'soon' is not a time in seconds")]
    [InlineData("at -1 down", "line 1: '-1' is not a time in seconds")]
    [InlineData("at 1 move 3", "line 1: 'move' takes 2 argument(s), got 1")]
    [InlineData("at 1 click 3 x", "line 1: 'x' is not a number")]
    [InlineData("at 1 down now", "line 1: 'down' takes 0 argument(s), got 1")]
    [InlineData("at 1 key Q sideways", "line 1: a key goes 'down' or 'up', not 'sideways'")]
    [InlineData("at 1 key 27 down", "line 1: '27' is not a key name")]
    [InlineData("at 1 key Enter down", "line 1: 'Enter' is not a key name")]
    [InlineData("\n\nat 1 hover 3 4", "line 3: unknown command 'hover'")]
    public void RefusesLinesItCannotRead(string script, string message)
    {
        FormatException e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(script, "test.txt"));
        // Anything from the first " (" on is cut off before comparing. The "(s)" in "argument(s)"
        // survives because no blank stands before it.
        Assert.Equal($"test.txt, {message}", e.Message.Split(" (", 2)[0]);
    }

    [Fact]
    public void FinishesAfterTheLastCommand()
    {
        // 0.02 s lies between frame 1 (0.017 s) and frame 2 (0.033 s), so the press lands on the
        // third Apply.
        ScriptedInput input = ScriptedInput.Parse("at 0.02 click 1 1\n");
        var state = new InputState();
        input.Apply(state, HEIGHT);
        input.Apply(state, HEIGHT);
        Assert.False(input.finished);
        input.Apply(state, HEIGHT);
        Assert.True(state.GetMouseButton(0));
        // The click's release is still to come, so the script is finished one frame after its last
        // press.
        Assert.False(input.finished);
        input.Apply(state, HEIGHT);
        Assert.True(input.finished);
    }
}
