/*
 * Routes a command line to one of the content builder's commands and turns the outcome into an
 * exit code. Run answers help requests first, then looks the command up with Find, parses the
 * remaining words against the options and arguments that command declares, locates the repository
 * root, and only then hands control to the command with a fresh CommandContext. Each step depends
 * on the one before it, and a failed step writes its message to the error writer and returns
 * early.
 */
using Quorvel.Game;
using Quorvel.Content.Commands;

namespace Quorvel.Content.Cli;

/// <summary>The builder's commands. A new command is one class and one line here.</summary>
public static class CommandTable
{
    /// <summary>
    /// List order is the order Help prints. Find returns the first match, so a duplicate name would
    /// hide the later command.
    /// </summary>
    public static IReadOnlyList<Command> commands { get; } =
    [
        new PaintCommand(),
        new CutCommand(),
        new PackCommand(),
        new LevelsCommand(),
        new SpritesCommand(),
        new BannersCommand(),
        new IconCommand(),
        new SoundsCommand(),
        new ImportCommand(),
        new AllCommand(),
    ];

    /// <summary>
    /// The match is exact and case-sensitive; an unknown name gives null, which Run reports as a
    /// usage error.
    /// </summary>
    public static Command? Find(string name) => commands.FirstOrDefault(c => c.name == name);

    public static string Help()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("Quorvel content builder");
        text.AppendLine();
        text.AppendLine("usage: Quorvel.Content <command> [options]");
        text.AppendLine("       Quorvel.Content <command> --help");
        text.AppendLine();
        text.AppendLine("commands:");
        foreach (Command command in commands)
        {
            // PadRight never truncates, so a name longer than 10 characters pushes its summary out
            // of the column.
            text.Append("  ").Append(command.name.PadRight(10)).Append(' ').AppendLine(command.summary);
        }

        text.AppendLine();
        text.AppendLine("Default paths are relative to the repository root (the folder holding " + RepositoryRoot.SOLUTION_FILE + ");");
        text.AppendLine("paths given on the command line are relative to the working folder.");
        return text.ToString();
    }

    /// <summary>Runs one command line; returns the exit code (0 done, 1 content that cannot be made, 2 usage error).</summary>
    public static int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error)
    {
        // The count test must come first, because it keeps arguments[0] from being read on an
        // empty list.
        if (arguments.Count == 0 || arguments[0] is "--help" or "-h" or "help")
        {
            output.Write(Help());
            return arguments.Count == 0 ? 2 : 0;
        }

        Command? command = Find(arguments[0]);
        if (command is null)
        {
            error.WriteLine($"unknown command '{arguments[0]}'");
            error.Write(Help());
            return 2;
        }

        string[] rest = [.. arguments.Skip(1)];
        // Checked before parsing and the root lookup, so command help works outside a repository
        // and beside otherwise invalid options.
        if (rest.Contains("--help") || rest.Contains("-h"))
        {
            output.Write(command.Usage());
            return 0;
        }

        ParsedOptions options;
        try
        {
            options = ParsedOptions.Parse(command.options, rest, command.arguments);
        }
        catch (UsageException exception)
        {
            error.WriteLine($"{command.name}: {exception.Message}");
            error.Write(command.Usage());
            return 2;
        }

        string? root = RepositoryRoot.Find();
        if (root is null)
        {
            error.WriteLine($"no {RepositoryRoot.SOLUTION_FILE} found above the working folder or the program");
            return 1;
        }

        try
        {
            return command.Run(options, new CommandContext(root, output, error));
        }
        catch (UsageException exception)
        {
            // A command can still reject its options while running; this path prints the message
            // without the usage text.
            error.WriteLine($"{command.name}: {exception.Message}");
            return 2;
        }
        catch (Exception exception) when (exception is ContentException or PuzzleCutException)
        {
            // Other exception types are not caught here and reach the caller.
            error.WriteLine($"{command.name}: {exception.Message}");
            return 1;
        }
    }
}
