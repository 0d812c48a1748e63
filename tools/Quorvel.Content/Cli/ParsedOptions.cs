/*
 * Turns a command's list of words into checked options and plain arguments. Parse walks the words
 * once from left to right, fills a private instance and returns it only if nothing throws, so a
 * command starts with a complete object. The getters then look values up by the option name
 * without dashes and do not check that the name was declared, so a misspelt name reads as absent.
 * Number and range checks wait for GetInt, so a bad number is reported while the command runs, not
 * during parsing.
 */
using System.Globalization;

namespace Quorvel.Content.Cli;

/// <summary>The options given to one command, checked against the options it declares.</summary>
public sealed class ParsedOptions
{
    /// <summary>
    /// A flag is stored under its name with a null value, so Has is true for it while GetString
    /// returns null.
    /// </summary>
    private readonly Dictionary<string, string?> m_values = new(StringComparer.Ordinal);
    private readonly List<string> m_arguments = [];

    private ParsedOptions()
    {
    }

    /// <summary>
    /// Reads "--name value" pairs, flags and up to as many plain words as the command names arguments; an
    /// unknown option, a missing value, a stray word or a missing argument is a usage error.
    /// </summary>
    public static ParsedOptions Parse(IReadOnlyList<Option> declared, IReadOnlyList<string> arguments, IReadOnlyList<string>? argumentNames = null)
    {
        argumentNames ??= [];
        var parsed = new ParsedOptions();
        for (int i = 0; i < arguments.Count; i++)
        {
            string argument = arguments[i];
            if (!argument.StartsWith("--", StringComparison.Ordinal) && parsed.m_arguments.Count < argumentNames.Count)
            {
                parsed.m_arguments.Add(argument);
                continue;
            }

            if (!argument.StartsWith("--", StringComparison.Ordinal) || argument.Length == 2)
            {
                throw new UsageException($"unexpected argument '{argument}'");
            }

            string optionName = argument[2..];
            string? inlineValue = null;
            // The first '=' splits name from value: "--out=a=b" gives "out" and "a=b". "--out="
            // gives an empty string, which is not null and so counts as a value.
            int equals = optionName.IndexOf('=', StringComparison.Ordinal);
            if (equals >= 0)
            {
                inlineValue = optionName[(equals + 1)..];
                optionName = optionName[..equals];
            }

            Option? option = declared.FirstOrDefault(s => s.name == optionName)
                ?? throw new UsageException($"unknown option '--{optionName}'");
            if (parsed.m_values.ContainsKey(optionName))
            {
                throw new UsageException($"option '--{optionName}' given twice");
            }

            if (!option.takesValue)
            {
                if (inlineValue is not null)
                {
                    throw new UsageException($"option '--{optionName}' takes no value");
                }

                parsed.m_values[optionName] = null;
                continue;
            }

            if (inlineValue is null)
            {
                if (i + 1 >= arguments.Count)
                {
                    throw new UsageException($"option '--{optionName}' needs a value ({option.valueName})");
                }

                // Advancing i consumes the next word as the value, even one that begins with "--".
                inlineValue = arguments[++i];
            }

            parsed.m_values[optionName] = inlineValue;
        }

        // The number of words read is also the index of the first unfilled name: with ["PICTURE"]
        // and no words, index 0 gives "missing PICTURE".
        if (parsed.m_arguments.Count < argumentNames.Count)
        {
            throw new UsageException($"missing {argumentNames[parsed.m_arguments.Count]}");
        }

        return parsed;
    }

    /// <summary>The plain words of the command line, in order.</summary>
    public IReadOnlyList<string> arguments => m_arguments;

    /// <summary>The value of an option the command cannot do without.</summary>
    public string GetRequired(string optionName) =>
        GetString(optionName) ?? throw new UsageException($"option '--{optionName}' is required");

    public bool Has(string optionName) => m_values.ContainsKey(optionName);

    public string? GetString(string optionName) => m_values.TryGetValue(optionName, out string? value) ? value : null;

    /// <summary>
    /// An absent option returns defaultValue without a range check. A number too large for int,
    /// such as 3000000000, fails TryParse and gets the whole-number message, not the range message.
    /// </summary>
    public int GetInt(string optionName, int defaultValue, int minimum = int.MinValue, int maximum = int.MaxValue)
    {
        string? text = GetString(optionName);
        if (text is null)
        {
            return defaultValue;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            throw new UsageException($"option '--{optionName}' needs a whole number, not '{text}'");
        }

        if (value < minimum || value > maximum)
        {
            throw new UsageException($"option '--{optionName}' must lie between {minimum} and {maximum}");
        }

        return value;
    }
}
