/*
 * Runs other commands in a fixed order within one process, handing them the same context. A step
 * is looked up in CommandTable, its words go through ParsedOptions.Parse against the options it
 * declares, and it runs with its own defaults wherever no word is given.
 */
using Quorvel.Content.Cli;

namespace Quorvel.Content.Commands;

/// <summary>Regenerates every shipped file in one go: sprites, the icon, sounds, the level sequence, the worlds and their contact sheets.</summary>
public sealed class AllCommand : Command
{
    public const string PICTURE_SHEET = "docs/screenshots/pictures.png";
    public const string PUZZLE_SHEET = "docs/screenshots/puzzles.png";

    public override string name => "all";

    public override string summary => "make all shipped content: sprites, the icon, sounds, levels, then paint, cut and pack the worlds";

    public override IReadOnlyList<Option> options { get; } = [];

    public override int Run(ParsedOptions options, CommandContext context)
    {
        (string command, string[] arguments)[] steps =
        [
            ("sprites", []),
            ("icon", []),
            ("sounds", []),
            ("levels", []),
            ("pack", ["--sheet", context.InRepository(PICTURE_SHEET), "--previews", context.InRepository(PUZZLE_SHEET)]),
        ];
        foreach ((string command, string[] arguments) in steps)
        {
            // A missing name means this list and the table disagree, which is a program error and
            // not the user's, hence no UsageException.
            Command step = CommandTable.Find(command) ?? throw new InvalidOperationException($"no command '{command}'");
            context.output.WriteLine($"== {command}");
            int code = step.Run(ParsedOptions.Parse(step.options, arguments, step.arguments), context);
            // The first nonzero code ends the run and becomes the result; files written by earlier
            // steps stay.
            if (code != 0)
            {
                return code;
            }
        }

        return 0;
    }
}
