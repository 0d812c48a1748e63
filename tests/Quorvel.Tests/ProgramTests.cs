/*
 * Tests the command line at two levels. Most tests call `ProgramOptions.Parse` directly and check
 * the resulting options or the text of the `ArgumentException`. The others start the real program
 * in a temporary folder and check its exit code, its console output or log, and in some cases that
 * nothing was written. The exit codes seen here are 0 for a normal end, 1 when no window can be
 * opened and 2 for a refused command line.
 */
using System.Text.RegularExpressions;
using Quorvel.Desktop;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>
/// Being in the window collection keeps these tests from running in parallel with its other
/// classes, which matters for those that start the game.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class ProgramTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        // Gives each value as an argument of its own, the form without an equals sign.
        ProgramOptions o = ProgramOptions.Parse(["--frames", "12", "--screenshot", "a.png", "--input", "in.txt", "--data-dir", "/tmp/d",
            "--width", "640", "--height", "900", "--scene", "Main", "--no-audio", "--msaa", "4"]);
        // Comparing whole objects also catches an option that alters a property it should leave
        // alone.
        Assert.Equal(new ProgramOptions
        {
            frames = 12,
            screenshot = "a.png",
            input = "in.txt",
            dataDir = "/tmp/d",
            width = 640,
            height = 900,
            scene = "Main",
            audio = false,
            msaa = 4,
        }, o);
        Assert.Equal(ProgramOptions.DEFAULT_SCENE, ProgramOptions.Parse([]).scene);
        // An explicit 0 has to stay distinct from no option at all, which gives null.
        Assert.Equal(0, ProgramOptions.Parse(["--msaa", "0"]).msaa);
        Assert.Null(ProgramOptions.Parse([]).msaa);
    }

    [Fact]
    public void EveryValueCanBeWrittenIntoItsOption()
    {
        // Only the first equals sign separates, so the screenshot's name is "a=b.png". A value
        // joined this way may also begin with dashes, while a separate "--frames" after
        // "--screenshot" is refused as a missing value. The height is given separately to show
        // that both forms mix.
        ProgramOptions o = ProgramOptions.Parse(["--frames=12", "--screenshot=a=b.png", "--input=--odd.txt", "--data-dir=/tmp/d",
            "--width=640", "--height", "900", "--scene=Main", "--msaa=4", "--notification=comeBackGift30"]);
        Assert.Equal(new ProgramOptions
        {
            frames = 12,
            screenshot = "a=b.png",
            input = "--odd.txt",
            dataDir = "/tmp/d",
            width = 640,
            height = 900,
            scene = "Main",
            msaa = 4,
            notification = "comeBackGift30",
        }, o);
        Assert.True(ProgramOptions.Parse(["--version"]).version);
    }

    [Fact]
    public void OnlyTheNotificationsTheGameSchedules_CanBeStartedFrom()
    {
        foreach (string name in ProgramOptions.NOTIFICATION_NAMES)
        {
            Assert.Equal(name, ProgramOptions.Parse(["--notification", name]).notification);
        }

        // Pins the number of names, so adding or dropping one also means looking at the lists
        // spelled out in the tests below.
        Assert.Equal(7, ProgramOptions.NOTIFICATION_NAMES.Count);
        // Names must match exactly: these differ by case, by an unknown number, by being empty, by
        // a trailing space and by a trailing NUL character.
        foreach (string wrong in new[] { "comeback", "comeBackGift8", "", "unsolvedLevel ", "x\u0000" })
        {
            ArgumentException e = Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(["--notification=" + wrong]));
            Assert.Equal($"--notification takes one of {string.Join(", ", ProgramOptions.NOTIFICATION_NAMES)}; not '{wrong}'", e.Message);
        }
    }

    [Fact]
    public void AutoplayIsAFlagThatCannotShareThePointerWithAScript()
    {
        Assert.True(ProgramOptions.Parse(["--autoplay", "--frames", "5"]).autoplay);
        Assert.False(ProgramOptions.Parse([]).autoplay);
        // Tries both orders, since a check made while reading one of the options could miss the
        // other when it comes later.
        foreach (string[] args in new[] { new[] { "--autoplay", "--input", "in.txt" }, ["--input", "in.txt", "--autoplay"] })
        {
            ArgumentException e = Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(args));
            Assert.Equal("--autoplay and --input cannot be used together", e.Message);
        }

        Assert.Contains("--autoplay", ProgramOptions.USAGE, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null value passes the option alone, while an empty string is passed as a second argument;
    /// "--data-dir" with "" therefore tests an empty path, not a missing one. Messages are compared
    /// by their beginning, so a row may leave out the end, such as the refused value or the rest of
    /// a list.
    /// </summary>
    [Theory]
    [InlineData("--frames", "unknown", "--frames takes a positive whole number")]
    [InlineData("--frames", "0", "--frames takes a positive whole number")]
    [InlineData("--frames", "-3", "--frames takes a positive whole number")]
    [InlineData("--frames", null, "--frames needs a value")]
    [InlineData("--screenshot", "--frames", "--screenshot needs a value")]
    [InlineData("--width", "600", "--width and --height go together")]
    [InlineData("--fast", null, "Unknown option '--fast'")]
    [InlineData("--msaa", "2", "--msaa takes 0 or 4, not '2'")]
    [InlineData("--msaa", null, "--msaa needs a value")]
    [InlineData("--data-dir", "", "--data-dir needs a folder, not an empty path")]
    [InlineData("--data-dir", "  ", "--data-dir needs a folder, not an empty path")]
    [InlineData("--add-picture", null, "--add-picture needs the path of a file")]
    [InlineData("--add-picture", "", "--add-picture needs the path of a file")]
    [InlineData("--data-dir=", null, "--data-dir needs a folder, not an empty path")]
    [InlineData("--frames=", null, "--frames takes a positive whole number, not ''")]
    [InlineData("--x=y", null, "Unknown option '--x'")]
    [InlineData("--autoplay=yes", null, "--autoplay takes no value")]
    [InlineData("--version=2", null, "--version takes no value")]
    [InlineData("--notification", "comeBackGift8", "--notification takes one of comeBack, comeBackGift, ")]
    public void RefusesWrongOptions(string option, string? value, string message)
    {
        string[] args = value == null ? [option] : [option, value];
        ArgumentException e = Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(args));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void PicturesComeNamedOrAsPlainPathsAsAFileManagerPassesThem()
    {
        // The word after "--add-picture" is taken as a path even though it begins with a dash.
        // Words that belong to no option are pictures too, kept in the order given, and a real
        // option between them still counts as one.
        ProgramOptions o = ProgramOptions.Parse(["--add-picture", "-dash.png", "beach.jpg", "--no-audio", "/tmp/b c.webp"]);
        Assert.Equal(["-dash.png", "beach.jpg", "/tmp/b c.webp"], o.addPictures);
        Assert.False(o.audio);
    }

    [Fact]
    public void TheHelpAndTheParserKnowTheSameOptions()
    {
        // Collects the words in the help that begin with one or two dashes. The look-behind
        // rejects a dash that follows a letter or another dash, so "--no-audio" is found once and
        // does not also yield "-audio". Repeated mentions count once, and both lists are sorted
        // before they are compared.
        string[] inHelp = [.. Regex.Matches(ProgramOptions.USAGE, @"(?<![\w-])--?[a-z][a-z-]*").Select(m => m.Value).Distinct().Order()];
        // Equality works both ways: an option missing from the help fails, and so does one the
        // help mentions but the parser's list lacks.
        Assert.Equal([.. ProgramOptions.OPTIONS.Order()], inHelp);
        foreach (string option in ProgramOptions.OPTIONS)
        {
            // Without its value an option may be refused, but never as unknown.
            try
            {
                // Flags pass here without an exception. Only `ArgumentException` is caught, so any
                // other kind fails the test.
                ProgramOptions.Parse([option]);
            }
            catch (ArgumentException e)
            {
                Assert.DoesNotContain("Unknown option", e.Message, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// The text is looked for anywhere in the output. The last two rows stop at the opening quote,
    /// because the path after it depends on the temporary folder of the run.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { ["--x=y"], "Unknown option '--x'" },
        { ["--notification", "free-coins"], "--notification takes one of comeBack, comeBackGift, comeBackGift7, comeBackGift30, comeBackGift60, comeBackGift90, unsolvedLevel; not 'free-coins'" },
        { ["--data-dir", ""], "--data-dir needs a folder, not an empty path" },
        { ["--dump-profile", "--data-dir", "missing/inner"], "No data folder at '" },
        { ["--dump-profile"], "No data folder at '" },
    };

    /// <summary>Run with a home and data home of their own that do not exist yet: a refusal creates neither.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalExitsWithTwoAndLeavesNothingOnDisk(string[] args, string message)
    {
        string root = Directory.CreateTempSubdirectory("quorvel-test-").FullName;
        try
        {
            // Both homes lie under the root but are not created, so a program that made either
            // would leave a visible entry there.
            var environment = new Dictionary<string, string>
            {
                ["HOME"] = Path.Combine(root, "home"),
                ["XDG_DATA_HOME"] = Path.Combine(root, "xdg"),
                ["QUORVEL_DATA_DIR"] = "",
            };
            GameRun run = GameProcess.RunAsGiven(root, environment, args);
            Assert.Equal(2, run.exitCode);
            Assert.Contains(message, run.output, StringComparison.Ordinal);
            // Looking at the top level is enough, since creating anything deeper would first
            // create a folder here.
            Assert.Empty(Directory.EnumerateFileSystemEntries(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void VersionPrintsTheVersionAndExits()
    {
        string root = Directory.CreateTempSubdirectory("quorvel-test-").FullName;
        try
        {
            GameRun run = GameProcess.RunAsGiven(root, new Dictionary<string, string> { ["HOME"] = Path.Combine(root, "home") }, "--version");
            Assert.Equal(0, run.exitCode);
            // The anchors at both ends make the version the only text on the console, so a script
            // can read it as it is.
            Assert.Matches(@"^Quorvel \d+\.\d+\.\d+\r?\n$", run.output);
            Assert.Empty(Directory.EnumerateFileSystemEntries(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void WithoutADisplayItSaysSoInsteadOfCrashing()
    {
        string data = Directory.CreateTempSubdirectory("quorvel-test-").FullName;
        try
        {
            // The null stands for the display, so the game starts with DISPLAY unset. It has
            // accepted its options by then, which is why it ends with 1 rather than 2 and writes
            // the reason to its log.
            GameRun run = GameProcess.Run(null, data, "--frames", "3", "--no-audio");
            Assert.Equal(1, run.exitCode);
            Assert.Contains("Cannot open a window: no X display could be opened (DISPLAY is not set)", run.log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void AWrongOptionExitsWithUsageBeforeOpeningAWindow()
    {
        string data = Directory.CreateTempSubdirectory("quorvel-test-").FullName;
        try
        {
            // There is no display here either: a program that opened its window before reading the
            // options would end with 1 and a message about the display. Exit code 2 and the usage
            // text show that the options come first.
            GameRun run = GameProcess.Run(null, data, "--frames", "many");
            Assert.Equal(2, run.exitCode);
            Assert.Contains("--frames takes a positive whole number", run.output, StringComparison.Ordinal);
            Assert.Contains("Usage: Quorvel", run.output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>What only a real process in a window shows: the console.</summary>
[Collection(WindowCollection.NAME)]
public sealed class ProgramWindowTests(DisplayFixture display)
{
    /// <summary>
    /// Leaves out "--no-audio" on purpose, because the game has to try to open a sound device and
    /// fail.
    /// </summary>
    [WindowFact]
    public void WithoutASoundDeviceTheConsoleSaysSoInOneLine()
    {
        string data = Directory.CreateTempSubdirectory("quorvel-test-").FullName;
        try
        {
            // ALSA's default output on a card that is not there, and no sound server.
            File.WriteAllText(Path.Combine(data, ".asoundrc"), "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
            // ALSA reads ".asoundrc" from the home folder, so HOME points at the folder just
            // written to. The PulseAudio address names a socket that does not exist, which closes
            // that way to a working device.
            var environment = new Dictionary<string, string> { ["HOME"] = data, ["PULSE_SERVER"] = "unix:" + Path.Combine(data, "no-server") };
            GameRun run = GameProcess.Run(display.display, data, environment, "--frames", "3");
            // Missing sound is no failure: the game still draws its three frames and ends
            // normally.
            Assert.Equal(0, run.exitCode);
            Assert.Contains("audio off", run.log, StringComparison.Ordinal);
            // The sound libraries' own messages must stay off the console.
            Assert.DoesNotContain("ALSA lib", run.output, StringComparison.Ordinal);
            Assert.DoesNotContain("AUDIO:", run.output, StringComparison.Ordinal);
            // Exactly one line may carry the notice; none or a repeat fails.
            Assert.Single(run.output.Split('\n'), line => line.Contains("the game runs silent", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
