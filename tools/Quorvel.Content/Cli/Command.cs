namespace Quorvel.Content.Cli;

/// <summary>One sub-command of the content builder: its name, its options and what it does.</summary>
public abstract class Command
{
    /// <summary>The word that selects the command on the command line.</summary>
    public abstract string name { get; }

    /// <summary>One line for the command list.</summary>
    public abstract string summary { get; }

    /// <summary>The options the command accepts, in the order the help shows them.</summary>
    public abstract IReadOnlyList<Option> options { get; }

    /// <summary>Names of the plain words the command needs before or between its options (e.g. "FOLDER").</summary>
    public virtual IReadOnlyList<string> arguments => [];

    /// <summary>Runs the command; returns the process exit code.</summary>
    public abstract int Run(ParsedOptions options, CommandContext context);

    public string Usage()
    {
        var text = new System.Text.StringBuilder();
        text.Append("usage: ").Append(name);
        foreach (string argument in arguments)
        {
            text.Append(' ').Append(argument);
        }

        foreach (Option option in options)
        {
            text.Append(" [").Append(option.Syntax()).Append(']');
        }

        text.AppendLine().AppendLine("  " + summary);
        foreach (Option option in options)
        {
            text.Append("  ").Append(option.Syntax().PadRight(22)).Append(' ').AppendLine(option.description);
        }

        return text.ToString();
    }
}

/// <summary>What every command gets besides its options: where the repository is and where to write messages.</summary>
public sealed class CommandContext(string repositoryRoot, TextWriter output, TextWriter error)
{
    public string repositoryRoot { get; } = repositoryRoot;
    public TextWriter output { get; } = output;
    public TextWriter error { get; } = error;

    /// <summary>A path under the repository root, written with forward slashes.</summary>
    public string InRepository(string relativePath)
    {
        return Path.GetFullPath(Path.Combine(repositoryRoot, relativePath.Replace('/', Path.DirectorySeparatorChar)));
    }

    /// <summary>The value of an option naming a path (relative to the working folder), or the default under the repository.</summary>
    public string PathOption(ParsedOptions options, string optionName, string defaultRelativeToRepository)
    {
        string? given = options.GetString(optionName);
        return given is null ? InRepository(defaultRelativeToRepository) : Path.GetFullPath(given);
    }
}
