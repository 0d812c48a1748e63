using System.Diagnostics;
using System.Text;

namespace Quorvel.Tests.Support;

/// <summary>A test that runs the Windows build under Wine; skipped, saying why, where Wine or a display cannot be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        Skip = WinePrefix.unavailableReason!;
    }
}

/// <summary>
/// A throwaway Wine prefix in a folder of the test's, made by wineboot with the prompts to install Mono and Gecko
/// turned off (a self-contained .NET program needs neither); stopped with everything it runs when disposed.
/// </summary>
public sealed class WinePrefix : IDisposable
{
    public static readonly TimeSpan BOOT_TIMEOUT = TimeSpan.FromSeconds(120);

    private readonly string m_display;

    private WinePrefix(string folder, string display)
    {
        path = folder;
        m_display = display;
    }

    /// <summary>Makes the prefix in <paramref name="folder"/> for programs that show their windows on <paramref name="display"/>.</summary>
    public static WinePrefix Boot(string folder, string display)
    {
        var prefix = new WinePrefix(folder, display);
        try
        {
            var output = new StringBuilder();
            using Process boot = prefix.Start(["wineboot", "--init"], output, new Dictionary<string, string> { ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" });
            Wait(boot, BOOT_TIMEOUT, output, "wineboot --init");
            Assert.True(boot.ExitCode == 0, $"wineboot --init failed ({boot.ExitCode}):\n{output}");
            return prefix;
        }
        catch
        {
            prefix.Dispose();
            throw;
        }
    }

    public string path { get; }

    /// <summary>Debian's wine (which runs 64-bit programs through wine64), or wine64 itself.</summary>
    public static string? wine { get; } = VirtualDisplay.FindOnPath("wine") ?? VirtualDisplay.FindOnPath("wine64")
        ?? (File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null);

    public static string? unavailableReason => VirtualDisplay.unavailableReason
        ?? (System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64 ? "Wine runs the win-x64 build on x64 machines only" : null)
        ?? (wine == null ? "Wine is not installed (apt-get install wine wine64)" : null)
        ?? (VirtualDisplay.FindOnPath("zip") == null && VirtualDisplay.FindOnPath("python3") == null ? "tools/pack-windows.sh needs zip (apt-get install zip) or python3" : null);

    /// <summary>%LOCALAPPDATA% of the prefix's user, as a folder of this system.</summary>
    public string localAppData => Path.Combine(Directory.GetDirectories(Path.Combine(path, "drive_c", "users")).Single(d => Path.GetFileName(d) != "Public"), "AppData", "Local");

    /// <summary>The Windows name of a folder or file of this system (Wine maps the root to Z:).</summary>
    public static string WindowsPath(string unixPath) => "Z:" + unixPath.Replace('/', '\\');

    /// <summary>
    /// Starts a Windows program (or a Wine tool) in the prefix with its output collected. A crashing program ends
    /// instead of waiting in Wine's debugger; the locale is C unless <paramref name="environment"/> says otherwise.
    /// </summary>
    public Process Start(IEnumerable<string> args, StringBuilder output, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(wine!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LC_MONETARY", "LANGUAGE", "LOCPATH" })
        {
            psi.Environment.Remove(variable);
        }

        psi.Environment["LANG"] = "C.UTF-8";
        psi.Environment["WINEPREFIX"] = path;
        psi.Environment["WINEDEBUG"] = "-all";
        psi.Environment["WINEDLLOVERRIDES"] = "winedbg.exe=d";
        psi.Environment["DISPLAY"] = m_display;
        foreach (KeyValuePair<string, string> variable in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[variable.Key] = variable.Value;
        }

        var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => GameProcess.Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => GameProcess.Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Waits for a process of the prefix, killing it and failing when it takes longer than <paramref name="timeout"/>.
    /// Never waits for the end of its output: the prefix's own server may hold the pipe for as long as it runs.
    /// </summary>
    public static void Wait(Process process, TimeSpan timeout, StringBuilder output, string what)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(timeout);
            Assert.Fail($"{what} did not finish within {timeout.TotalSeconds} s:\n{output}");
        }
    }

    /// <summary>Stops the prefix's server and with it every program still running in the prefix, then removes nothing: the caller owns the folder.</summary>
    public void Dispose()
    {
        string server = VirtualDisplay.FindOnPath("wineserver") ?? Path.Combine(Path.GetDirectoryName(wine!)!, "wineserver");
        if (!File.Exists(server))
        {
            return;
        }

        var psi = new ProcessStartInfo(server) { UseShellExecute = false };
        psi.ArgumentList.Add("-k");
        psi.Environment["WINEPREFIX"] = path;
        using Process? kill = Process.Start(psi);
        kill?.WaitForExit(30_000);
    }
}
