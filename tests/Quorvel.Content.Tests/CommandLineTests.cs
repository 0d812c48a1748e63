/*
 * Tests the command line at two levels. ParsedOptions is given a small option table and must
 * return values, fall back to defaults or throw UsageException. CommandTable is run with whole
 * command lines and string writers in place of the console, and is judged by its exit code and
 * output. The remaining tests cover the search for the repository root and the levels command's
 * output file.
 */
using Quorvel.Content.Cli;

namespace Quorvel.Content.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Two options that take a value and one flag, enough to tell the two kinds apart in the
    /// parsing tests.
    /// </summary>
    private static readonly Option[] s_options =
    [
        Option.Value("seed", "N", "seed"),
        Option.Value("out", "DIR", "folder"),
        Option.Flag("quiet", "say less"),
    ];

    [Fact]
    public void ReadsValuesFlagsAndInlineValues()
    {
        ParsedOptions options = ParsedOptions.Parse(s_options, ["--seed", "12", "--quiet", "--out=some/where"]);
        Assert.Equal(12, options.GetInt("seed", 1));
        Assert.True(options.Has("quiet"));
        Assert.Equal("some/where", options.GetString("out"));
    }

    [Fact]
    public void MissingOptionsFallBackToDefaults()
    {
        ParsedOptions options = ParsedOptions.Parse(s_options, []);
        Assert.Equal(5, options.GetInt("seed", 5));
        Assert.Null(options.GetString("out"));
        Assert.False(options.Has("quiet"));
    }

    [Theory]
    [InlineData("--colour", "red")]
    [InlineData("--seed")]
    [InlineData("stray")]
    [InlineData("--seed", "1", "--seed", "2")]
    [InlineData("--quiet=yes")]
    [InlineData("--")]
    public void RejectsCommandLinesItCannotUnderstand(params string[] arguments)
    {
        // In order: an unknown option, a missing value, a plain word where none is declared, a
        // repeated option, a value given to a flag, and a bare "--".
        Assert.Throws<UsageException>(() => ParsedOptions.Parse(s_options, arguments));
    }

    [Theory]
    [InlineData("ten")]
    [InlineData("1.5")]
    [InlineData("-1")]
    public void RejectsBadNumbers(string text)
    {
        // Parsing must succeed here, even for "-1", which is taken as the value of --seed. The
        // text is only turned into a number by GetInt, which also applies the minimum.
        ParsedOptions options = ParsedOptions.Parse(s_options, ["--seed", text]);
        Assert.Throws<UsageException>(() => options.GetInt("seed", 1, minimum: 0));
    }

    [Fact]
    public void CommandNamesAreUniqueAndAllListedInTheHelp()
    {
        string[] names = [.. CommandTable.commands.Select(c => c.name)];
        Assert.Equal(names.Length, names.Distinct().Count());
        string help = CommandTable.Help();
        // Only checks that a name occurs somewhere in the help, so a name contained in another
        // word would also pass.
        Assert.All(names, name => Assert.Contains(name, help, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(0, "paint", "--help")]
    [InlineData(2, "carve")]
    [InlineData(2, "paint", "--theme", "volcano")]
    [InlineData(2, "levels", "--colour", "red")]
    [InlineData(0, "import", "--help")]
    [InlineData(2, "import", "--world", "trip", "--difficulty", "2")]
    [InlineData(2, "cut", "a.png", "b.png")]
    [InlineData(2, "cut", "a.png", "--difficulty", "0")]
    [InlineData(2)]
    public void ExitCodesTellHelpFromMistakes(int expected, params string[] arguments)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Asking for help gives 0 and a command line that cannot be understood gives 2. No
        // arguments at all counts as a mistake.
        Assert.Equal(expected, CommandTable.Run(arguments, output, error));
        // Whichever writer is used, the user must be told something.
        Assert.True(output.ToString().Length + error.ToString().Length > 0);
    }

    [Fact]
    public void PlainWordsFillTheCommandsArgumentsInOrder()
    {
        ParsedOptions options = ParsedOptions.Parse(s_options, ["--seed", "3", "photos", "--quiet"], ["FOLDER"]);
        Assert.Equal(["photos"], options.arguments);
        Assert.Equal(3, options.GetInt("seed", 1));
        // A declared plain argument is required, so leaving out FOLDER fails just as an undeclared
        // word does.
        Assert.Throws<UsageException>(() => ParsedOptions.Parse(s_options, ["--quiet"], ["FOLDER"]));
        Assert.Throws<UsageException>(() => options.GetRequired("out"));
    }

    [Fact]
    public void TheRepositoryIsFoundAboveTheTestOutput()
    {
        string? root = RepositoryRoot.FindFrom(AppContext.BaseDirectory);
        Assert.NotNull(root);
        Assert.True(File.Exists(Path.Combine(root, RepositoryRoot.SOLUTION_FILE)));
        // Starting at the root of the drive there is nothing further up to search, and the answer
        // is null, not an exception.
        Assert.Null(RepositoryRoot.FindFrom(Path.GetPathRoot(AppContext.BaseDirectory)!));
    }

    [Fact]
    public void LevelsCommandWritesWhereItIsTold()
    {
        // The process id keeps test runs at the same time from writing to the same file.
        string file = Path.Combine(Path.GetTempPath(), $"quorvel-levels-{Environment.ProcessId}.json");
        try
        {
            using var output = new StringWriter();
            Assert.Equal(0, CommandTable.Run(["levels", "--out", file], output, TextWriter.Null));
            Assert.Equal(Levels.LevelSequence.ToText(Levels.LevelSequence.Build()), File.ReadAllText(file));
        }
        finally
        {
            // File.Delete accepts a missing file, so a command that failed before writing does not
            // hide its own error here.
            File.Delete(file);
        }
    }
}
