using System.Diagnostics;
using System.Text;

namespace Quorvel.Fuzz;

/// <summary>What one fuzz run did: inputs tried, how many the reader took and how many it refused (as documented).</summary>
public sealed record FuzzReport(string reader, int inputs, int accepted, int refused, TimeSpan elapsed)
{
    /// <summary>The run got through a fair share of its inputs and took both ways, reading some and refusing others.</summary>
    public bool tookBothWays => inputs >= FuzzRun.TEST_COUNT / 10 && accepted > 0 && refused > 0;

    public override string ToString() =>
        $"{reader}: {inputs} inputs in {elapsed.TotalSeconds:0.0} s ({inputs / Math.Max(elapsed.TotalSeconds, 1e-9):0} per second), {accepted} read, {refused} refused";
}

/// <summary>An input that made a reader do something it documents it never does; the input is in the message.</summary>
public sealed class FuzzFailure(string reader, int index, string input, Exception inner)
    : Exception($"{reader}: input {index} escaped the documented result ({inner.GetType().Name}: {inner.Message})\n{input}", inner);

/// <summary>
/// Runs one reader over mutations of a valid input: a fixed seed gives the same inputs every run, and both a count
/// and a time budget bound the run. The check returns true when the input was read, false when it was refused the
/// documented way; anything it throws is a failure and stops the run with the input.
/// </summary>
public static class FuzzRun
{
    /// <summary>What every test run uses: the same inputs each time, a few thousand per reader, seconds at most.</summary>
    public const int TEST_SEED = 20261224;
    public const int TEST_COUNT = 3000;
    public static readonly TimeSpan TEST_BUDGET = TimeSpan.FromSeconds(20);

    public static FuzzReport Text(string reader, string valid, int seed, int count, TimeSpan budget, Func<string, bool> check) =>
        Run(reader, seed, count, budget, rng => FuzzMutator.Mutate(rng, valid), check, Escape);

    public static FuzzReport Bytes(string reader, byte[] valid, int seed, int count, TimeSpan budget, Func<byte[], bool> check) =>
        Run(reader, seed, count, budget, rng => FuzzMutator.Mutate(rng, valid), check, Convert.ToBase64String);

    private static FuzzReport Run<T>(string reader, int seed, int count, TimeSpan budget, Func<Random, T> next, Func<T, bool> check, Func<T, string> show)
    {
        var rng = new Random(seed);
        var clock = Stopwatch.StartNew();
        int accepted = 0;
        int refused = 0;
        int i = 0;
        for (; i < count && clock.Elapsed < budget; i++)
        {
            T input = next(rng);
            bool read;
            try
            {
                read = check(input);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new FuzzFailure(reader, i, show(input), e);
            }

            if (read)
            {
                accepted++;
            }
            else
            {
                refused++;
            }
        }

        return new FuzzReport(reader, i, accepted, refused, clock.Elapsed);
    }

    // Shows every character that could hide: controls, surrogates and anything beyond ASCII as escapes.
    private static string Escape(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            b.Append(c is >= ' ' and < '\u007f' ? c.ToString() : $"\\u{(int)c:x4}");
        }

        return b.ToString();
    }
}

/// <summary>Small random edits of a valid input, biased towards what breaks readers: boundary numbers, broken text, repeats.</summary>
public static class FuzzMutator
{
    private static readonly string[] s_tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "\\", "null", "true", "false", "0", "-1", "-2147483649", "2147483648",
        "1e39", "-1e400", "NaN", "\"NaN\"", "Infinity", "0.5", "1.5", "\"\\ud800\"", "\\udc00", "\\u202e", "\u200b",
        "\"x\"", "\"2024-13-45\"", "\"20240101000000\"", "\"0,0\"", "\"1,q\"", "\"99999,0\"", "<size=1000%>", "</size>",
        "<size=99999>", "<color=red>", "<sprite=\"A\" name=\"B\">", "<link=\"x\">", "<noparse>", "<br>", "<", ">",
        "\"template\": \"Fuzz/Self\"", "\"name\": 5", "\"active\": \"no\"", "\"$type\": 7", "\"rect\": 1",
    ];

    private static readonly long[] s_numbers = [0, 1, -1, 0xFF, 0xFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, long.MaxValue, long.MinValue, 1L << 32];

    public static string Mutate(Random rng, string valid)
    {
        var text = new StringBuilder(valid);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = rng.Next(text.Length + 1);
            switch (rng.Next(5))
            {
                case 0:
                    text.Remove(at, Math.Min(rng.Next(1, 16), text.Length - at));
                    break;
                case 1:
                    text.Insert(at, s_tokens[rng.Next(s_tokens.Length)]);
                    break;
                case 2:
                    if (at < text.Length)
                    {
                        text[at] = (char)rng.Next(0x20, 0x7f);
                    }

                    break;
                case 3:
                    // A repeated stretch: repeated keys, doubled entries, nested tags.
                    int length = Math.Min(rng.Next(1, 64), text.Length - at);
                    text.Insert(at, text.ToString(at, length));
                    break;
                default:
                    ReplaceNumber(rng, text, at);
                    break;
            }
        }

        return text.ToString();
    }

    public static byte[] Mutate(Random rng, byte[] valid)
    {
        var bytes = new List<byte>(valid);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = rng.Next(bytes.Count);
            switch (rng.Next(5))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1:
                    // A header field (size, offset, count) set to a boundary value.
                    long value = s_numbers[rng.Next(s_numbers.Length)];
                    int width = rng.Next(2) == 0 ? 4 : 8;
                    for (int k = 0; k < width && at + k < bytes.Count; k++)
                    {
                        bytes[at + k] = (byte)(value >> (8 * k));
                    }

                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(rng.Next(1, 64), bytes.Count - at));
                    break;
                case 3:
                    int length = Math.Min(rng.Next(1, 256), bytes.Count - at);
                    bytes.InsertRange(rng.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return [.. bytes];
    }

    // The next number in the text becomes a boundary value.
    private static void ReplaceNumber(Random rng, StringBuilder text, int from)
    {
        int start = from;
        while (start < text.Length && !char.IsAsciiDigit(text[start]))
        {
            start++;
        }

        int end = start;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or '-'))
        {
            end++;
        }

        if (start < text.Length)
        {
            string[] numbers = ["0", "-0", "-1", "1e39", "3.4028236e38", "-2147483648", "2147483648", "1e-50", "18446744073709551616", "100000"];
            text.Remove(start, end - start).Insert(start, numbers[rng.Next(numbers.Length)]);
        }
    }
}
