using System.Diagnostics;

namespace Quorvel.Engine.Tests;

internal static class Poll
{
    public static readonly TimeSpan DEFAULT_LIMIT = TimeSpan.FromSeconds(10);

    /// <summary>Checks the condition every few milliseconds, as a frame loop would; false when the limit passes first.</summary>
    public static async Task<bool> Until(Func<bool> condition, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan max = limit ?? DEFAULT_LIMIT;
        while (!condition())
        {
            if (clock.Elapsed > max)
            {
                return false;
            }

            await Task.Delay(5);
        }

        return true;
    }
}
