using System.Globalization;

namespace Quorvel.Content.Cli;

/// <summary>The options given to one command, checked against the options it declares.</summary>
public sealed class ParsedOptions
{
    private readonly Dictionary<string, string?> m_values = new(StringComparer.Ordinal);

    private ParsedOptions()
    {
    }

    /// <summary>Reads "--name value" pairs and flags; an unknown option, a missing value or a stray word is a usage error.</summary>
    public static ParsedOptions Parse(IReadOnlyList<Option> declared, IReadOnlyList<string> arguments)
    {
        var parsed = new ParsedOptions();
        for (int i = 0; i < arguments.Count; i++)
        {
            string argument = arguments[i];
            if (!argument.StartsWith("--", StringComparison.Ordinal) || argument.Length == 2)
            {
                throw new UsageException($"unexpected argument '{argument}'");
            }

            string optionName = argument[2..];
            string? inlineValue = null;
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

                inlineValue = arguments[++i];
            }

            parsed.m_values[optionName] = inlineValue;
        }

        return parsed;
    }

    public bool Has(string optionName) => m_values.ContainsKey(optionName);

    public string? GetString(string optionName) => m_values.TryGetValue(optionName, out string? value) ? value : null;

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
