/*
 * Pins the generator's raw sequence and string hash to exact values, and checks named streams,
 * ranges, floats and shuffling by their properties. The seeds are fixed, so a failure repeats on
 * each run.
 */
namespace Quorvel.Game.Tests;

public class RngTests
{
    [Fact]
    public void SequenceMatchesTheReferenceSplitMix64()
    {
        // Published first outputs of SplitMix64 seeded with 0: content must rebuild identically anywhere.
        var rng = new Rng(0);
        Assert.Equal(0xE220A8397B1DCDAFUL, rng.NextULong());
        Assert.Equal(0x6E789E6AA1B965F4UL, rng.NextULong());
        Assert.Equal(0x06C45D188009454FUL, rng.NextULong());
    }

    [Fact]
    public void NamedStreamsAreStableAndIndependent()
    {
        // Each side is a separate generator, so equal first outputs show that they follow from
        // seed and name.
        Assert.Equal(Rng.For(7, "sky").NextULong(), Rng.For(7, "sky").NextULong());
        Assert.NotEqual(Rng.For(7, "sky").NextULong(), Rng.For(7, "sea").NextULong());
        Assert.NotEqual(Rng.For(7, "sky").NextULong(), Rng.For(8, "sky").NextULong());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(10, 10)]
    public void IntegerRangeStaysInsideItsBounds(int min, int max)
    {
        var rng = new Rng(42);
        for (int i = 0; i < 2000; i++)
        {
            int value = rng.Range(min, max);
            // The upper bound is exclusive, so Range(0, 1) can give only 0; equal bounds are the
            // exception, and Range(10, 10) gives 10.
            Assert.True(value >= min && (value < max || (min == max && value == min)), $"{value} outside [{min}, {max})");
        }
    }

    [Fact]
    public void FloatsCoverTheUnitIntervalWithoutReachingOne()
    {
        var rng = new Rng(3);
        float lowest = 1f;
        float highest = 0f;
        for (int i = 0; i < 20000; i++)
        {
            float f = rng.NextFloat();
            // This is the largest float below 1, so the inclusive check still rejects 1.
            Assert.InRange(f, 0f, 0.99999994f);
            lowest = Math.Min(lowest, f);
            highest = Math.Max(highest, f);
        }

        // Of 20000 even draws about 20 should fall in each outer thousandth.
        Assert.True(lowest < 0.001f && highest > 0.999f);
    }

    [Fact]
    public void ShuffleIsAPermutation()
    {
        var rng = new Rng(11);
        int[] items = [.. Enumerable.Range(0, 50)];
        rng.Shuffle(items);
        Assert.NotEqual(Enumerable.Range(0, 50), items);
        // Sorting restores 0 to 49 only if no item was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50), items.Order());
    }

    [Fact]
    public void HashIsFixedNotRuntimeRandomised()
    {
        // FNV-1a of "a"; string.GetHashCode would change from run to run.
        Assert.Equal(0xAF63DC4C8601EC8CUL, Rng.Hash("a"));
    }
}
