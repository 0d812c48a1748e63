/*
 * Checks that times are rounded down to whole seconds, with negatives shown as zero and minutes
 * running past 59, and that a repeated second reuses its string.
 */
namespace Quorvel.Game.Tests;

public class LevelTimerTextTests
{
    [Theory]
    [InlineData(75.5f, "1:15")]
    [InlineData(9.9f, "0:09")]
    [InlineData(600f, "10:00")]
    [InlineData(15f, "0:15")]
    [InlineData(0f, "0:00")]
    [InlineData(-3f, "0:00")]
    [InlineData(59.999f, "0:59")]
    [InlineData(7200f, "120:00")]
    public void ShowsWholeMinutesAndTwoDigitSeconds(float seconds, string text)
    {
        Assert.Equal(text, LevelTimer.FormatTime(seconds));
    }

    /// <summary>
    /// Both times format as "0:42"; comparing references, not contents, shows that the string is
    /// reused.
    /// </summary>
    [Fact]
    public void TheSameSecondGivesTheSameTextWithoutANewString()
    {
        Assert.Same(LevelTimer.FormatTime(42.1f), LevelTimer.FormatTime(42.9f));
    }
}
