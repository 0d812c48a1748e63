/*
 * Runs the game's executable as a child process and collects what it did for tests to check. The
 * Run overloads and RunAsGiven lead to one private Run, which calls the private Start, waits for
 * the exit and returns a GameRun. Start picks a published executable or the dotnet host with the
 * built Quorvel.dll, then sets arguments and environment. Both output streams feed one
 * StringBuilder from background callbacks, so that builder is shared state guarded by its own
 * lock.
 */
using System.Diagnostics;
using System.Text;

namespace Quorvel.Tests.Support;

/// <summary>What a run of the real executable did.</summary>
public sealed record GameRun(int exitCode, string output, string dataFolder)
{
    /// <summary>
    /// Reads the file anew on each access, and gives an empty string when the run left no log.
    /// </summary>
    public string log => File.Exists(Path.Combine(dataFolder, Program.LOG_FILE)) ? File.ReadAllText(Path.Combine(dataFolder, Program.LOG_FILE)) : "";
}

/// <summary>Runs the game's executable as a child process on a test display.</summary>
public static class GameProcess
{
    /// <summary>
    /// Limits Run and RunAsGiven only; a caller of Start does its own waiting.
    /// </summary>
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(90);

    /// <summary>A published executable to run instead of the build output (a natively compiled one, say).</summary>
    public const string PROGRAM_VARIABLE = "QUORVEL_TEST_PROGRAM";

    /// <summary>
    /// An empty variable counts as unset. The path is made absolute against the tests' current
    /// directory, because the child is given a different working directory.
    /// </summary>
    private static string? PublishedProgram => Environment.GetEnvironmentVariable(PROGRAM_VARIABLE) is { Length: > 0 } path ? Path.GetFullPath(path) : null;

    /// <summary>The program next to its own build output (with its native libraries and resources).</summary>
    public static string ProgramPath
    {
        get
        {
            // Tests build in bin/<Configuration>/<framework>/; the program's output has the same shape.
            var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = testDir.Name;
            string configuration = testDir.Parent!.Name;
            // Climbs from the test output to the folder holding Quorvel.sln, then reuses the
            // tests' own last two folder names: tests run from bin/Debug/X look for
            // src/Quorvel/bin/Debug/X/Quorvel.dll.
            for (DirectoryInfo? dir = testDir; dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quorvel.sln")))
                {
                    string candidate = Path.Combine(dir.FullName, "src", "Quorvel", "bin", configuration, framework, "Quorvel.dll");
                    if (File.Exists(candidate))
                    {
                        return candidate;
                    }

                    // The solution root is found but has no matching build, so climbing further is
                    // pointless and the fallback beside the tests is used.
                    break;
                }
            }

            return Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");
        }
    }

    /// <summary>The dotnet host running the tests, so the program runs on the same runtime.</summary>
    private static string DotnetHost
    {
        get
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host))
            {
                return host;
            }

            // The current process serves only if it is itself dotnet; under another test runner
            // the bare name is left to the system's search path.
            string? self = Environment.ProcessPath;
            return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }

    public static GameRun Run(string? display, string dataFolder, params string[] args) => Run(display, dataFolder, null, args);

    /// <summary>Runs the program with extra environment variables.</summary>
    public static GameRun Run(string? display, string dataFolder, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Run(display, dataFolder, environment, appendDataDir: true, args);

    /// <summary>Runs the program with exactly these arguments (no --data-dir of its own) in <paramref name="workingFolder"/>.</summary>
    public static GameRun RunAsGiven(string workingFolder, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(null, workingFolder, environment, appendDataDir: false, args);

    private static GameRun Run(string? display, string dataFolder, IReadOnlyDictionary<string, string>? environment, bool appendDataDir, string[] args)
    {
        var output = new StringBuilder();
        using Process process = Start(display, dataFolder, output, environment, appendDataDir, args);
        if (!process.WaitForExit(TIMEOUT))
        {
            // Takes the child's own children down too, so none outlives the failed test.
            process.Kill(entireProcessTree: true);
            // Lets the output readers finish, so the exception message holds everything printed
            // before the kill.
            process.WaitForExit();
            throw new TimeoutException($"Quorvel did not finish within {TIMEOUT.TotalSeconds} s:\n{output}");
        }

        // The timed wait can return before the last redirected lines are delivered; this overload
        // also waits for both streams to end, and without it the output could be cut short.
        process.WaitForExit();
        return new GameRun(process.ExitCode, output.ToString(), dataFolder);
    }

    /// <summary>Starts the program and returns at once; its output is collected into <paramref name="output"/>.</summary>
    public static Process Start(string? display, string dataFolder, StringBuilder output, params string[] args) =>
        Start(display, dataFolder, output, null, args);

    public static Process Start(string? display, string dataFolder, StringBuilder output, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Start(display, dataFolder, output, environment, appendDataDir: true, args);

    /// <summary>
    /// The caller owns the returned process and must dispose it. The data folder has to exist
    /// already, since it is also the working directory.
    /// </summary>
    private static Process Start(string? display, string dataFolder, StringBuilder output, IReadOnlyDictionary<string, string>? environment, bool appendDataDir, string[] args)
    {
        string? published = PublishedProgram;
        var psi = new ProcessStartInfo(published ?? DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataFolder,
        };
        // The dotnet host needs the program's path as its first argument, ahead of the program's
        // own; a published executable takes none.
        if (published == null)
        {
            psi.ArgumentList.Add(ProgramPath);
        }

        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (appendDataDir)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataFolder);
        }

        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
        }
        else
        {
            // The child inherits the tests' environment, so a null display must remove DISPLAY
            // explicitly or the program would still find one.
            psi.Environment.Remove("DISPLAY");
        }

        // Applied last, so an entry here overrides the inherited value and even the DISPLAY set
        // above.
        foreach (KeyValuePair<string, string> variable in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[variable.Key] = variable.Value;
        }

        var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        // Reading can begin only after Start. Draining both pipes in the background keeps the
        // child from blocking on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// A null line marks the end of a stream and adds nothing. The two streams' callbacks can run
    /// at once, so code that reads the builder while the child runs should take the same lock.
    /// </summary>
    internal static void Append(StringBuilder output, string? line)
    {
        if (line != null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }
}
